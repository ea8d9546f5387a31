namespace Hopbeat.Platform;

/// <summary>
/// A decoder that can start again at any frame: what a windowed clip is streamed from. Used by
/// one thread at a time (the clip's <see cref="PcmStreamer"/>).
/// </summary>
internal abstract class PcmSource : IDisposable
{
    /// <summary>Channels handed out (1 or 2).</summary>
    public abstract int Channels { get; }

    public abstract int Frequency { get; }

    /// <summary>The length in frames as the file states it, or -1 when only its end will tell.</summary>
    public abstract long TotalFrames { get; }

    /// <summary>The next <see cref="Read"/> starts exactly at this frame.</summary>
    public abstract void Seek(long frame);

    /// <summary>Decodes up to a span's worth of interleaved frames; returns the frames, 0 at the end. Damage is an <see cref="AudioDecodeException"/>.</summary>
    public abstract int Read(Span<float> destination);

    /// <summary>Asked at the end, having read up to <paramref name="frames"/>: why the sound ended early, or null.</summary>
    public virtual string? EndProblem(long frames) => null;

    /// <summary>Nothing has been read for a while: give back what can be had again (an ffmpeg run); the next read takes it up where it was.</summary>
    public virtual void Rest()
    {
    }

    /// <summary>Called from another thread to make a waiting <see cref="Read"/> return (0) and keep later ones from waiting.</summary>
    public virtual void Interrupt()
    {
    }

    public abstract void Dispose();
}
