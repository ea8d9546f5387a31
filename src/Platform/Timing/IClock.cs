namespace Hopbeat.Platform;

/// <summary>
/// A clock: seconds on it, how fast they pass against real time, and whether they pass at all.
/// Real time for an engine is one: seconds from an arbitrary start, never going back, always
/// running; the window reads the machine's monotonic clock, the headless host and tests a
/// <see cref="ManualClock"/> that moves only when told, so that nothing waits on the wall clock.
/// Music time is one too (<see cref="MusicClock"/>): the position of a sound as it is heard.
/// </summary>
public interface IClock
{
    double Seconds { get; }

    /// <summary>Seconds of this clock per second of real time, as last measured (0 while it stands).</summary>
    double Rate => 1.0;

    /// <summary>False while the clock stands (a paused or stopped sound).</summary>
    bool Running => true;
}
