using System.Diagnostics;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Tests.Support;

/// <summary>
/// Frames run until a condition holds, with a limit in real time, for what takes real time: a
/// transfer, a decoder, a child process, a sound device.
/// </summary>
public static class RealTimeFrames
{
    /// <summary>
    /// Steps the headless engine until the condition holds or <paramref name="limit"/> of real time
    /// has passed. Each frame moves the engine's clock by one frame step, and no frame runs ahead of
    /// the real clock: work on other threads sees as much time pass as the game does, so that the
    /// game's own timeouts mean what they say. False on the limit, or when the game asked to quit.
    /// </summary>
    public static bool RunUntil(this HeadlessHost host, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        double game = 0;
        while (!condition())
        {
            if (host.Engine.App.QuitRequested)
            {
                return false;
            }
            var now = clock.Elapsed;
            if (now >= limit)
            {
                return condition();
            }
            // The step moves the clock first and runs the frame at its end: it waits for that moment.
            double ahead = game + host.FrameSeconds - now.TotalSeconds;
            double left = (limit - now).TotalSeconds;
            if (ahead > left)
            {
                // The next frame would come after the limit.
                SleepAtLeast(left);
                return condition();
            }
            SleepAtLeast(ahead);
            host.Step();
            game += host.FrameSeconds;
        }
        return true;
    }

    /// <summary>Whole milliseconds, rounded up: the sleep never ends before the time asked for.</summary>
    private static void SleepAtLeast(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep((int)Math.Ceiling(seconds * 1000));
        }
    }

    /// <summary>
    /// Runs the window until the condition holds or <paramref name="limit"/> has passed; the window
    /// keeps the real clock itself. It runs three frames between checks: the first frame of each
    /// run of the window counts no time (time between runs is not the game's), so a frame at a time
    /// would stop the game's clock.
    /// </summary>
    public static bool RunUntil(this WindowHost window, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= limit || window.Engine.App.QuitRequested)
            {
                return condition();
            }
            window.Run(window.Frames + 3);
        }
        return true;
    }
}
