namespace Hopbeat.Platform;

/// <summary>
/// The clock a sound gives: the position of its source as it is heard (the device's measured
/// latency and rate behind it), how fast that position moves against real time, and whether it
/// moves at all. Whatever plays (a song's clip, a decoded music file, a video's sound), whoever
/// follows the music holds on to this clock, not to the sound's name. One per source; reading it
/// allocates nothing.
/// </summary>
public sealed class MusicClock : IClock
{
    internal MusicClock(AudioSource source)
    {
        Source = source;
    }

    /// <summary>The source whose sound this is the clock of.</summary>
    public AudioSource Source { get; }

    /// <summary>Seconds into the sound heard now (for the moment this frame is seen); one value per frame.</summary>
    public double Seconds => Source.timeAsDouble;

    /// <summary>Sound seconds per real second while it plays (its pitch times the output's measured rate), else 0.</summary>
    public double Rate => Source.HeardRate;

    /// <summary>Playing and not paused.</summary>
    public bool Running => Source.isPlaying;

    /// <summary>
    /// Playing or paused: the position is what was or is being heard. After a pause it comes to
    /// rest once the sound on its way to the speaker has played out, where playing goes on from.
    /// </summary>
    public bool Started => Source.isStarted;
}
