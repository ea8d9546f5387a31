namespace Hopbeat.Platform;

/// <summary>
/// One playing sound in the mixer: a source's own voice or a one-shot. The main thread changes it
/// and the mixer reads and advances it, both under the mixer's lock.
/// </summary>
internal sealed class Voice
{
    public PcmBuffer? Pcm;

    /// <summary>Read position in clip frames, within the clip.</summary>
    public double Position;

    /// <summary>Clip frames played since the last seek, counting loops: never goes back while playing.</summary>
    public double Unwrapped;

    public bool Playing;
    public bool Paused;
    public bool Loop;
    public bool OneShot;

    /// <summary>A sound effect (a one-shot): on a device with a short effects path, mixed there.</summary>
    public bool Effect;
    public float Gain = 1f;

    /// <summary>A one-shot's own volume factor, applied on top of its source's volume.</summary>
    public float Scale = 1f;
    public float Pitch = 1f;
    public object? Owner;
    public int ListIndex = -1;

    /// <summary>When set, the mixer keeps what this voice plays (before its gain) for analysis.</summary>
    public AudioTap? Tap;

    /// <summary>Set by the mixer when a non-looping clip has played to its end.</summary>
    public bool Ended;

    /// <summary>When <see cref="Ended"/>: the output frame just past the clip's last sample, which is heard a latency later.</summary>
    public long EndedAt;

    /// <summary>What the mixer did with this voice, block by block: the history the heard position is read from.</summary>
    public readonly VoiceHistory History = new();

    public void Reset(PcmBuffer? pcm)
    {
        Pcm = pcm;
        Position = 0;
        Unwrapped = 0;
        Playing = false;
        Paused = false;
        Ended = false;
        History.Clear(0);
    }
}
