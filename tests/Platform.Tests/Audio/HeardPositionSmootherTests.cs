namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// The smoother fed by a simulated device: a period of 512 frames at 48 kHz is mixed on a jittery
/// schedule, each report stamped when the mix ran; the game reads once per jittery frame.
/// </summary>
public sealed class HeardPositionSmootherTests
{
    private const double Period = 512 / 48000.0;

    /// <summary>Runs the simulation; truth(t) is what is heard at t, reports are made at their own times.</summary>
    private static (List<double> times, List<double> outputs, List<double> truths) Simulate(
        HeardPositionSmoother smoother, double seconds, double jitter, Func<double, double> truth, int seed,
        Action<double>? everyFrame = null)
    {
        var rng = new Random(seed);
        var times = new List<double>();
        var outputs = new List<double>();
        var truths = new List<double>();
        double nextReport = 0;
        double now = 0;
        while (now < seconds)
        {
            now += 1 / 60.0 + (rng.NextDouble() - 0.5) * 0.004;
            everyFrame?.Invoke(now);
            while (nextReport <= now)
            {
                // Stamped with when the mix ran, which wanders around the ideal schedule.
                double stamp = nextReport + (rng.NextDouble() - 0.5) * jitter;
                smoother.Report(truth(stamp), stamp, 1.0);
                nextReport += Period;
            }
            times.Add(now);
            outputs.Add(smoother.Read(now));
            truths.Add(truth(now));
        }
        return (times, outputs, truths);
    }

    private static void AssertMonotonic(List<double> outputs)
    {
        for (int i = 1; i < outputs.Count; i++)
        {
            Assert.True(outputs[i] >= outputs[i - 1], $"went back at read {i}: {outputs[i - 1]} -> {outputs[i]}");
        }
    }

    [Theory]
    [InlineData(0.0, 0.001)]
    [InlineData(0.004, 0.003)]
    [InlineData(0.008, 0.005)]
    public void Stepped_jittery_reports_give_a_monotonic_position_close_to_the_truth(double jitter, double bound)
    {
        var smoother = new HeardPositionSmoother();
        var (times, outputs, truths) = Simulate(smoother, 10, jitter, t => t - 0.02, seed: 11);
        AssertMonotonic(outputs);
        for (int i = 0; i < outputs.Count; i++)
        {
            if (times[i] > 1)
            {
                Assert.InRange(outputs[i] - truths[i], -bound, bound);
            }
        }
        // From frame to frame it moves by a frame's time, give or take the slew.
        for (int i = 1; i < outputs.Count; i++)
        {
            double step = outputs[i] - outputs[i - 1], dt = times[i] - times[i - 1];
            Assert.InRange(step, dt * 0.89, dt * 1.11);
        }
    }

    [Fact]
    public void A_seek_snaps_and_a_drift_is_worked_off_gently()
    {
        var smoother = new HeardPositionSmoother();
        double origin = 0;
        bool sought = false;
        // The device clock runs 60 ms ahead of the estimate after 2 s (a drift under the snap
        // threshold), and at 5 s the sound jumps to 30 s by a seek.
        Func<double, double> truth = t => t < 2 ? t : t < 5 ? t + 0.06 : 30 + (t - 5) + origin;
        var (times, outputs, truths) = Simulate(smoother, 8, 0.002, truth, seed: 5, everyFrame: now =>
        {
            if (!sought && now >= 5)
            {
                sought = true;
                origin = 0;
                smoother.Seek(30 + (now - 5), now);
            }
        });
        int atDrift = times.FindIndex(t => t >= 2);
        int afterSeek = times.FindIndex(t => t >= 5);
        AssertMonotonic(outputs.GetRange(0, afterSeek));
        // No jump at the drift: worked off over the next second, never faster than 10 % of real time.
        for (int i = atDrift + 1; i < afterSeek; i++)
        {
            Assert.InRange(outputs[i] - outputs[i - 1], 0, (times[i] - times[i - 1]) * 1.11);
        }
        int settled = times.FindIndex(t => t >= 4);
        Assert.InRange(outputs[settled] - truths[settled], -0.005, 0.005);
        // The seek: exact at once.
        Assert.InRange(outputs[afterSeek] - truths[afterSeek], -0.002, 0.002);
        AssertMonotonic(outputs.GetRange(afterSeek, outputs.Count - afterSeek));
    }

    [Fact]
    public void A_large_error_snaps_forward_and_a_stalled_device_is_waited_for()
    {
        var smoother = new HeardPositionSmoother();
        // Reports jump 0.5 s ahead at 1 s (a lost stretch of sound), then stop moving at 3 s for
        // half a second (the device stalled) and go on from there.
        Func<double, double> truth = t => t < 1 ? t : t < 3 ? t + 0.5 : t < 3.5 ? 3.5 : t;
        var (times, outputs, truths) = Simulate(smoother, 5, 0.002, truth, seed: 9);
        AssertMonotonic(outputs);
        int jump = times.FindIndex(t => t >= 1.05);
        Assert.InRange(outputs[jump] - truths[jump], -0.01, 0.01);
        int stalled = times.FindIndex(t => t >= 3.4);
        // It runs on less than the snap threshold past the stall, then holds.
        Assert.InRange(outputs[stalled], 3.5, 3.5 + 0.1 + Period + 0.005);
        int resumed = times.FindIndex(t => t >= 4.9);
        Assert.InRange(outputs[resumed] - truths[resumed], -0.01, 0.01);
    }
}
