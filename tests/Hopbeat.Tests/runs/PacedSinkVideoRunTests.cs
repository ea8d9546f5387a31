using System.Diagnostics;
using Xunit.Abstractions;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// A whole video run as a player gets it: `hopbeat --autoplay --video FILE` in its window, an MP4
/// whose sound is a drum track of known tempo, the sound through OpenAL into a PulseAudio null
/// sink whose monitor is recorded on its own; the bot pauses once, misses once and revives. Every
/// landing is set against what the sink was playing when the character crossed the tile's centre
/// (the recording aligned to the video's sound as ffmpeg decodes it). A character that moved by
/// frame time instead of the heard sound would be off by the output latency and drift with the
/// device's rate; the limits here fail a bias of 20 ms and a rate error of a tenth of a percent.
/// </summary>
public sealed class PacedSinkVideoRunTests
{
    private static readonly BeatTestSet.Spec Track = new("paced-video-128", 128, BeatTestSet.Pattern.Four, IntroSeconds: 0.5, Seconds: 46);

    private const int PauseAfter = 15;
    private const int MissAt = 40;

    private readonly ITestOutputHelper _out;

    public PacedSinkVideoRunTests(ITestOutputHelper output) => _out = output;

    /// <summary>An MP4 with a small moving picture over the drum track, made with ffmpeg.</summary>
    private static string MakeVideo(string dir)
    {
        var (samples, _) = BeatTestSet.Render(Track);
        string wav = Path.Combine(dir, "sound.wav");
        BeatTestSet.WriteWav(wav, samples);
        string video = Path.Combine(dir, "drums.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x284:rate=30", "-i", wav, "-shortest", "-c:v", "mpeg4", "-q:v", "8", "-c:a", "aac", "-b:a", "160k", video })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the video: " + err);
        File.Delete(wav);
        return video;
    }

    [PacedSinkFact]
    public void A_video_run_follows_the_videos_sound_as_the_sink_played_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-pacedvideo-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            string video = MakeVideo(dir);
            float[]? sound = AvSyncAnalysis.Decode(video);
            Assert.True(sound is { Length: > 0 }, "ffmpeg could not decode the video's sound");

            using var sink = PulseNullSink.Start();
            Assert.True(sink != null, $"no PulseAudio null sink: {PulseNullSink.Problem}");
            using var recorder = SinkRecorder.Start(sink!.Server, sink.Monitor, 240, out var problem);
            Assert.True(recorder != null, problem);

            string report = Path.Combine(dir, "report.json");
            var args = new[] { "--autoplay", "--video", video, "--data-dir", Path.Combine(dir, "data"), "--frames", "9000" };
            var sets = new[] { $"autoplay-miss={MissAt}", "autoplay-revive=1", $"autoplay-pauses={PauseAfter}", "ads.force=fill", "ads.instant=1", "ads.seed=5", "ads.rewarded.seconds=1" };
            var (ran, why) = PacedGameRun.Run(sink.Server, report, args, sets, TimeSpan.FromMinutes(3), untilCompleted: true);
            Assert.True(ran, why);

            var run = PacedGameRun.Read(report);
            Assert.True(run.Outcome == "completed", $"the video run ended {run.Outcome}: {why}");
            Assert.Equal(1, run.Revives);
            // The moment each landing frame was meant to be seen: what the character's clock
            // decides. How late a busy machine shows a frame is the picture's business, and is
            // printed beside it.
            var crossings = PacedGameRun.Crossings(run, asMeant: true);
            Assert.True(crossings.Count >= 70, $"only {crossings.Count} landings in the run");
            Assert.True(run.Estimates.Count >= 2000, $"only {run.Estimates.Count} heard estimates in the run");

            double until = Math.Max(crossings[^1].tCross, run.Estimates[^1].t) + 0.5;
            Assert.True(Wait.Until(() => recorder!.TimeOf(recorder.Frames) >= until, TimeSpan.FromSeconds(10)), "the sink's monitor stopped delivering");

            var r = AvSyncAnalysis.Analyse(sound!, recorder, crossings, run.Estimates, "paced video run", new[] { PauseAfter }, MissAt);
            Assert.True(r != null, "the landings could not be matched to the recording");
            var seen = AvSyncAnalysis.Analyse(sound!, recorder, PacedGameRun.Crossings(run), run.Estimates, "paced video run as seen", new[] { PauseAfter }, MissAt);
            _out.WriteLine($"as seen: landing minus heard mean {seen?.Mean:F2} ms, spread p99 {seen?.SpreadP99:F2} ms");
            string figures = $"{r!.Landings} of {crossings.Count} landings matched; landing minus heard: mean {r.Mean:F2} ms, spread p99 {r.SpreadP99:F2} ms, " +
                $"drift {r.Drift:F3} ms/s; estimate minus heard: mean {r.EstimateMean:F2} ms, p99 {r.EstimateP99:F2} ms; {r.Pauses} pauses " +
                $"(lag {r.PauseLag:F2} ms, heard twice {r.HeardTwice:F2} ms), revive lag {r.ReviveLag:F2} ms";
            _out.WriteLine(figures);
            Assert.True(r.Landings >= crossings.Count * 0.9, figures);
            // Moving by frame time from the video's start puts the character ahead by the output
            // latency (tens of milliseconds) and lets it drift by the device's rate: a 0.1 % error
            // is 1 ms a second. On a quiet machine the spread is about a millisecond; a machine
            // loaded with builds (a load average of 60) has been seen to take it near 5 ms.
            Assert.True(Math.Abs(r.Mean) <= 5, figures);
            Assert.True(Math.Abs(r.Drift) <= 0.3, figures);
            Assert.True(r.SpreadP99 <= 8, figures);
            Assert.True(Math.Abs(r.EstimateMean) <= 3 && r.EstimateP99 <= 8, figures);
            // The pause and the revive start and end with the sound, and the run goes on from them in step.
            Assert.True(r.Pauses == 1 && r.PausesHeard == 1, figures);
            Assert.True(r.Revived, figures);
            Assert.True(Math.Abs(r.PauseLag) <= 5 && Math.Abs(r.HeardTwice) <= 5 && Math.Abs(r.ReviveLag) <= 5, figures);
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
}
