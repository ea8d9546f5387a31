using System.Diagnostics;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Audio;

/// <summary>
/// The spectrum scene as a player starts it: the hopbeat command with --scene Spectrum in the real
/// window, at two window shapes, checked by its log and the pixels of its last frame.
/// </summary>
public sealed class SpectrumWindowTests
{
    /// <summary>
    /// The background is compared with this colour to tell that a beat has changed it.
    /// </summary>
    private static readonly Color32 StartBackground = new(20, 18, 51, 255);

    [WindowFact]
    public void The_window_shows_bars_and_a_background_recoloured_on_the_beats_in_portrait_and_landscape()
    {
        Check(540, 960);
        Check(960, 540);
    }

    private static void Check(int width, int height)
    {
        string dir = TestEngine.NewDataDir();
        try
        {
            var shot = Path.Combine(dir, "spectrum.png");
            string[] args = { "--data-dir", dir, "--scene", "Spectrum", "--frames", "240", "--size", $"{width}x{height}", "--screenshot", shot };
            var (code, output) = RunGame(args);
            Assert.True(code == 0, output);
            var log = File.ReadAllLines(Path.Combine(dir, "logs", "hopbeat.log"));
            int beats = log.Count(l => l.Contains(" beat ") && l.Contains(" strength "));
            Assert.True(beats >= 4, $"{beats} beats logged in 240 frames of a 150 BPM song");

            var (w, h, pixels) = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.Equal((width, height), (w, h));
            var bg = pixels[2 * w + 2];
            Assert.True(Distance(bg, StartBackground) > 12, $"the background never changed colour: {bg}");
            // The bars pulse with the beat and fall back between beats, so how tall they stand in
            // one frame depends on where in the beat it falls (the start-up time shifts that). What
            // a frame always shows is the row: some line below the title crosses all the bars,
            // each its own patch apart from the next.
            var row = BarRow(pixels, w, h, bg);
            Assert.True(row.runs.Count == BarCount, $"no line of the picture crosses {BarCount} separate bars; the best crosses {row.runs.Count} at y {row.y}");
            Assert.True(row.runs.All(r => r.end - r.start >= 4), $"a bar is hardly drawn: {string.Join(" ", row.runs.Select(r => r.end - r.start))} pixels wide");
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    private const int BarCount = 16;

    /// <summary>The line below the title (the top quarter) crossing the most separate patches unlike the background, and those patches.</summary>
    private static (int y, List<(int start, int end)> runs) BarRow(Color32[] pixels, int w, int h, Color32 bg)
    {
        var best = (y: -1, runs: new List<(int start, int end)>());
        for (int y = h / 4; y < h; y++)
        {
            var runs = new List<(int start, int end)>();
            int start = -1;
            for (int x = 0; x <= w; x++)
            {
                bool drawn = x < w && Distance(pixels[y * w + x], bg) > 60;
                if (drawn && start < 0)
                {
                    start = x;
                }
                else if (!drawn && start >= 0)
                {
                    runs.Add((start, x));
                    start = -1;
                }
            }
            // One stray pixel of an edge's smoothing is no patch.
            runs.RemoveAll(r => r.end - r.start < 2);
            if (runs.Count == BarCount || runs.Count > best.runs.Count && best.runs.Count != BarCount)
            {
                best = (y, runs);
                if (runs.Count == BarCount && runs.All(r => r.end - r.start >= 4))
                {
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Sum of the channel differences, from 0 to 765; alpha is ignored.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    private static (int Code, string Output) RunGame(params string[] args)
    {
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
        using var p = Process.Start(psi)!;
        // Both streams are read in the background, so neither pipe can fill and block the game,
        // and the time limit below can take effect.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Kills child processes too, so no window outlives the failed test.
            p.Kill(true);
            throw new TimeoutException("the game did not stop after its frames");
        }
        return (p.ExitCode, stderr.Result + stdout.Result);
    }
}
