/*
 * Runs the game assembly as a child process and judges it by what a caller can see: exit code,
 * output text, elapsed time and the JSON report it writes. RunGame starts the process, drains its
 * output and returns the results, while the two tests supply the arguments and check what comes
 * back. Each test gives the game its own temporary data directory and removes it in a finally
 * block, so a failed assertion still cleans up.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Hopbeat.Tests.Runs;

/// <summary>The hopbeat command itself, in the real window: what its run report's frame figures measure, and how it refuses a dead display.</summary>
public sealed class WindowRunReportTests
{
    private static (int code, string stderr, TimeSpan took) RunGame(IDictionary<string, string>? env, params string[] args)
    {
        // DOTNET_HOST_PATH names the running dotnet executable when the SDK sets it; otherwise the
        // plain name is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var kv in env ?? new Dictionary<string, string>())
        {
            psi.Environment[kv.Key] = kv.Value;
        }
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are read before the wait starts. If one were left unread, a full pipe buffer
        // would block the child and the wait would run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit is 120 s; the longer run here, 240 frames at 10 a second, needs about 24 s.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not stop after its frames");
        }
        return (p.ExitCode, stderr.Result + stdout.Result, clock.Elapsed);
    }

    [WindowFact]
    public void Frame_time_covers_the_whole_frame_but_not_the_wait_of_the_frame_cap()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string report = Path.Combine(dir, "run.json");
            const int frames = 240;
            // At 10 frames a second each frame waits most of its 100 ms for the cap. The bot starts its
            // run once the sound output has settled, which can take up to AutoplayBot.SettleSeconds (12 s,
            // 120 frames here), so the run needs frames well past that to give enough samples.
            var (code, output, took) = RunGame(null, "--data-dir", dir, "--autoplay", "--frames", frames.ToString(),
                "--max-fps", "10", "--report", report);
            Assert.True(code == 0, output);
            // 240 frames have 239 gaps of 0.1 s between them, so the run must last at least 23.9
            // s. Start-up time only adds to that.
            Assert.True(took.TotalSeconds >= (frames - 1) * 0.1, $"the cap of 10 fps was not kept: {frames} frames in {took.TotalSeconds:F1} s");

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var whole = doc.RootElement.GetProperty("frame_time");
            var beforeSwap = doc.RootElement.GetProperty("frame_time_before_swap");
            Assert.True(whole.GetProperty("samples").GetInt32() > 40, whole.ToString());
            double wholeMedian = whole.GetProperty("median_ms").GetDouble();
            double beforeMedian = beforeSwap.GetProperty("median_ms").GetDouble();
            Assert.True(wholeMedian >= beforeMedian, $"the whole frame ({wholeMedian} ms) is shorter than its part before the swap ({beforeMedian} ms)");
            // With the wait included, the median would sit near the full 100 ms period, so a limit
            // of 70 ms tells the two readings apart.
            Assert.True(wholeMedian < 70, $"frame_time holds the cap's wait: median {wholeMedian} ms at a 100 ms frame period");
            Assert.True(beforeMedian > 0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void A_display_that_does_not_answer_is_refused_in_words_without_a_crash()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, _) = RunGame(new Dictionary<string, string> { ["DISPLAY"] = ":7391" }, "--data-dir", dir, "--frames", "5");
            Assert.Equal(3, code);
            Assert.Contains("display :7391 does not answer", output);
        }
        finally
        {
            // The test does not create this directory itself, and a refused game may exit before
            // making it. Deleting a missing directory would throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
