using System.Diagnostics;

namespace Hopbeat.Platform;

/// <summary>
/// The machine's monotonic clock, in seconds since the machine started: the same reading in every
/// process, so that a tool's recording and the game's report can be set against each other.
/// </summary>
public sealed class SystemClock : IClock
{
    private static readonly double Tick = 1.0 / Stopwatch.Frequency;

    public static SystemClock Instance { get; } = new();

    private SystemClock()
    {
    }

    public double Seconds => Stopwatch.GetTimestamp() * Tick;
}
