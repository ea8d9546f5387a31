using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// The hopbeat command as a player gets it: its window, the autoplay bot on the default song,
/// the sound through OpenAL into a PulseAudio null sink whose monitor is recorded on its own.
/// The recording, aligned to the song as ffmpeg decodes it, says what the sink was playing at
/// each moment; the game's per-frame estimate of the heard song position is checked against it.
/// </summary>
public sealed class PacedSinkRunTests
{
    private readonly ITestOutputHelper _out;

    public PacedSinkRunTests(ITestOutputHelper output) => _out = output;

    // The bot waits about 12 s for the sound output to settle before its first run; then some
    // 22 s of play with one pause of 1.5 s, at the window's 60 frames a second.
    private const int Frames = 2300;

    [PacedSinkFact]
    public void Heard_estimate_follows_what_the_sink_played_through_a_pause()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        double bpm;
        using (var songDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Songs", "Hopscotch Morning.json"))))
        {
            bpm = songDoc.RootElement.GetProperty("bpm").GetDouble();
        }
        float[]? song = AvSyncAnalysis.Decode(Path.Combine(content, "Music", "hopscotch-morning.ogg"));
        Assert.True(song is { Length: > 0 }, "ffmpeg could not decode the default song");

        using var sink = PulseNullSink.Start();
        Assert.True(sink != null, $"no PulseAudio null sink: {PulseNullSink.Problem}");
        using var recorder = SinkRecorder.Start(sink!.Server, sink.Monitor, 240, out var problem);
        Assert.True(recorder != null, problem);

        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-paced-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            string report = Path.Combine(dir, "report.json");
            var (ran, why) = RunGame(sink.Server, dir, report);
            Assert.True(ran, why);

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var landings = doc.RootElement.GetProperty("landing_times").EnumerateArray()
                .Select(e => (beat: e.GetProperty("beat").GetInt32(), t: e.GetProperty("monotonic_ms").GetDouble() / 1000, track: e.GetProperty("track_s").GetDouble(),
                    aimed: e.TryGetProperty("aimed_ms", out var a) ? a.GetDouble() / 1000 : double.NaN)).ToList();
            var estimates = doc.RootElement.GetProperty("heard_estimates").EnumerateArray()
                .Select(e => (t: e.GetProperty("monotonic_ms").GetDouble() / 1000, s: e.GetProperty("song_s").GetDouble())).ToList();
            Assert.True(landings.Count >= 30, $"only {landings.Count} landings in the run");
            Assert.True(estimates.Count >= 600, $"only {estimates.Count} heard estimates in the run");

            // The recording must reach past the last frame the game showed.
            double until = Math.Max(landings[^1].t, estimates[^1].t) + 0.5;
            Assert.True(Wait.Until(() => recorder!.TimeOf(recorder.Frames) >= until, TimeSpan.FromSeconds(10)), "the sink's monitor stopped delivering");

            var r = AvSyncAnalysis.Analyse(bpm, song!, recorder, landings, estimates, "paced run");
            Assert.True(r != null, "the landings could not be matched to the recording");
            string figures = $"{r!.Landings} of {landings.Count} landings matched; estimate minus heard: mean {r.EstimateMean:F2} ms, p99 {r.EstimateP99:F2} ms; " +
                $"{r.Pauses} pauses, music heard twice {r.HeardTwice:F2} ms, pause lag {r.PauseLag:F2} ms";
            _out.WriteLine(figures);
            Assert.True(r.Landings >= landings.Count * 0.9, figures);
            // A wrong output latency or a clock at the wrong rate is off by tens of milliseconds.
            Assert.True(Math.Abs(r.EstimateMean) <= 3, figures);
            Assert.True(r.EstimateP99 <= 5, figures);
            // The pause shows as a break in the recording, and the music takes up where it left off.
            Assert.True(r.Pauses == 1, figures);
            // The music heard twice is read from the pause's silence in the recording: it must have been found.
            Assert.True(r.PausesHeard == 1, "the pause's silence was not found in the recording; " + figures);
            Assert.True(Math.Abs(r.HeardTwice) <= 5, figures);
            Assert.True(Math.Abs(r.PauseLag) <= 5, figures);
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

    /// <summary>Runs the game for <see cref="Frames"/> frames; whether it wrote its report, and otherwise its exit code and last lines.</summary>
    private static (bool ran, string why) RunGame(string server, string dir, string report)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var a in new[] { "--autoplay", "--data-dir", dir, "--report", report, "--frames", Frames.ToString() })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var set in new[] { "autoplay-pauses=" + AvSyncAnalysis.PauseAfter[0], "ads.force=fill", "ads.instant=1", "ads.seed=5", "audio-output=openal" })
        {
            psi.ArgumentList.Add("--set");
            psi.ArgumentList.Add(set);
        }
        psi.Environment["PULSE_SERVER"] = server;
        psi.Environment["ALSOFT_DRIVERS"] = "pulse";
        using var p = Process.Start(psi)!;
        var lines = OutputTail.Follow(p).Lines;
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            p.WaitForExit();
            return (false, "the game did not stop after its frames in 3 minutes: " + string.Join(" | ", lines));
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
