using System.Diagnostics;
using System.Text.Json;

namespace Hopbeat.Bench;

/// <summary>
/// Picture against sound, measured from outside the game: a private PulseAudio daemon with a
/// null sink (which plays in real time by its own clock), its monitor recorded with arrival times
/// on the monotonic clock, and the game run as a player would get it, in its window, with the
/// autoplay bot, three pauses and a miss with a revive. Every landing the game reports
/// (monotonic time of the frame that showed it, and where the character was then) is set
/// against the moment the sink played the kick of that tile's beat: the recording is aligned to
/// the song, decoded separately by ffmpeg, so the reference is what was heard, not what the game
/// believes. Also the game's own estimate of the heard position against the same truth.
/// </summary>
internal static class AvSyncBench
{
    private const int Rate = SinkRecorder.Rate;

    private static string _output = "openal";

    /// <summary>
    /// One run: a catalogue song (by id; "" for the default), or a click track made on the spot
    /// and played as a music file of one's own or as a video's sound (<paramref name="Clicks"/>:
    /// when each click is heard in it, seconds).
    /// </summary>
    private sealed record SongInfo(string Id, string Title, double Bpm, string File, double[]? Clicks = null, bool Video = false);

    /// <summary>The click tracks' tempo and length: long enough for the pauses, the miss and the revive.</summary>
    private const double ClickBpm = 128;
    private const double ClickSeconds = 70;

    public static int Run(string[] args)
    {
        string? missing = Prepare();
        if (missing != null)
        {
            Console.WriteLine($"avsync: SKIPPED: {missing}");
            return 3;
        }
        var songs = Songs();
        string clickDir = Path.Combine(Path.GetTempPath(), "hopbeat-avsync-clicks-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(clickDir);
        string clickWav = Path.Combine(clickDir, "clicks-128.wav");
        var clicks = ClickTrack.WriteWav(clickWav, ClickBpm, ClickSeconds, 0.5);
        songs.Add(new SongInfo("music-file", "clicks as a file", ClickBpm, clickWav, clicks));
        string? clickVideo = ClickTrack.WriteVideo(clickWav, Path.Combine(clickDir, "clicks-128.mp4"), out string videoError);
        if (clickVideo == null)
        {
            Console.WriteLine($"avsync: ffmpeg could not make the click video: {videoError}");
        }
        else
        {
            songs.Add(new SongInfo("video", "clicks as a video", ClickBpm, clickVideo, clicks, Video: true));
        }
        // --raylib: the fallback output, which reports neither latency nor rate, for comparison.
        _output = args.Contains("--raylib") ? "raylib" : "openal";
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Count > 0 && names[0] != "all")
        {
            songs = songs.Where(s => names.Contains(s.Id) || names.Contains(s.Title)).ToList();
        }
        using var display = VirtualDisplay.Start();
        using var sink = PulseNullSink.Start();
        if (sink == null)
        {
            Console.WriteLine($"avsync: SKIPPED: {PulseNullSink.Problem}");
            return 3;
        }
        bool ok = true;
        Console.WriteLine($"avsync: {_output} output; landing time minus the heard kick of its beat, ms (positive: the character is late)");
        Console.WriteLine($"{"song",-18} {"land",4} {"mean",7} {"p99",6} {"max",6} | {"drift ms/s",10} {"halves",6} | {"pause lag",9} {"twice",6} | {"revive lag",10} | {"est p99",7} {"est mean",8} | {"meant mean",10} {"p99",6}");
        foreach (var song in songs)
        {
            var (r, meant) = RunSong(song, sink);
            if (r == null)
            {
                ok = false;
                continue;
            }
            Console.WriteLine($"{song.Title,-18} {r.Landings,4} {r.Mean,7:F2} {r.SpreadP99,6:F2} {r.SpreadMax,6:F2} | {r.Drift,10:F3} {r.Halves,6:F2} | {r.PauseLag,9:F2} {r.HeardTwice,6:F2} | {r.ReviveLag,10:F2} | {r.EstimateP99,7:F2} {r.EstimateMean,8:F2} | {meant?.Mean ?? double.NaN,10:F2} {meant?.SpreadP99 ?? double.NaN,6:F2}");
            bool pass = Math.Abs(r.Mean) <= 10 && r.SpreadP99 <= 3 && Math.Abs(r.Drift) <= 0.05 &&
                Math.Abs(r.PauseLag) <= 2 && Math.Abs(r.HeardTwice) <= 2 && r.EstimateP99 <= 2 && r.Pauses >= 3 && r.Revived;
            if (!pass)
            {
                Console.WriteLine($"  {song.Title}: past a goal (mean within 10 ms, p99 3 ms, drift 0.05 ms/s, pause lag and music heard twice 2 ms, estimate p99 2 ms; {r.Pauses} pauses, revive {r.Revived})");
            }
            ok &= pass;
        }
        try
        {
            Directory.Delete(clickDir, true);
        }
        catch (IOException)
        {
        }
        return ok ? 0 : 1;
    }

    /// <summary>Installs what is missing as root on Debian; returns what is still missing, or null.</summary>
    private static string? Prepare()
    {
        var need = new List<string>();
        if (PulseNullSink.FindProgram("pulseaudio") == null || PulseNullSink.FindProgram("parec") == null)
        {
            need.AddRange(new[] { "pulseaudio", "pulseaudio-utils" });
        }
        if (!File.Exists("/usr/lib/x86_64-linux-gnu/libopenal.so.1") && !File.Exists("/usr/lib/aarch64-linux-gnu/libopenal.so.1"))
        {
            need.Add("libopenal1");
        }
        if (PulseNullSink.FindProgram("ffmpeg") == null)
        {
            need.Add("ffmpeg");
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && PulseNullSink.FindProgram("Xvfb") == null)
        {
            need.Add("xvfb");
        }
        if (need.Count == 0)
        {
            return null;
        }
        if (Environment.UserName != "root" || PulseNullSink.FindProgram("apt-get") == null)
        {
            return $"needs {string.Join(" ", need)} (as root on Debian: apt-get install {string.Join(" ", need)})";
        }
        Console.WriteLine($"avsync: installing {string.Join(" ", need)}");
        var psi = new ProcessStartInfo("apt-get", "install -y -qq --no-install-recommends " + string.Join(" ", need)) { UseShellExecute = false };
        psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"apt-get could not install {string.Join(" ", need)}";
    }

    private static List<SongInfo> Songs()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var list = new List<SongInfo>();
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Songs", "Hopscotch Morning.json"))))
        {
            list.Add(new SongInfo("", "Hopscotch Morning", doc.RootElement.GetProperty("bpm").GetDouble(), Path.Combine(content, "Music", "hopscotch-morning.ogg")));
        }
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Music", "catalogue.json"))))
        {
            foreach (var s in doc.RootElement.GetProperty("songs").EnumerateArray())
            {
                list.Add(new SongInfo(s.GetProperty("id").GetString()!, s.GetProperty("title").GetString()!, s.GetProperty("bpm").GetDouble(),
                    Path.Combine(content, "Music", s.GetProperty("file").GetString()!)));
            }
        }
        return list;
    }

    /// <summary>
    /// One run, measured twice: landings as seen (from the moment the frame that showed them was
    /// shown) and as meant (from the moment the frame's positions were worked out for, which
    /// leaves out frames a busy machine showed late).
    /// </summary>
    private static (AvSyncResult? seen, AvSyncResult? meant) RunSong(SongInfo song, PulseNullSink sink)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-avsync-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            float[]? pcm = AvSyncAnalysis.Decode(song.File);
            if (pcm == null)
            {
                Console.WriteLine($"{song.Title}: ffmpeg could not decode {song.File}");
                return (null, null);
            }
            using var recorder = SinkRecorder.Start(sink.Server, sink.Monitor, 300, out var problem);
            if (recorder == null)
            {
                Console.WriteLine($"{song.Title}: {problem}");
                return (null, null);
            }
            string report = Path.Combine(dir, "report.json");
            // The display now and then turns the window down, and the native window library then
            // takes the game with it before any report is written: such a run is tried again.
            bool ran = false;
            for (int attempt = 1; attempt <= 3 && !ran; attempt++)
            {
                ran = RunGame(song, sink, dir, report);
                if (!ran && attempt < 3)
                {
                    Console.WriteLine($"{song.Title}: trying the run again ({attempt + 1} of 3)");
                }
            }
            if (!ran)
            {
                return (null, null);
            }
            Thread.Sleep(500);
            if (Environment.GetEnvironmentVariable("AVSYNC_DUMP") is { Length: > 0 } dump)
            {
                File.Copy(report, dump + "." + song.Title.Replace(' ', '-') + ".report.json", true);
            }
            var run = PacedGameRun.Read(report);
            if (song.Clicks is { } clicks)
            {
                // Each landing against the click of its tile as heard: the beat found in the
                // file and the character's clock both count.
                List<(int, double, double)> Against(bool asMeant) => PacedGameRun.Crossings(run, asMeant)
                    .Where(c => c.songAt >= clicks[0] - 0.1 && c.songAt <= clicks[^1] + 0.1)
                    .Select(c => (c.beat, c.tCross, ClickTrack.Nearest(clicks, c.songAt))).ToList();
                return (AvSyncAnalysis.Analyse(pcm, recorder, Against(false), run.Estimates, song.Title),
                    AvSyncAnalysis.Analyse(pcm, recorder, Against(true), run.Estimates, song.Title + " as meant"));
            }
            var seen = run.Landings.Select(l => (l.Beat, l.ShownAt, l.Track, l.AimedAt)).ToList();
            var meant = run.Landings.Where(l => double.IsFinite(l.AimedAt)).Select(l => (l.Beat, l.AimedAt, l.Track, l.AimedAt)).ToList();
            return (AvSyncAnalysis.Analyse(song.Bpm, pcm, recorder, seen, run.Estimates, song.Title),
                AvSyncAnalysis.Analyse(song.Bpm, pcm, recorder, meant, run.Estimates, song.Title + " as meant"));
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

    private static bool RunGame(SongInfo song, PulseNullSink sink, string dir, string report)
    {
        var args = new List<string> { "--autoplay", "--data-dir", dir, "--frames", "12000" };
        if (song.Video)
        {
            args.AddRange(new[] { "--video", song.File });
        }
        else if (song.Clicks != null)
        {
            args.AddRange(new[] { "--song", song.File });
        }
        else if (song.Id.Length > 0)
        {
            args.AddRange(new[] { "--song", song.Id });
        }
        var sets = new[] { $"autoplay-miss={AvSyncAnalysis.MissAt}", "autoplay-revive=1", "autoplay-pauses=" + string.Join(",", AvSyncAnalysis.PauseAfter), "ads.force=fill", "ads.instant=1", "ads.seed=5", "ads.rewarded.seconds=1" };
        var (ran, why) = PacedGameRun.Run(sink.Server, report, args, sets, TimeSpan.FromMinutes(5), untilCompleted: true, _output);
        if (!ran)
        {
            Console.WriteLine($"{song.Title}: {why}");
        }
        return ran;
    }
}
