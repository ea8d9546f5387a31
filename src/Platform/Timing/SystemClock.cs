using System.Diagnostics;

namespace Hopbeat.Platform;

/// <summary>The machine's monotonic clock, counted from the first time it is read in the process.</summary>
public sealed class SystemClock : IClock
{
    private static readonly long Origin = Stopwatch.GetTimestamp();

    public static SystemClock Instance { get; } = new();

    private SystemClock()
    {
    }

    public double Seconds => Stopwatch.GetElapsedTime(Origin).TotalSeconds;
}
