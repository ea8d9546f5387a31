using System.Text.Json;

namespace Hopbeat.Autoplay;

/// <summary>
/// The run against the system's monotonic clock, for tools that check it against a recording of
/// what was heard: each landing (the tile's beat, when the frame that showed it was shown, and
/// where the character was along the track then, as song time; and the moment that frame's
/// positions were worked out for, so a late frame can be told from a wrong clock) and, per frame, the game's own
/// estimate of the song position heard at the moment the frame is for. Preallocated: recording
/// allocates nothing per frame.
/// </summary>
public sealed class RunTimeline
{
    private const int MaxLandings = 8192;
    private const int MaxFrames = 1 << 17;

    private readonly int[] _beat = new int[MaxLandings];
    private readonly double[] _landingMs = new double[MaxLandings];
    private readonly double[] _landingTrack = new double[MaxLandings];
    private readonly double[] _landingAimed = new double[MaxLandings];
    private readonly double[] _landingTile = new double[MaxLandings];
    private readonly double[] _landingPast = new double[MaxLandings];
    private readonly double[] _frameMs = new double[MaxFrames];
    private readonly double[] _frameHeard = new double[MaxFrames];
    private int _landings;
    private int _frames;
    private int _unshownFrom = -1;

    public int Landings => _landings;
    public int Frames => _frames;

    public void Clear()
    {
        _landings = 0;
        _frames = 0;
        _unshownFrom = -1;
    }

    /// <summary>
    /// A landing in this frame; its time is the frame's until <see cref="Shown"/> says when the
    /// frame was shown. <paramref name="tileSeconds"/> is the music's position the tile stands for
    /// (its beat), <paramref name="pastSeconds"/> how far, in music time, the character had gone
    /// past the tile's centre in this frame.
    /// </summary>
    public void Landing(int beat, double frameMs, double trackSeconds, double aimedMs, double tileSeconds = double.NaN, double pastSeconds = double.NaN)
    {
        if (_landings == MaxLandings)
        {
            return;
        }
        if (_unshownFrom < 0)
        {
            _unshownFrom = _landings;
        }
        _beat[_landings] = beat;
        _landingMs[_landings] = frameMs;
        _landingTrack[_landings] = trackSeconds;
        _landingAimed[_landings] = aimedMs;
        _landingTile[_landings] = tileSeconds;
        _landingPast[_landings] = pastSeconds;
        _landings++;
    }

    /// <summary>The frame's heard-position estimate, for the moment <paramref name="atMs"/>.</summary>
    public void Heard(double atMs, double songSeconds)
    {
        if (_frames == MaxFrames)
        {
            return;
        }
        _frameMs[_frames] = atMs;
        _frameHeard[_frames] = songSeconds;
        _frames++;
    }

    /// <summary>The frame with this frame's landings was shown at <paramref name="shownMs"/>.</summary>
    public void Shown(double shownMs)
    {
        if (_unshownFrom < 0)
        {
            return;
        }
        for (int i = _unshownFrom; i < _landings; i++)
        {
            _landingMs[i] = shownMs;
        }
        _unshownFrom = -1;
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartArray("landing_times");
        for (int i = 0; i < _landings; i++)
        {
            w.WriteStartObject();
            w.WriteNumber("beat", _beat[i]);
            w.WriteNumber("monotonic_ms", Math.Round(_landingMs[i], 3));
            w.WriteNumber("track_s", Math.Round(_landingTrack[i], 6));
            w.WriteNumber("aimed_ms", Math.Round(_landingAimed[i], 3));
            if (double.IsFinite(_landingTile[i]) && double.IsFinite(_landingPast[i]))
            {
                w.WriteNumber("tile_s", Math.Round(_landingTile[i], 6));
                w.WriteNumber("past_s", Math.Round(_landingPast[i], 6));
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("heard_estimates");
        for (int i = 0; i < _frames; i++)
        {
            w.WriteStartObject();
            w.WriteNumber("monotonic_ms", Math.Round(_frameMs[i], 3));
            w.WriteNumber("song_s", Math.Round(_frameHeard[i], 6));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
