using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// The analysis results of a fixed set of files written down, so that two builds of the analyser
/// can be held against each other (`beats --dump OUT [MANIFEST]`, then `beats --same A B`): every
/// real-set song and the made tracks (standard and extra, made once into a folder next to OUT and
/// read from there after, since they are drawn with a seed that changes from run to run). Two
/// dumps agree when each file has the same tempo and the same number of beats, every beat within
/// 0.1 ms of the other's.
/// </summary>
internal static class BeatsDump
{
    private const double BeatTolerance = 0.0001;

    public static int Dump(string output, string? manifest)
    {
        manifest ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "hopbeat", "real-beat-set", "manifest.tsv");
        var files = new List<(string name, string path)>();
        if (File.Exists(manifest))
        {
            foreach (var line in File.ReadAllLines(manifest))
            {
                var f = line.Split('\t');
                if (f.Length >= 6)
                {
                    files.Add((f[0], f[4]));
                }
            }
        }
        string made = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, "made-tracks");
        Directory.CreateDirectory(made);
        foreach (var spec in BeatTestSet.Standard.Concat(BeatTestSet.Extra))
        {
            string path = Path.Combine(made, spec.Name + ".wav");
            if (!File.Exists(path))
            {
                BeatTestSet.Make(made, new[] { spec });
            }
            files.Add(("made-" + spec.Name, path));
        }
        using var w = new StreamWriter(output);
        foreach (var (name, path) in files)
        {
            var a = BeatAnalyzer.AnalyzeFile(path);
            w.WriteLine(string.Join('\t', name, a.Bpm.ToString("R", CultureInfo.InvariantCulture), a.Confidence.ToString("R", CultureInfo.InvariantCulture),
                string.Join(',', a.Beats.Select(b => b.ToString("R", CultureInfo.InvariantCulture)))));
            Console.WriteLine($"{name}: {a.Bpm:F2} bpm, {a.Beats.Length} beats");
        }
        Console.WriteLine($"{files.Count} files written to {output}");
        return 0;
    }

    public static int Same(string before, string after)
    {
        var a = Read(before);
        var b = Read(after);
        int differ = 0;
        foreach (var (name, x) in a)
        {
            if (!b.TryGetValue(name, out var y))
            {
                Console.WriteLine($"{name}: missing from {after}");
                differ++;
                continue;
            }
            string? why = x.bpm != y.bpm ? $"tempo {x.bpm} against {y.bpm}"
                : x.beats.Length != y.beats.Length ? $"{x.beats.Length} beats against {y.beats.Length}"
                : null;
            double worst = 0;
            int worstAt = -1;
            if (why == null)
            {
                for (int i = 0; i < x.beats.Length; i++)
                {
                    double d = Math.Abs(x.beats[i] - y.beats[i]);
                    if (d > worst)
                    {
                        worst = d;
                        worstAt = i;
                    }
                }
                if (worst > BeatTolerance)
                {
                    why = $"beat {worstAt} at {x.beats[worstAt]:F5} s against {y.beats[worstAt]:F5} s";
                }
            }
            if (why != null)
            {
                differ++;
                Console.WriteLine($"{name}: {why}");
            }
            else if (x.confidence != y.confidence)
            {
                Console.WriteLine($"{name}: same beats, confidence {x.confidence} against {y.confidence}");
            }
        }
        Console.WriteLine($"{a.Count} files, {differ} differ");
        return differ == 0 ? 0 : 1;
    }

    private static Dictionary<string, (double bpm, double confidence, double[] beats)> Read(string path)
    {
        var d = new Dictionary<string, (double, double, double[])>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(path))
        {
            var f = line.Split('\t');
            if (f.Length < 4)
            {
                continue;
            }
            var beats = f[3].Length == 0 ? Array.Empty<double>() : f[3].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            d[f[0]] = (double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture), beats);
        }
        return d;
    }
}
