using System.Diagnostics;
using System.Text.RegularExpressions;
using Glimmo.Tamba;
using Hopbeat.Autoplay;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Bench;

/// <summary>
/// Beat sync of whole autoplay runs: every bundled song, headless on the null audio device, the
/// real game scenes, one planned miss and revive per song. Per frame the character's track time
/// minus the heard music position; per landing the heard position minus the tile's beat time.
/// Also the update's CPU time and managed bytes per gameplay frame, and with --window the CPU
/// time of whole frames in the window (needs an X display). Then the player's own music, a click
/// track made here, played as a music file and as a video's sound ("own": only those).
/// </summary>
internal static class BeatSyncBench
{
    private const int MissAt = 40;

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        bool ok = true;
        var songs = SongFiles();
        Console.WriteLine($"beat sync, headless, null audio device, {songs.Count} songs, a miss and a revive at landing {MissAt}");
        Console.WriteLine($"{"song",-20} {"landings",8} {"perfect",7} | {"frame mean",10} {"p99",6} {"max",6} | {"landing mean",12} {"p99",6} {"max",6} | {"update ms p50",13} {"p99",6} | {"bytes/frame",11}");
        var allFrame = new SampleSeries(1 << 18);
        var allLanding = new SampleSeries(1 << 14);
        // The runtime keeps a process-wide table of the type checks it has answered (the cast
        // cache); it doubles on whichever thread fills it, 12 KB at 512 entries, 24 KB at 1,024,
        // and a run in a fresh process would meet that at a random frame. Filled to its largest
        // size first, it never grows during the measured runs; one unmeasured run then warms the JIT.
        FillCastCache();
        if (RunSong(songs[0]) == null)
        {
            ok = false;
        }
        Console.WriteLine("  (warm-up run above; the measured runs follow)");
        foreach (var song in args.Contains("own") ? new List<string>() : songs)
        {
            var r = RunSong(song);
            if (r == null)
            {
                ok = false;
                continue;
            }
            var (rec, bytesPerFrame, title) = r.Value;
            Console.WriteLine($"{title,-20} {rec.Landings,8} {rec.PerfectLandings,7} | {rec.FrameSync.Mean,10:F2} {rec.FrameSync.SpreadPercentile(0.99),6:F2} {rec.FrameSync.SpreadMax,6:F2} | " +
                $"{rec.LandingSync.Mean,12:F2} {rec.LandingSync.SpreadPercentile(0.99),6:F2} {rec.LandingSync.SpreadMax,6:F2} | " +
                $"{rec.FrameTimes.Percentile(0.5),13:F3} {rec.FrameTimes.Percentile(0.99),6:F3} | {bytesPerFrame,11:F3}");
            foreach (float v in rec.FrameSync.Values)
            {
                allFrame.Add(v);
            }
            foreach (float v in rec.LandingSync.Values)
            {
                allLanding.Add(v);
            }
            ok &= rec.PerfectLandings == rec.Landings && rec.Revives == 1;
            ok &= Math.Abs(rec.FrameSync.Mean) <= 10 && rec.FrameSync.SpreadPercentile(0.99) <= 5;
            ok &= Math.Abs(rec.LandingSync.Mean) <= 10 && rec.LandingSync.SpreadPercentile(0.99) <= 5;
            ok &= bytesPerFrame == 0;
        }
        // The player's own music: a click track made here, as a music file and as a video's sound.
        string clickDir = Path.Combine(Path.GetTempPath(), "hopbeat-beatsync-clicks-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(clickDir);
        try
        {
            string wav = Path.Combine(clickDir, "clicks-128.wav");
            ClickTrack.WriteWav(wav, 128, 70, 0.5);
            var own = new List<(string title, string key, string file)> { ("clicks as a file", "song", wav) };
            if (ClickTrack.WriteVideo(wav, Path.Combine(clickDir, "clicks-128.mp4"), out string videoError) is { } mp4)
            {
                own.Add(("clicks as a video", "video", mp4));
            }
            else
            {
                Console.WriteLine($"clicks as a video: ffmpeg could not make it: {videoError}");
                ok = false;
            }
            foreach (var (title, key, file) in own)
            {
                var r = RunSong(songs[0], (key, file), title);
                if (r == null)
                {
                    ok = false;
                    continue;
                }
                var (rec, bytesPerFrame, _) = r.Value;
                Console.WriteLine($"{title,-20} {rec.Landings,8} {rec.PerfectLandings,7} | {rec.FrameSync.Mean,10:F2} {rec.FrameSync.SpreadPercentile(0.99),6:F2} {rec.FrameSync.SpreadMax,6:F2} | " +
                    $"{rec.LandingSync.Mean,12:F2} {rec.LandingSync.SpreadPercentile(0.99),6:F2} {rec.LandingSync.SpreadMax,6:F2} | " +
                    $"{rec.FrameTimes.Percentile(0.5),13:F3} {rec.FrameTimes.Percentile(0.99),6:F3} | {bytesPerFrame,11:F3}");
                ok &= rec.Revives == 1 && bytesPerFrame == 0;
            }
        }
        finally
        {
            try
            {
                Directory.Delete(clickDir, true);
            }
            catch (IOException)
            {
            }
        }
        Console.WriteLine($"all songs: frame sync mean {allFrame.Mean:F2} ms, p99 {allFrame.SpreadPercentile(0.99):F2}, max {allFrame.SpreadMax:F2} (about the mean); " +
            $"landing sync mean {allLanding.Mean:F2} ms, p99 {allLanding.SpreadPercentile(0.99):F2}, max {allLanding.SpreadMax:F2}");
        if (window)
        {
            ok &= WindowRun(songs[0]);
        }
        if (!ok)
        {
            Console.WriteLine("FAIL: a target was missed (see above)");
            return 1;
        }
        return 0;
    }

    /// <summary>Asks the runtime enough distinct type checks to grow its cast cache to the largest size.</summary>
    private static void FillCastCache()
    {
        var targets = new[] { typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(Component), typeof(ICloneable), typeof(IComparable) };
        int asked = 0;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                foreach (var target in targets)
                {
                    asked += target.IsAssignableFrom(t) ? 1 : 0;
                }
            }
        }
        GC.KeepAlive(asked);
    }

    /// <summary>The bundled song assets, the default first.</summary>
    private static List<string> SongFiles()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Songs");
        return Directory.GetFiles(dir, "*.json")
            .OrderBy(f => File.ReadAllText(f).Contains("\"default\": true") ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A copy of the content whose only song asset, marked as the default, is <paramref name="songFile"/>.</summary>
    private static string ContentFor(string songFile, string dir)
    {
        string src = Path.Combine(AppContext.BaseDirectory, "content");
        string content = Path.Combine(dir, "content");
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(src, f);
            if (rel.StartsWith("Songs" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            string to = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.CreateSymbolicLink(to, f);
        }
        // The song under test is the one built-in song: a catalogue song's asset is left to the
        // catalogue (which would download it) unless it names no catalogue ID.
        string json = Regex.Replace(File.ReadAllText(songFile), "\"catalogueId\"\\s*:\\s*\"[^\"]*\"", "\"catalogueId\": null")
            .Replace("\"default\": true", "\"default\": false").TrimEnd().TrimEnd('}');
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        File.WriteAllText(Path.Combine(content, "Songs", Path.GetFileName(songFile)), json.TrimEnd().TrimEnd(',') + ",\n  \"default\": true\n}\n");
        return content;
    }

    private static EngineOptions Options(string songFile, string dir)
    {
        var o = new EngineOptions { DataDir = dir, LogToStdErr = false, ContentRoot = ContentFor(songFile, dir) };
        o.Settings["autoplay"] = "1";
        o.Settings["autoplay-miss"] = MissAt.ToString();
        o.Settings["autoplay-revive"] = "1";
        o.Settings["ads.force"] = "fill";
        o.Settings["ads.instant"] = "1";
        o.Settings["ads.seed"] = "5";
        o.Settings["ads.rewarded.seconds"] = "1";
        return o;
    }

    /// <param name="own">A setting naming the player's own music to play instead (song or video, and the file).</param>
    private static (RunRecorder rec, double bytesPerFrame, string title)? RunSong(string songFile, (string key, string file)? own = null, string? ownTitle = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-beatsync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            GameStatics.ResetAll();
            Util.Seed(11);
            var options = Options(songFile, dir);
            if (own is var (key, file))
            {
                options.Settings[key] = file;
            }
            // A video's picture and sound are decoded by ffmpeg as they play: the frames of a video
            // run are given real time to pass, as in the window.
            bool paced = own?.key == "video";
            using var host = new HeadlessHost(options);
            var recorder = GameLauncher.AddRunTools(host.Engine)!.Recorder;
            GameLauncher.Boot(host.Engine, null);
            var engine = host.Engine;
            float dt = host.FrameSeconds;
            using var trace = Environment.GetEnvironmentVariable("HOPBEAT_ALLOC_TRACE") == "1" ? new AllocTrace() : null;

            long bytes = 0;
            int counted = 0;
            int allocatingFrames = 0;
            int gameplayFrames = 0;
            // 12 minutes of game time is far beyond any bundled song.
            for (int i = 0; i < 60 * 60 * 12; i++)
            {
                var gm = GameManager.Instance;
                bool steady = gm != null && gm.gameState == GameState.Gameplay && gm.player != null && gm.player.canMove;
                gameplayFrames = steady ? gameplayFrames + 1 : 0;
                if (trace != null)
                {
                    trace.On = gameplayFrames > 120;
                }
                if (paced)
                {
                    Thread.Sleep(2);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(dt);
                long after = GC.GetAllocatedBytesForCurrentThread();
                // After two seconds of steady play, frames that stay in play count.
                if (gameplayFrames > 120 && GameManager.Instance?.gameState == GameState.Gameplay && GameManager.Instance.player!.canMove)
                {
                    bytes += after - before;
                    counted++;
                    allocatingFrames += after > before ? 1 : 0;
                    // Where a frame allocated, for finding the cause.
                    if (after > before && trace != null)
                    {
                        Console.WriteLine($"  frame {i}: {after - before} bytes, {recorder.Landings} landings, music {GameManager.Instance!.player!.music?.Seconds:F3} s");
                    }
                }
                if (recorder.Outcome == "completed")
                {
                    break;
                }
            }
            if (trace != null)
            {
                foreach (var kv in trace.Types.OrderByDescending(k => k.Value).Take(15))
                {
                    Console.WriteLine($"  alloc {kv.Value,5} {kv.Key}");
                }
            }
            string title = ownTitle ?? Path.GetFileNameWithoutExtension(songFile);
            Console.WriteLine($"  {title}: {allocatingFrames} of {counted} frames in play allocated");
            if (recorder.Outcome != "completed")
            {
                Console.WriteLine($"{title}: the run did not complete ({recorder.Outcome}, {recorder.Landings} landings)");
                return null;
            }
            return (recorder, counted == 0 ? double.NaN : bytes / (double)counted, title);
        }
        finally
        {
            GameStatics.ResetAll();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The default song in the window under autoplay for 60 s: CPU time of each whole frame.</summary>
    private static bool WindowRun(string songFile)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-beatsync-win-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            GameStatics.ResetAll();
            using var window = new WindowHost(Options(songFile, dir));
            var tools = GameLauncher.AddRunTools(window.Engine)!;
            var recorder = tools.Recorder;
            window.FrameDone += t => tools.RecordWindowFrame(t.Whole, t.BeforeSwap);
            GameLauncher.Boot(window.Engine, null);
            var sw = Stopwatch.StartNew();
            window.Run(60 * 60);
            var t = recorder.FrameTimes;
            Console.WriteLine($"window 540x960, {Path.GetFileNameWithoutExtension(songFile)}: {t.Count} frames in play, CPU per frame median {t.Percentile(0.5):F2} ms, " +
                $"p99 {t.Percentile(0.99):F2} ms, max {t.Max:F2} ms; frame sync p99 {recorder.FrameSync.SpreadPercentile(0.99):F2} ms about a mean of {recorder.FrameSync.Mean:F2} ms " +
                $"({sw.Elapsed.TotalSeconds:F0} s)");
            return t.Count > 0;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.WriteLine($"window: {e.Message}");
            return false;
        }
        finally
        {
            GameStatics.ResetAll();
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
