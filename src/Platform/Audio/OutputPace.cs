namespace Hopbeat.Platform;

/// <summary>
/// Whether the sound output keeps time, and what the music follows when it does not. Once a frame
/// the engine shows it the output frame the device says it is playing; the device asks it before
/// each block it mixes. A device that takes sound much faster than real time (more than
/// <see cref="RateTolerance"/> off, a backend that throws samples away as fast as they come), much
/// slower, or none at all for <see cref="StallSeconds"/> (unplugged, suspended) no longer keeps
/// the music's time: from the output frame heard at that moment on, the heard position moves by
/// the engine's real-time clock, the mix is held to it (a device that takes too much waits; one
/// that takes nothing is mixed for, and the sound thrown away), and the log says so once. When the
/// device again takes sound steadily at its rate, without running dry, for
/// <see cref="RecoverSeconds"/>, the music follows it again. While the device keeps time, mixing
/// may run at most <see cref="FastCap"/> times real time, so that a device that would take sound
/// as fast as it comes plays minutes of a song in a second only until it is found out.
/// Used from the main thread and the device's thread: every member locks. Nothing allocates.
/// </summary>
public sealed class OutputPace
{
    /// <summary>How far off real time the device's rate may be.</summary>
    public const double RateTolerance = 0.05;

    /// <summary>Seconds without a sample taken after which the device is taken to have stopped.</summary>
    public const double StallSeconds = 0.5;

    /// <summary>
    /// Seconds a device just opened may take before it takes its first sound: a sound server
    /// starts a new stream only once it has some sound queued, and in its own time.
    /// </summary>
    public const double StartSeconds = 3.0;

    /// <summary>Seconds of sound the heard position must move on by to count as the device taking sound.</summary>
    public const double ProgressSeconds = 0.03;

    /// <summary>Seconds without progress that make a gap: its rate is not judged across one.</summary>
    public const double GapSeconds = 0.1;

    /// <summary>Seconds of the device's progress its rate is measured over.</summary>
    public const double RateSpan = 1.5;

    /// <summary>Seconds of steady play after which a device that did not keep time is followed again.</summary>
    public const double RecoverSeconds = 1.0;

    /// <summary>The most the mix may run ahead of real time while the device is trusted.</summary>
    public const double FastCap = 1.10;

    /// <summary>Seconds of sound mixed ahead of the heard position while the device does not keep time.</summary>
    public const double FallbackLead = 0.08;

    private const int Samples = 512;

    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly double[] _t = new double[Samples];
    private readonly double[] _f = new double[Samples];
    private readonly double _capacity;
    private int _head;
    private int _count;
    private bool _keepsTime = true;
    private double _tokens;
    private double _tokensAt = double.NaN;
    private double _anchorT;
    private double _anchorF;
    private double _lastProgressT = double.NaN;
    private double _bestFrame = double.NegativeInfinity;
    private double _firstFrame = double.NaN;
    private double _progressFrame = double.NegativeInfinity;
    private double _bestPlayed = double.NegativeInfinity;
    private double _lastGapT = double.NegativeInfinity;
    private long _underruns;
    private double _lastDryT = double.NegativeInfinity;
    private double _steadySince = double.NaN;
    private long _mixed;
    private bool _warned;
    private bool _started;
    private bool _toldRecovered;

    /// <param name="clock">Real time: the engine's clock.</param>
    /// <param name="sampleRate">The device's output frames per second.</param>
    /// <param name="burstFrames">The most the device takes at once (its queue): mixing never waits for less.</param>
    public OutputPace(IClock clock, int sampleRate, int burstFrames)
    {
        _clock = clock;
        SampleRate = sampleRate;
        _capacity = 2.0 * Math.Max(burstFrames, 1) + 0.05 * sampleRate;
        _tokens = _capacity;
    }

    public int SampleRate { get; }

    /// <summary>Seconds on the engine's real-time clock.</summary>
    public double Now => _clock.Seconds;

    /// <summary>True while the music follows the device; false while it goes by real time.</summary>
    public bool KeepsTime
    {
        get
        {
            lock (_gate)
            {
                return _keepsTime;
            }
        }
    }

    /// <summary>Times the music was handed to real time.</summary>
    public int Handovers { get; private set; }

    /// <summary>Why the device was last found not to keep time ("" before that).</summary>
    public string Reason { get; private set; } = "";

    /// <summary>The device's rate against real time as last measured over <see cref="RateSpan"/>, or NaN.</summary>
    public double MeasuredRate { get; private set; } = double.NaN;

    /// <summary>
    /// The device asks before mixing <paramref name="frames"/> more, the mixer being at output frame
    /// <paramref name="mixedFrames"/>; false: not yet, ask again later. Counts them as mixed when true.
    /// </summary>
    public bool MayMix(int frames, long mixedFrames)
    {
        lock (_gate)
        {
            double now = Now;
            _mixed = mixedFrames;
            if (!_keepsTime)
            {
                return mixedFrames + frames <= Anchored(now) + FallbackLead * SampleRate;
            }
            Refill(now);
            if (_tokens < frames)
            {
                return false;
            }
            _tokens -= frames;
            return true;
        }
    }

    private void Refill(double now)
    {
        if (double.IsNaN(_tokensAt))
        {
            _tokensAt = now;
        }
        _tokens = Math.Min(_capacity, _tokens + Math.Max(0, now - _tokensAt) * SampleRate * FastCap);
        _tokensAt = now;
    }

    /// <summary>
    /// Once a frame, from the main thread: the output frame the device says it plays now (NaN when
    /// it has said nothing yet), the frames it has taken by its own count (NaN when it keeps none:
    /// the heard frame stands in), how often so far its queue ran dry, and the output frames mixed
    /// so far. Judges whether it keeps time.
    /// </summary>
    public void Watch(double deviceFrame, double playedFrames, long underruns, long mixedFrames)
    {
        lock (_gate)
        {
            double now = Now;
            _mixed = mixedFrames;
            if (double.IsNaN(_lastProgressT))
            {
                _lastProgressT = now;
            }
            if (underruns != _underruns)
            {
                _lastDryT = now;
            }
            _underruns = underruns;
            // A queue that ran dry (a busy machine) shows as a slow stretch: not the device's fault.
            bool dryLately = now - _lastDryT < RateSpan;
            if (double.IsFinite(deviceFrame))
            {
                _bestFrame = Math.Max(_bestFrame, deviceFrame);
            }
            // Progress by the device's own count: the heard frame jumps where the engine mixed
            // for a device that took nothing. Without a count, the heard frame is a line fitted to
            // the device's reports and drawn a little past the last, so a device that has stopped
            // still seems to move by up to a restart's worth: progress counts in steps.
            double played = double.IsFinite(playedFrames) ? playedFrames : deviceFrame;
            double step = ProgressSeconds * SampleRate;
            if (double.IsFinite(played))
            {
                _bestPlayed = Math.Max(_bestPlayed, played);
            }
            if (now - _lastProgressT > GapSeconds)
            {
                _lastGapT = now;
            }
            if (double.IsFinite(played) && (double.IsNaN(_firstFrame) || played > _progressFrame + step))
            {
                if (double.IsNaN(_firstFrame))
                {
                    _firstFrame = played;
                }
                else if (!_started)
                {
                    // Its rate counts from when it began to play.
                    _started = true;
                    _count = 0;
                }
                _progressFrame = played;
                _lastProgressT = now;
            }
            // A device that took nothing for a moment is judged by the stall, not by its rate.
            bool gapLately = now - _lastGapT < RateSpan || now - _lastProgressT > 2 * ProgressSeconds;
            if (_started && (_count == 0 || now - _t[(_head - 1 + Samples) % Samples] >= 0.004))
            {
                _t[_head] = now;
                _f[_head] = _bestPlayed;
                _head = (_head + 1) % Samples;
                _count = Math.Min(_count + 1, Samples);
            }
            MeasuredRate = RateOver(now);
            bool stalled = now - _lastProgressT >= (_started ? StallSeconds : StartSeconds);
            bool offRate = double.IsFinite(MeasuredRate) && Math.Abs(MeasuredRate - 1) > RateTolerance;
            if (_keepsTime)
            {
                if (stalled || (offRate && (MeasuredRate > 1 || (!dryLately && !gapLately))))
                {
                    HandOver(now, stalled ? $"it has taken no sound for {now - _lastProgressT:0.0} s" : $"it plays at {MeasuredRate * 100:0} % of real time");
                }
                return;
            }
            bool steady = !stalled && !dryLately && !gapLately && double.IsFinite(MeasuredRate) && !offRate;
            if (!steady)
            {
                _steadySince = double.NaN;
                return;
            }
            if (double.IsNaN(_steadySince))
            {
                _steadySince = now;
            }
            if (now - _steadySince >= RecoverSeconds)
            {
                _keepsTime = true;
                _tokens = _capacity;
                _tokensAt = now;
                if (!_toldRecovered)
                {
                    _toldRecovered = true;
                    Log.Info("audio: the output keeps time again; the music follows it");
                }
            }
        }
    }

    private void HandOver(double now, string why)
    {
        // The music goes on from what was heard last, never from further than was mixed.
        _anchorF = double.IsFinite(_bestFrame) ? Math.Min(_bestFrame, Math.Max(_mixed, 0)) : Math.Max(_mixed, 0);
        _anchorT = now;
        _keepsTime = false;
        _steadySince = double.NaN;
        Handovers++;
        Reason = why;
        _count = 0;
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"audio: the output does not keep time ({why}); the music goes on by the monotonic clock until it does");
        }
    }

    /// <summary>The device's progress against real time over the last <see cref="RateSpan"/> seconds, once that much is seen.</summary>
    private double RateOver(double now)
    {
        if (_count < 2)
        {
            return double.NaN;
        }
        int newest = (_head - 1 + Samples) % Samples;
        int oldest = newest;
        for (int k = 1; k < _count; k++)
        {
            int i = (_head - 1 - k + Samples) % Samples;
            if (now - _t[i] > RateSpan)
            {
                break;
            }
            oldest = i;
        }
        double span = _t[newest] - _t[oldest];
        if (span < RateSpan * 0.9)
        {
            return double.NaN;
        }
        return (_f[newest] - _f[oldest]) / (span * SampleRate);
    }

    private double Anchored(double at) => _anchorF + Math.Max(0, at - _anchorT) * SampleRate;

    /// <summary>The output frame heard at <paramref name="at"/>: the device's own word while it keeps time, else real time's.</summary>
    public double HeardFrame(double deviceFrame, double at)
    {
        lock (_gate)
        {
            return _keepsTime ? deviceFrame : Anchored(at);
        }
    }

    /// <summary>While the device does not keep time, the output frames the mixer must still make (and throw away) to reach the heard position a little ahead of <paramref name="at"/>; else 0.</summary>
    public long Behind(long mixedFrames, double at)
    {
        lock (_gate)
        {
            _mixed = mixedFrames;
            return _keepsTime ? 0 : Math.Max(0, (long)Math.Ceiling(Anchored(at) + 0.02 * SampleRate) - mixedFrames);
        }
    }
}
