namespace Hopbeat.Platform;

/// <summary>
/// Real time for an engine: seconds from an arbitrary start, never going back. The window reads
/// the machine's monotonic clock; the headless host and tests use a <see cref="ManualClock"/> that
/// moves only when told, so that nothing waits on the wall clock.
/// </summary>
public interface IClock
{
    double Seconds { get; }
}
