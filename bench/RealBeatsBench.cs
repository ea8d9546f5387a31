using System.Diagnostics;
using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// Beat analysis on songs written by people (tools/make-real-beat-set.py), whose tempo and beat
/// grid come from the songs' own files. Per song: tempo right (within 1 %, octave errors wrong),
/// phase stability (the share of found beats within 70 ms of the true grid shifted by the best
/// single offset, so a switch to the off-beat part-way counts against it), the share on the true
/// beats themselves, confidence, and the analysis time against aubio's on the same file in the
/// same run. Reported for the whole set, for each of its two fixed halves, for the batch added last
/// (songs no rule of the analysis was chosen on), and by source and by package.
/// </summary>
internal static class RealBeatsBench
{
    /// <summary>One song of the manifest. Batch is the round the song came into the set in (0 when the
    /// manifest does not say); Package the Debian package it comes from (empty when not said).</summary>
    private sealed record Song(string Name, string Kind, string Split, double Bpm, string Wav, double[] Beats, double FirstHeard, int Batch, string Package);

    private sealed record Result(Song Song, string Tempo, double Stability, double OnBeat, double Confidence, double Seconds, double FirstBeat,
        string AubioTempo, double AubioStability, double AubioSeconds);

    public static int Run(string? manifest)
    {
        manifest ??= DefaultManifest();
        if (manifest == null)
        {
            return 1;
        }
        var songs = Load(manifest);
        bool haveAubio = BeatsBench.Which("aubio");
        Console.WriteLine($"beats --real: {songs.Count} songs from {manifest}; aubio {(haveAubio ? "found" : "not installed (apt-get install aubio-tools)")}");
        Console.WriteLine();
        Console.WriteLine("| song | half | batch | true bpm | ours bpm | tempo | one grid | on beat | confidence | first beat s | heard from s | ms | aubio bpm | tempo | one grid | ms |");
        Console.WriteLine("|---|---|---:|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|---|---:|---:|");
        // One analysis first, so the runtime's start-up is not charged to the first song.
        BeatAnalyzer.AnalyzeFile(songs[0].Wav);
        var results = new List<Result>();
        foreach (var s in songs)
        {
            var clock = Stopwatch.StartNew();
            var ours = BeatAnalyzer.AnalyzeFile(s.Wav);
            double seconds = clock.Elapsed.TotalSeconds;
            string tempo = BeatScore.Tempo(s.Bpm, ours.Bpm);
            double period = 60 / s.Bpm;
            double stability = BeatScore.GridShare(s.Beats, ours.Beats, period, out double onBeat);
            string aTempo = "";
            double aStability = double.NaN, aSeconds = double.NaN;
            string aubioCells = " | | | |";
            if (haveAubio)
            {
                clock.Restart();
                var (ab, _) = BeatsBench.Aubio(s.Wav, beats: false);
                aSeconds = clock.Elapsed.TotalSeconds;
                var (_, abeats) = BeatsBench.Aubio(s.Wav, tempo: false);
                aTempo = BeatScore.Tempo(s.Bpm, ab);
                aStability = BeatScore.GridShare(s.Beats, abeats, period, out _);
                aubioCells = $" {ab:F2} | {aTempo} | {aStability:P0} | {aSeconds * 1000:F0} |";
            }
            results.Add(new Result(s, tempo, stability, onBeat, ours.Confidence, seconds, ours.FirstBeat, aTempo, aStability, aSeconds));
            Console.WriteLine($"| {s.Name} | {s.Split} | {s.Batch} | {s.Bpm:0.##} | {ours.Bpm:F2} | {tempo} | {stability:P0} | {onBeat:P0} | {ours.Confidence:F2} | {ours.FirstBeat:F2} | {s.FirstHeard:F2} | {seconds * 1000:F0} |{aubioCells}");
        }
        Console.WriteLine();
        foreach (var (label, part) in new[] { ("all", results), ("dev", results.Where(r => r.Song.Split == "dev").ToList()), ("held-out", results.Where(r => r.Song.Split != "dev").ToList()) })
        {
            Summarise(label, part, haveAubio);
        }
        // The newest batch: songs that came in after the analysis was last worked on.
        int newest = results.Max(r => r.Song.Batch);
        if (newest > 0 && results.Any(r => r.Song.Batch < newest))
        {
            Console.WriteLine();
            Console.WriteLine($"batch {newest} alone (the songs added last):");
            var fresh = results.Where(r => r.Song.Batch == newest).ToList();
            Summarise("new", fresh, haveAubio);
            Summarise("new dev", fresh.Where(r => r.Song.Split == "dev").ToList(), haveAubio);
            Summarise("new held-out", fresh.Where(r => r.Song.Split != "dev").ToList(), haveAubio);
            Summarise("earlier", results.Where(r => r.Song.Batch < newest).ToList(), haveAubio);
        }
        Console.WriteLine();
        Console.WriteLine("by source:");
        foreach (var kind in results.Select(r => r.Song.Kind).Distinct())
        {
            Summarise(kind, results.Where(r => r.Song.Kind == kind).ToList(), haveAubio);
        }
        if (results.Any(r => r.Song.Package.Length > 0))
        {
            Console.WriteLine();
            Console.WriteLine("by package:");
            foreach (var package in results.Select(r => r.Song.Package).Distinct())
            {
                Summarise(package, results.Where(r => r.Song.Package == package).ToList(), haveAubio);
            }
        }
        return 0;
    }

    private static void Summarise(string label, List<Result> part, bool haveAubio)
    {
        int n = part.Count;
        if (n == 0)
        {
            return;
        }
        var right = part.Where(r => r.Tempo == "ok").ToList();
        int onePhase = right.Count(r => r.Stability >= 0.9);
        int rightConfident = right.Count(r => r.Confidence >= BeatAnalysis.ConfidentFrom);
        int wrongConfident = part.Count(r => r.Tempo != "ok" && r.Confidence >= BeatAnalysis.ConfidentFrom);
        int octave = part.Count(r => r.Tempo.StartsWith('x'));
        // The beat starts late when the first found beat comes more than two beats after the music is first heard.
        int late = part.Count(r => r.FirstBeat > r.Song.FirstHeard + 2 * 60 / r.Song.Bpm);
        string line = $"{label,-12} ours:  tempo right {right.Count}/{n} ({100.0 * right.Count / n:F0} %), octave/metre {octave}, " +
            $"right and on one grid (>= 90 %) {onePhase}/{right.Count}, right and confident {rightConfident}/{right.Count}, wrong but confident {wrongConfident}/{n - right.Count}, " +
            $"first beat more than two beats after the music is heard {late}/{n}";
        Console.WriteLine(line);
        if (haveAubio)
        {
            int aRight = part.Count(r => r.AubioTempo == "ok");
            int aOne = part.Count(r => r.AubioTempo == "ok" && r.AubioStability >= 0.9);
            var ratios = part.Select(r => r.Seconds / r.AubioSeconds).OrderBy(x => x).ToList();
            double median = ratios[ratios.Count / 2];
            Console.WriteLine($"{label,-12} aubio: tempo right {aRight}/{n} ({100.0 * aRight / n:F0} %), right and on one grid {aOne}/{aRight}; " +
                $"time ours/aubio median {median:F2} (ours {Median(part.Select(r => r.Seconds)) * 1000:F0} ms, aubio {Median(part.Select(r => r.AubioSeconds)) * 1000:F0} ms per song)");
        }
    }

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    private static List<Song> Load(string manifest)
    {
        var list = new List<Song>();
        foreach (var line in File.ReadAllLines(manifest))
        {
            var f = line.Split('\t');
            if (f.Length < 6)
            {
                continue;
            }
            var beats = File.ReadAllLines(f[5]).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
            double heard = f.Length > 6 ? double.Parse(f[6], CultureInfo.InvariantCulture) : beats.FirstOrDefault();
            int batch = f.Length > 7 && int.TryParse(f[7], NumberStyles.None, CultureInfo.InvariantCulture, out int b) ? b : 0;
            string package = f.Length > 8 ? f[8] : "";
            list.Add(new Song(f[0], f[1], f[2], double.Parse(f[3], CultureInfo.InvariantCulture), f[4], beats, heard, batch, package));
        }
        return list;
    }

    /// <summary>The set's manifest, built by the tool when it is not there yet.</summary>
    private static string? DefaultManifest()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string manifest = Path.Combine(home, ".cache", "hopbeat", "real-beat-set", "manifest.tsv");
        if (File.Exists(manifest))
        {
            return manifest;
        }
        string? tool = FindTool();
        if (tool == null)
        {
            Console.Error.WriteLine("beats --real: no manifest and tools/make-real-beat-set.py not found; run it, or pass the manifest's path");
            return null;
        }
        Console.Error.WriteLine($"beats --real: building the set with {tool} (installs players and music from Debian, renders once)");
        using var p = Process.Start(new ProcessStartInfo("python3") { ArgumentList = { tool }, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0 && File.Exists(manifest) ? manifest : null;
    }

    private static string? FindTool()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "tools", "make-real-beat-set.py");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
