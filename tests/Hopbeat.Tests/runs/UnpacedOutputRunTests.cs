using System.Diagnostics;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// The game in its window on an output that does not keep time: OpenAL on ALSA's null device,
/// which takes sound as fast as it is given. The run must go on by the monotonic clock (the bot
/// lands tile after tile, and the music's position moves at real time), and the log must say so once.
/// </summary>
public sealed class UnpacedOutputRunTests
{
    [WindowFact]
    public void A_run_on_an_output_that_takes_sound_as_fast_as_it_comes_goes_by_the_monotonic_clock()
    {
        if (!File.Exists("/usr/lib/x86_64-linux-gnu/libopenal.so.1") && !File.Exists("/usr/lib/aarch64-linux-gnu/libopenal.so.1"))
        {
            Assert.Fail("OpenAL Soft (libopenal1) is not installed; ./test installs it as root on Debian");
        }
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-unpaced-" + Guid.NewGuid().ToString("N")[..10]);
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        // ALSA's null device: every write is taken at once, nothing is played.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        try
        {
            string report = Path.Combine(dir, "report.json");
            string data = Path.Combine(dir, "data");
            string why = "";
            bool ran = false;
            for (int attempt = 1; attempt <= 3 && !ran; attempt++)
            {
                (ran, why) = RunGame(home, data, report);
                Assert.True(ran || why.Contains("Failed to open display", StringComparison.Ordinal), why);
            }
            Assert.True(ran, "the display turned the window down three times: " + why);

            var run = PacedGameRun.Read(report);
            Assert.True(run.Outcome != "lost", $"the run was lost on an unpaced output: {why}");
            Assert.True(run.Landings.Count >= 15, $"only {run.Landings.Count} landings on an unpaced output: {why}");
            // The music went by real time: the heard position against the monotonic clock.
            var est = run.Estimates;
            var (t0, s0) = est[est.Count / 4];
            var (t1, s1) = est[^1];
            double rate = (s1 - s0) / (t1 - t0);
            Assert.InRange(rate, 0.99, 1.01);

            string log = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs"), "*.log").Select(File.ReadAllText));
            int told = log.Split('\n').Count(l => l.Contains("the output does not keep time", StringComparison.Ordinal));
            Assert.True(told == 1, $"the log told of the unpaced output {told} times");
            Assert.Contains("% of real time", log);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (bool ran, string why) RunGame(string home, string data, string report)
    {
        File.Delete(report);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var a in new[] { "--autoplay", "--data-dir", data, "--report", report, "--frames", "1500", "--set", "audio-output=openal", "--set", "ads.force=fill", "--set", "ads.instant=1" })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["HOME"] = home;
        psi.Environment["ALSOFT_DRIVERS"] = "alsa";
        psi.Environment.Remove("PULSE_SERVER");
        using var p = Process.Start(psi)!;
        var lines = OutputTail.Follow(p).Lines;
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            p.WaitForExit();
            return (false, "the game did not stop after its frames in 2 minutes: " + string.Join(" | ", lines));
        }
        p.WaitForExit();
        string tail = string.Join(" | ", lines);
        if (p.ExitCode != 0 || !File.Exists(report))
        {
            return (false, $"the game exited {p.ExitCode}{(File.Exists(report) ? "" : " without a report")}: {tail}");
        }
        return (true, tail);
    }
}
