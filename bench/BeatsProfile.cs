using System.Diagnostics;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// Where the time of a beat analysis goes (`beats --profile [MANIFEST] [--rounds N]`): the stages
/// run one after another on each song of the real set, as the analyser runs them, each timed on
/// its own, summed over the set and given per 120 s of sound. Reading alone (the file read and
/// mixed to one channel at its own rate), reading and resampling, and the envelopes are timed by
/// running the source again with less behind it, so the shares are differences of whole runs.
/// </summary>
internal static class BeatsProfile
{
    public static int Run(string? manifest, int rounds)
    {
        manifest ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "hopbeat", "real-beat-set", "manifest.tsv");
        var files = File.ReadAllLines(manifest).Select(l => l.Split('\t')).Where(f => f.Length >= 6).Select(f => (kind: f[1], path: f[4])).ToList();
        var stages = new[] { "read + mix", "resample", "envelopes", "estimate", "local periods", "path", "phase", "whole analysis" };
        double rate = OnsetEnvelope.Rate(BeatAnalyzer.SampleRate);
        // The first analysis in a process runs before the runtime has optimised the code.
        var first = Stopwatch.StartNew();
        BeatAnalyzer.AnalyzeFile(files[0].path);
        double firstMs = first.Elapsed.TotalMilliseconds;
        first.Restart();
        BeatAnalyzer.AnalyzeFile(files[0].path);
        Console.WriteLine($"{Path.GetFileName(files[0].path)}: first analysis in the process {firstMs:F0} ms, the second {first.Elapsed.TotalMilliseconds:F0} ms");
        foreach (var kind in files.Select(f => f.kind).Distinct().Prepend("all"))
        {
            var totals = new double[stages.Length];
            double seconds = 0;
            var set = files.Where(f => kind == "all" || f.kind == kind).ToList();
            // The first round warms the code up and is not counted.
            for (int round = 0; round <= rounds; round++)
            {
                var t = new double[stages.Length];
                double sound = 0;
                foreach (var (_, path) in set)
                {
                    var clock = Stopwatch.StartNew();
                    long native = 0;
                    ReadAtOwnRate(path, n => native += n);
                    t[0] += clock.Elapsed.TotalMilliseconds;
                    clock.Restart();
                    long samples = 0;
                    BeatSource.Read(path, BeatAnalyzer.SampleRate, () => block => samples += block.Length, default);
                    t[1] += clock.Elapsed.TotalMilliseconds;
                    clock.Restart();
                    var env = BeatAnalyzer.Envelopes(path);
                    t[2] += clock.Elapsed.TotalMilliseconds;
                    clock.Restart();
                    var (period, _) = TempoEstimator.Estimate(env.Full, env.Loud, rate, default);
                    t[3] += clock.Elapsed.TotalMilliseconds;
                    clock.Restart();
                    var periods = TempoEstimator.LocalPeriods(env.Full, period, rate, default);
                    t[4] += clock.Elapsed.TotalMilliseconds;
                    clock.Restart();
                    var frames = BeatPath.Track(env.Full, periods, default);
                    t[5] += clock.Elapsed.TotalMilliseconds;
                    clock.Restart();
                    frames = BeatPhase.OnTheBeat(env, BeatPhase.KeepOne(env.Full, frames, periods), periods);
                    t[6] += clock.Elapsed.TotalMilliseconds;
                    clock.Restart();
                    BeatAnalyzer.AnalyzeFile(path);
                    t[7] += clock.Elapsed.TotalMilliseconds;
                    sound += samples / (double)BeatAnalyzer.SampleRate;
                }
                if (round > 0)
                {
                    for (int i = 0; i < t.Length; i++)
                    {
                        totals[i] += t[i];
                    }
                    seconds += sound;
                }
            }
            // Each source run includes the one before it: its own share is the difference.
            double read = totals[0], resample = totals[1] - totals[0], envelopes = totals[2] - totals[1];
            var shares = new[] { read, resample, envelopes, totals[3], totals[4], totals[5], totals[6], totals[7] };
            Console.WriteLine($"{kind}: {set.Count} songs, {seconds / rounds / set.Count:F0} s of sound each on average, {rounds} rounds");
            for (int i = 0; i < stages.Length; i++)
            {
                Console.WriteLine($"  {stages[i],-15} {shares[i] / seconds * 120,7:F1} ms per 120 s");
            }
        }
        return 0;
    }

    /// <summary>The file read and mixed to one channel at its own rate (a WAV file only; others count nothing).</summary>
    private static void ReadAtOwnRate(string path, Action<int> count)
    {
        using var source = WavDecoder.Open(path);
        int channels = source.Channels;
        var block = new float[8192 * channels];
        var mono = new float[8192];
        int got;
        while ((got = source.Read(block)) > 0)
        {
            WavStream.MixDown(block.AsSpan(0, got * channels), channels, mono.AsSpan(0, got));
            count(got);
        }
    }
}
