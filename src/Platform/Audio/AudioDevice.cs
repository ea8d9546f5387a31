namespace Hopbeat.Platform;

/// <summary>Where the mix goes: a sound card, or nothing at all with a clock of its own.</summary>
public abstract class AudioDevice : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Output frames per second.</summary>
    public abstract int SampleRate { get; }

    /// <summary>
    /// True when the device plays nothing and its clock is the engine's: positions are then exact,
    /// with no latency or smoothing, and the engine drives it through <see cref="Advance"/>.
    /// </summary>
    public virtual bool IsVirtual => false;

    /// <summary>Seconds from the moment a buffer is mixed to the moment it is heard, as last measured.</summary>
    public abstract double LatencySeconds { get; }

    /// <summary>
    /// The output frame (numbered as the mixer numbers them, <see cref="SoftwareMixer.MixedFrames"/>)
    /// being heard at <paramref name="now"/> (seconds on the engine's real-time clock,
    /// <see cref="AudioSystem.Now"/>), or NaN while the device has not said yet.
    /// </summary>
    public abstract double HeardFrame(double now);

    /// <summary>Output frames the device plays per frame of real time, as measured (1 until it is).</summary>
    public virtual double MeasuredRate => 1.0;

    /// <summary>
    /// Output frames the device has taken since it started, by its own count (NaN when it keeps
    /// none). Unlike <see cref="HeardFrame"/> it does not skip the frames the engine mixed for the
    /// device while it took nothing.
    /// </summary>
    public virtual double PlayedFrames => double.NaN;

    /// <summary>Times the device's queue ran dry so far (the machine was too busy to feed it).</summary>
    public virtual long Underruns => 0;

    /// <summary>The most output frames the device takes at once: its queue.</summary>
    public virtual int QueueFrames => 2048;

    /// <summary>
    /// False while the device's heard position is still assumed rather than measured (an output
    /// that has just opened and not yet had its latency from the sound server); a song started
    /// then may be heard a few milliseconds away from where the game puts it.
    /// </summary>
    public virtual bool Settled => true;

    /// <summary>False once the device has gone away (unplugged, its sound server stopped); true where a device cannot tell.</summary>
    public virtual bool Connected => true;

    /// <summary>
    /// Begins pulling sound from the mixer, asking <paramref name="pace"/> before each block it
    /// mixes and stamping what it reports with the pace's clock (the engine's real time).
    /// </summary>
    internal abstract void Start(SoftwareMixer mixer, OutputPace pace);

    /// <summary>For a virtual device: mix as much as this much engine time plays.</summary>
    public virtual void Advance(double seconds) { }

    public virtual void Dispose() { }
}
