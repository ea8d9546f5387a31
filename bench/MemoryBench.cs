using System.Diagnostics;
using System.Globalization;
using Hopbeat;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// Peak memory with long sounds: a 3-hour video (64x64, its sound AAC) and a 2-hour WAV, made by
/// ffmpeg on the first run and kept in the bench folder.
/// <list type="bullet">
/// <item>"stream": in this process, each file's sound streamed through the real mixer from its
/// first frame to its last (faster than real time), with a seek far ahead and back on the way;
/// the figure is the process's peak RSS (VmHWM) before and after, read from /proc.</item>
/// <item>"game": the hopbeat program in its window, the file played as a run by the bot for some
/// seconds of real time (the video with its beat analysis off, the WAV once to analyse it and
/// once more from the kept beats); the figure is the game process's VmHWM, sampled from /proc
/// until it exits, and the largest RSS any of its children (ffmpeg) reached.</item>
/// </list>
/// </summary>
internal static class MemoryBench
{
    public static int Run(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-bench-long");
        int seconds = 60;
        bool gameRuns = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dir" when i + 1 < args.Length:
                    dir = args[++i];
                    break;
                case "--seconds" when i + 1 < args.Length:
                    seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--stream-only":
                    gameRuns = false;
                    break;
                default:
                    Console.Error.WriteLine("usage: memory [--dir DIR] [--seconds N] [--stream-only]");
                    return 2;
            }
        }
        Directory.CreateDirectory(dir);
        string video = Path.Combine(dir, "video-3h.mp4");
        string wav = Path.Combine(dir, "pulse-2h.wav");
        Make(video, "-f", "lavfi", "-i", "color=c=0x2040a0:s=64x64:r=10:d=10800", "-f", "lavfi", "-i", "sine=f=220:r=44100:d=10800",
            "-c:v", "libx264", "-preset", "ultrafast", "-g", "100", "-c:a", "aac", "-b:a", "64k", "-ac", "2", "-shortest");
        // A tone pulsed at 120 BPM, so that the beat analysis finds a steady beat and the run plays it.
        Make(wav, "-f", "lavfi", "-i", "sine=f=330:r=44100:d=7200", "-af", "volume='if(lt(mod(t,0.5),0.06),1,0.1)':eval=frame",
            "-ac", "2", "-c:a", "pcm_s16le");
        Console.WriteLine($"files: {video} ({new FileInfo(video).Length / 1e6:0} MB), {wav} ({new FileInfo(wav).Length / 1e6:0} MB)");

        Console.WriteLine("stream (this process, the whole sound through the mixer):");
        StreamWhole(wav);
        StreamWhole(video);
        if (!gameRuns)
        {
            return 0;
        }
        using var display = VirtualDisplay.Start();
        Console.WriteLine($"game (hopbeat in its window, {seconds} s of a run):");
        var data = Path.Combine(Path.GetTempPath(), "hopbeat-bench-mem-" + Guid.NewGuid().ToString("N"));
        try
        {
            Game("video, beat analysis off", data + "-v", seconds, "--video", video, "--set", "video-beats=off");
            // The first play analyses the beats (the bot gives up waiting after 30 s and plays the
            // default song meanwhile); it runs long enough for the analysis to be kept.
            Game("WAV, first play (beat analysis; the default song meanwhile)", data + "-w", Math.Max(seconds, 150), "--song", wav);
            Game("WAV, second play (beats kept)", data + "-w", seconds, "--song", wav);
        }
        finally
        {
            foreach (var d in new[] { data + "-v", data + "-w" })
            {
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, true);
                }
            }
        }
        return 0;
    }

    private static void Make(string path, params string[] args)
    {
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            return;
        }
        Console.WriteLine($"making {Path.GetFileName(path)} with ffmpeg (once)...");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args).Append(path + ".part" + Path.GetExtension(path)))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not make {path}: {err}");
        }
        File.Move(path + ".part" + Path.GetExtension(path), path, overwrite: true);
    }

    /// <summary>Plays a file's sound from its first frame to its last through the mixer, as fast as it decodes.</summary>
    private static void StreamWhole(string path)
    {
        long before = Status(Environment.ProcessId, "VmHWM:");
        var clock = Stopwatch.StartNew();
        using (var host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "hopbeat-bench-" + Guid.NewGuid().ToString("N")), LogToStdErr = false }))
        {
            var device = new NullAudioDevice(44100);
            host.Engine.GetSystem<AudioSystem>()!.UseDevice(device);
            var clip = AudioClip.FromFile(path, streaming: true);
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.clip = clip;
            source.Play();
            long mostAhead = 0;
            bool seeked = false;
            long steps = 0;
            while (source.isPlaying)
            {
                clip.WaitUntilDecoded(TimeSpan.FromSeconds(30));
                host.RunFrames(600);
                steps++;
                if (source.isPlaying)
                {
                    mostAhead = Math.Max(mostAhead, clip.decodedSamples - source.timeSamples);
                }
                if (!seeked && source.timeAsDouble > 600)
                {
                    // Far ahead and back again, as a jump in the video would.
                    seeked = true;
                    source.time = clip.length - 1200;
                    clip.WaitUntilDecoded(TimeSpan.FromSeconds(30));
                    host.RunFrames(300);
                    source.time = 610;
                }
            }
            clip.StopStreaming();
            Console.WriteLine($"  {Path.GetFileName(path)}: {clip.lengthSeconds / 3600:0.00} h played to its end in {clock.Elapsed.TotalSeconds:0} s " +
                              $"({steps} steps of 10 s), restarts {clip.Streamer?.Restarts}, most decoded ahead {mostAhead / (double)clip.frequency:0.0} s; " +
                              $"peak RSS {before / 1024.0:0} MB before, {Status(Environment.ProcessId, "VmHWM:") / 1024.0:0} MB after");
        }
    }

    /// <summary>Runs the game for some seconds of a run on a file and samples its memory from /proc.</summary>
    private static void Game(string what, string dataDir, int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        string report = Path.Combine(Path.GetTempPath(), "hopbeat-bench-mem-" + Guid.NewGuid().ToString("N") + ".json");
        foreach (var a in new[] { "--data-dir", dataDir, "--autoplay", "--frames", (seconds * 60).ToString(CultureInfo.InvariantCulture), "--max-fps", "60", "--report", report }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var tail = OutputTail.Follow(p, 12);
        long peak = 0, children = 0, last = 0;
        while (!p.WaitForExit(200))
        {
            peak = Math.Max(peak, Status(p.Id, "VmHWM:"));
            last = Status(p.Id, "VmRSS:") is > 0 and var rss ? rss : last;
            foreach (int child in Children(p.Id))
            {
                children = Math.Max(children, Status(child, "VmRSS:"));
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds + 600))
            {
                p.Kill(true);
                Console.WriteLine($"  {what}: did not end; killed");
                break;
            }
        }
        Console.WriteLine($"  {what}: exit {p.ExitCode} after {clock.Elapsed.TotalSeconds:0} s, {Played(report)}; game peak RSS {peak / 1024.0:0} MB (last {last / 1024.0:0} MB), largest child {children / 1024.0:0} MB");
        if (p.ExitCode != 0)
        {
            foreach (var l in tail.Lines)
            {
                Console.WriteLine("    " + l);
            }
        }
    }

    /// <summary>What the run report says was played: the song and how far its heard position got.</summary>
    private static string Played(string report)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            string song = root.TryGetProperty("song", out var s) ? s.GetString() ?? "?" : "?";
            // The last landing's track time: a video run keeps no heard estimates.
            double heard = root.TryGetProperty("landing_times", out var h) && h.GetArrayLength() > 0
                ? h[h.GetArrayLength() - 1].GetProperty("track_s").GetDouble() : 0;
            int landings = root.TryGetProperty("landings", out var l) ? l.GetInt32() : 0;
            return $"'{song}': {landings} landings, the last at {heard:0.0} s of the track";
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return "no run report";
        }
        finally
        {
            File.Delete(report);
        }
    }

    /// <summary>A kB figure from /proc/PID/status, or 0.</summary>
    private static long Status(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>The children of every thread of a process (each thread lists those it started).</summary>
    private static List<int> Children(int pid)
    {
        var found = new List<int>();
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                foreach (var part in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (int.TryParse(part, out int child))
                    {
                        found.Add(child);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended meanwhile.
        }
        return found;
    }
}
