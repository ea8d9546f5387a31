namespace Hopbeat.Platform;

/// <summary>A wait that a timed sequence can yield; it ends once <see cref="keepWaiting"/> turns false.</summary>
public abstract class YieldInstruction
{
    public abstract bool keepWaiting { get; }
}
