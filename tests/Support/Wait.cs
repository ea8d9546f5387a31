using System.Diagnostics;

namespace Hopbeat.Tests.Support;

/// <summary>
/// Waits for something another thread, a child process or a server brings about: the condition is
/// checked at once and then every few milliseconds until it holds or the real-time limit passes.
/// </summary>
public static class Wait
{
    /// <summary>True as soon as the condition holds; false once <paramref name="limit"/> has passed without it.</summary>
    public static bool Until(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        int pause = 1;
        while (!condition())
        {
            if (clock.Elapsed >= limit)
            {
                return condition();
            }
            // Short checks at first, for what is nearly there; up to 20 ms apart for what takes longer.
            Thread.Sleep(pause);
            pause = Math.Min(pause * 2, 20);
        }
        return true;
    }

    /// <inheritdoc cref="Until(Func{bool}, TimeSpan)"/>
    public static bool Until(Func<bool> condition, double seconds) => Until(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Until a count kept by another thread (samples decoded, bytes read) has stood still for
    /// <paramref name="quiet"/>: that thread has done what it could. False if it still moved at the limit.
    /// </summary>
    public static bool Settled(Func<long> count, TimeSpan quiet, TimeSpan limit)
    {
        long last = count();
        var still = Stopwatch.StartNew();
        return Until(() =>
        {
            long now = count();
            if (now != last)
            {
                last = now;
                still.Restart();
            }
            return still.Elapsed >= quiet;
        }, limit);
    }
}
