namespace Hopbeat.Sync;

/// <summary>
/// The player taps along to a metronome; each tap is compared with the nearest click as the
/// device reported it heard. The median of the last taps is how much later than the device says
/// this player hears (and reacts to) the sound: the audio offset to set. Taps more than a third of
/// a beat from any click are not counted (a stray tap or a missed beat).
/// </summary>
public sealed class TapCalibration
{
    public const int Window = 16;

    /// <summary>Taps needed before a median is offered.</summary>
    public const int MinTaps = 6;

    private readonly double[] _errors = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _next;

    public TapCalibration(double beatSeconds, double firstClick = 0)
    {
        BeatSeconds = beatSeconds;
        FirstClick = firstClick;
    }

    public double BeatSeconds { get; }
    public double FirstClick { get; }

    /// <summary>Taps counted (up to <see cref="Window"/>).</summary>
    public int Count => _count;

    /// <summary>Taps ignored for lying too far from any click.</summary>
    public int Ignored { get; private set; }

    /// <summary>A tap when the song position heard (by the device's account) was <paramref name="heardSeconds"/>.</summary>
    public void Tap(double heardSeconds)
    {
        if (!double.IsFinite(heardSeconds) || heardSeconds < FirstClick - BeatSeconds / 3)
        {
            Ignored++;
            return;
        }
        double beats = (heardSeconds - FirstClick) / BeatSeconds;
        double error = (beats - Math.Round(beats)) * BeatSeconds;
        if (Math.Abs(error) > BeatSeconds / 3)
        {
            Ignored++;
            return;
        }
        _errors[_next] = error * 1000.0;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    /// <summary>The median tap lateness in milliseconds, or null before <see cref="MinTaps"/> taps.</summary>
    public double? MedianMs
    {
        get
        {
            if (_count < MinTaps)
            {
                return null;
            }
            Array.Copy(_errors, _sorted, _count);
            Array.Sort(_sorted, 0, _count);
            return _count % 2 == 1 ? _sorted[_count / 2] : 0.5 * (_sorted[_count / 2 - 1] + _sorted[_count / 2]);
        }
    }

    public void Clear()
    {
        _count = 0;
        _next = 0;
        Ignored = 0;
    }
}
