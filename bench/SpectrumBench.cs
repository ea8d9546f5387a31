/*
 * Scores a beat detector against known beat grids, then times its work per frame beside that of a
 * spectrum reader, and returns 0 only if the goals for both are met. Run first evaluates the songs
 * in catalogue.json and pools their counts, then judges each click track on its own. Evaluate
 * decodes a file and feeds it to BeatTracker in one call, whereas MeasureCost plays the first song
 * on a headless host and calls the detector and SpectrumFlow by hand between clock readings. Songs
 * and fixtures are located from the repository root, so the program must run from inside it.
 */
using System.Diagnostics;
using System.Text.Json;
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Fmod;

namespace Hopbeat.Bench;

/// <summary>
/// The spectrum and the beat detector. Accuracy: every bundled song and the three click-track
/// fixtures decoded and fed to the detector; the reference is each file's beat grid (beat n at
/// n × 60 / BPM s, the grid the song maker placed its kicks on), never the detector's own output.
/// A grid beat counts as found when a detected beat lies within 30 ms of it; a detected beat
/// within 30 ms of no grid beat is false. Cost: a song playing headless on the null device, and
/// per frame the CPU time and managed bytes of the detector's work and of the spectrum unit's read
/// (the FFT behind SpectrumFlow).
/// </summary>
internal static class SpectrumBench
{
    /// <summary>
    /// In seconds, and inclusive: a beat exactly this far from the grid still counts as found.
    /// </summary>
    private const double Tolerance = 0.030;

    public static int Run(string[] args)
    {
        bool ok = true;
        string root = FindRoot();
        Console.WriteLine("beat detector accuracy: found = grid beats with a detected beat within 30 ms; false = detected beats off the grid");
        Console.WriteLine($"{"file",-24} {"bpm",4} {"grid",5} {"found",6} {"share",6} {"false/min",9} {"mean err ms",11}");
        var songs = Songs(root);
        // Counts are summed before dividing, so long songs weigh more: 90 of 100 and 10 of 20 give
        // 83%, not the 70% that averaging the two shares would.
        int gridAll = 0, foundAll = 0;
        double falseAll = 0, minutesAll = 0;
        foreach (var (title, bpm, path, beats) in songs)
        {
            var r = Evaluate(path, bpm, beats);
            Print(title, bpm, r);
            gridAll += r.Grid;
            foundAll += r.Found;
            falseAll += r.False;
            minutesAll += r.Minutes;
        }
        double songShare = foundAll / (double)gridAll;
        double songFalse = falseAll / minutesAll;
        Console.WriteLine($"{"all songs",-24} {"",4} {gridAll,5} {foundAll,6} {songShare,6:P0} {songFalse,9:F1}");
        foreach (int bpm in new[] { 90, 128, 160 })
        {
            var path = Path.Combine(root, "tests", "fixtures", "audio", $"beats-{bpm}.ogg");
            // The -1 lifts the limit on grid beats, so the grid runs to the end of the clip. It
            // starts at 0.25 s, which at 128 BPM puts the second beat at 0.71875 s.
            var r = Evaluate(path, bpm, -1, firstBeat: 0.25);
            Print($"click track {bpm}", bpm, r);
            ok &= r.Found / (double)r.Grid >= 0.95 && r.False / r.Minutes <= 2;
        }
        // Songs are judged by their pooled totals, so one weak song can be carried by the others,
        // unlike the click tracks above.
        ok &= songShare >= 0.9 && songFalse <= 20;

        var cost = MeasureCost(songs[0].Path);
        Console.WriteLine();
        Console.WriteLine("cost per frame while a song plays (headless, 60 frames a second, 48 kHz):");
        Console.WriteLine($"{"work",-34} {"mean ms",8} {"p50",7} {"p99",7} {"max",7} {"bytes/frame",11}");
        foreach (var (name, times, bytes) in cost)
        {
            Console.WriteLine($"{name,-34} {times.Average(),8:F4} {Percentile(times, 0.5),7:F4} {Percentile(times, 0.99),7:F4} {times.Max(),7:F4} {bytes,11:F3}");
            // The maximum is printed but not judged; a single slow frame does not fail the run,
            // while a single allocated byte does.
            ok &= Percentile(times, 0.99) < 0.5 && bytes == 0;
        }
        Console.WriteLine(ok ? "spectrum: within goals (found >= 95% and <= 2 false/min on click tracks, >= 90% and <= 20 false/min on songs, p99 < 0.5 ms, 0 bytes)" : "spectrum: OUTSIDE GOALS");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// MeanErrorMs is signed, positive when detections come late, and is NaN when no grid beat was
    /// found.
    /// </summary>
    private readonly record struct Result(int Grid, int Found, int False, double Minutes, double MeanErrorMs);

    private static void Print(string title, int bpm, Result r) =>
        Console.WriteLine($"{title,-24} {bpm,4} {r.Grid,5} {r.Found,6} {r.Found / (double)r.Grid,6:P0} {r.False / r.Minutes,9:F1} {r.MeanErrorMs,11:F1}");

    private static Result Evaluate(string path, int bpm, int beats, double firstBeat = 0)
    {
        var clip = AudioClip.FromOggFile(path);
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        var mono = new float[clip.samples];
        for (int i = 0; i < mono.Length; i++)
        {
            // Samples are interleaved, so stereo frame 3 is the mean of data[6] and data[7]; a
            // mono clip is copied unchanged.
            mono[i] = clip.channels == 2 ? 0.5f * (data[2 * i] + data[2 * i + 1]) : data[i];
        }
        var found = new List<double>();
        // The callback gives a frame index, which the sample rate turns into seconds: frame 24000
        // at 48 kHz is 0.5 s.
        new BeatTracker(clip.frequency).Feed(mono, (frame, _) => found.Add(frame / (double)clip.frequency));
        double period = 60.0 / bpm;
        var grid = new List<double>();
        // Leaves out beats in the last 20 ms of the clip. A negative count means no limit;
        // otherwise the grid ends after that many beats, even if the audio goes on.
        for (double t = firstBeat; t < clip.lengthSeconds - 0.02 && (beats < 0 || grid.Count < beats); t += period)
        {
            grid.Add(t);
        }
        int hits = 0;
        double error = 0;
        foreach (double g in grid)
        {
            // Min throws on an empty list, so with no detections the distance is set out of reach
            // and the beat counts as missed.
            double best = found.Count == 0 ? double.MaxValue : found.Min(f => Math.Abs(f - g));
            if (best <= Tolerance)
            {
                hits++;
                // Takes the nearest detection but keeps its sign, so -10 ms and +4 ms give +4.
                // Early and late errors therefore cancel in the mean, which shows bias rather than
                // spread.
                error += found.Where(f => Math.Abs(f - g) <= Tolerance).Select(f => f - g).OrderBy(Math.Abs).First();
            }
        }
        // Extra detections near a beat are not false: two that lie 10 ms either side of it give
        // one found and none false.
        int falseBeats = found.Count(f => grid.All(g => Math.Abs(f - g) > Tolerance));
        return new Result(grid.Count, hits, falseBeats, clip.lengthSeconds / 60, hits > 0 ? error / hits * 1000 : double.NaN);
    }

    private static List<(string Name, List<double> Times, double Bytes)> MeasureCost(string songPath)
    {
        GameStatics.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-bench-spectrum-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new EngineOptions { DataDir = dir, LogToStdErr = false });
        try
        {
            var go = new GameObject("music");
            var source = go.AddComponent<AudioSource>();
            source.clip = AudioClip.FromOggFile(songPath);
            source.loop = true;
            var detector = go.AddComponent<BeatDetector>();
            detector.enabled = false; // run by hand below, to time it alone
            detector.source = source;
            int beats = 0;
            detector.OnBeat += _ => beats++;
            source.Play();

            // The song is opened a second time here, because SpectrumFlow reads from an
            // AudioPlayer while the detector reads from an AudioSource.
            var manager = new GameObject("fmod").AddComponent<FmodManager>();
            var player = new GameObject("player").AddComponent<AudioPlayer>();
            player.SetSound(FmodManager.CreateSound(songPath));
            player.UnPause();
            var flow = player.gameObject.AddComponent<SpectrumFlow>();
            // Kept out of the frame step like the detector, so that its read is timed only by the
            // direct call in the loop.
            flow.enabled = false;
            flow.player = player;
            flow.Init();

            var detect = new List<double>();
            var spectrum = new List<double>();
            long detectBytes = 0, spectrumBytes = 0;
            // At 60 frames a second this is two seconds of warm-up and one minute of measuring.
            const int Warm = 120, Frames = 3600;
            for (int f = 0; f < Warm + Frames; f++)
            {
                host.RunFrames(1);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                detector.Analyse();
                // These two readings close the detector's share and open the spectrum's, so
                // nothing else may be put between the two calls.
                long t1 = Stopwatch.GetTimestamp();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                flow.CreateSpectrum();
                long t2 = Stopwatch.GetTimestamp();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                // Samples are stored after the last reading, so the growth of the two lists is not
                // in the counted bytes.
                if (f >= Warm)
                {
                    detect.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                    spectrum.Add((t2 - t1) * 1000.0 / Stopwatch.Frequency);
                    detectBytes += b1 - b0;
                    spectrumBytes += b2 - b1;
                }
            }
            Console.WriteLine($"(the measured minute of play had {beats} beats and the analyser's sum ended at {flow.spectrum_sum:F3})");
            return new()
            {
                ("beat detector (FFT + bands + beats)", detect, detectBytes / (double)Frames),
                ("SpectrumFlow (spectrum unit read)", spectrum, spectrumBytes / (double)Frames),
            };
        }
        finally
        {
            // The host goes first, so that it is no longer using the data directory when that is
            // deleted.
            host.Dispose();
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

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, without interpolation: of ten values, 0.5 picks
    /// index 4 and 0.99 picks index 9. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Keeps the order of the catalogue, which matters because the first entry is also the song
    /// used for the cost run. An entry lacking one of the four properties throws.
    /// </summary>
    private static List<(string Title, int Bpm, string Path, int Beats)> Songs(string root)
    {
        var music = Path.Combine(root, "src", "Hopbeat", "content", "Music");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(music, "catalogue.json")));
        var list = new List<(string, int, string, int)>();
        foreach (var s in doc.RootElement.GetProperty("songs").EnumerateArray())
        {
            list.Add((s.GetProperty("title").GetString()!, s.GetProperty("bpm").GetInt32(),
                Path.Combine(music, s.GetProperty("file").GetString()!), s.GetProperty("beats").GetInt32()));
        }
        return list;
    }

    /// <summary>
    /// Climbs from the program's own directory until a parent holds Hopbeat.slnx, so it does not
    /// depend on the working directory; passing the top of the drive without a match throws.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root is not above the benchmark");
    }
}
