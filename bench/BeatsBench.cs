/*
 * Scores beat analysis against tracks whose true beats are known and turns the scores into an exit
 * code. Run first looks for the flags that hand the work to another bench class; if none applies,
 * it makes the tracks in a temporary folder and sends each one through BeatAnalyzer and, when
 * Which finds it on the PATH, through aubio. BeatScore judges both results by the same measures, a
 * table row is printed per track, and the running sums feed the closing summary and the verdict.
 * Aubio gets its numbers by parsing the text that RunTool captures. Nothing is kept between calls,
 * as all totals are locals of Run.
 */
using System.Diagnostics;
using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// Beat analysis accuracy: the made-up test set (known beats) through our analyser and through
/// the aubio program on the same files, side by side: tempo within 1 % (octave errors apart),
/// beat F-measure (±70 ms), first-beat error, confidence. Without aubio installed its columns
/// say so. Exits non-zero when our analyser misses the goals.
/// </summary>
internal static class BeatsBench
{
    /// <summary>
    /// The mode flags are tested in a fixed order and the first that applies wins, so --dump beside
    /// --real only dumps.
    /// </summary>
    public static int Run(string[] args)
    {
        int explain = Array.IndexOf(args, "--explain");
        if (explain >= 0)
        {
            return RealBeatsExplain.Run(args[explain + 1]);
        }
        int dump = Array.IndexOf(args, "--dump");
        if (dump >= 0 && dump + 1 < args.Length)
        {
            // The word after the output path counts as a manifest only if it does not look like
            // another flag; null makes Dump use its default manifest.
            return BeatsDump.Dump(args[dump + 1], dump + 2 < args.Length && !args[dump + 2].StartsWith('-') ? args[dump + 2] : null);
        }
        int same = Array.IndexOf(args, "--same");
        if (same >= 0 && same + 2 < args.Length)
        {
            return BeatsDump.Same(args[same + 1], args[same + 2]);
        }
        int profile = Array.IndexOf(args, "--profile");
        if (profile >= 0)
        {
            int r = Array.IndexOf(args, "--rounds");
            // Rounds defaults to 2; BeatsProfile runs one more as an uncounted warm-up.
            return BeatsProfile.Run(profile + 1 < args.Length && !args[profile + 1].StartsWith('-') ? args[profile + 1] : null,
                r >= 0 && r + 1 < args.Length ? int.Parse(args[r + 1], CultureInfo.InvariantCulture) : 2);
        }
        int real = Array.IndexOf(args, "--real");
        if (real >= 0)
        {
            return RealBeatsBench.Run(real + 1 < args.Length && !args[real + 1].StartsWith('-') ? args[real + 1] : null);
        }
        // The random part gives each run its own folder, so the recursive delete at the end cannot
        // remove another run's tracks.
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-beats-" + Guid.NewGuid().ToString("N"));
        try
        {
            // --extra: the tracks kept apart from the standard set (reported the same way; the
            // goals are the standard set's).
            bool extra = args.Contains("--extra");
            var tracks = BeatTestSet.Make(dir, extra ? BeatTestSet.Extra : BeatTestSet.Standard);
            bool haveAubio = Which("aubio");
            Console.WriteLine($"beats: {tracks.Count} tracks of 30 s; aubio {(haveAubio ? "found" : "not installed (apt-get install aubio-tools)")}");
            Console.WriteLine();
            Console.WriteLine("| track | true bpm | ours bpm | tempo | F | beat offset ms | first beat err ms | confidence | aubio bpm | tempo | F | beat offset ms | first beat err ms |");
            Console.WriteLine("|---|---:|---:|---|---:|---:|---:|---:|---:|---|---:|---:|---:|");
            int beatTracks = 0, oursTempoOk = 0, oursOctave = 0, aubioTempoOk = 0, aubioOctave = 0;
            double oursF = 0, aubioF = 0;
            bool noBeatConfident = false, sawNoBeat = false;
            var oursOffsets = new List<double>();
            var aubioOffsets = new List<double>();
            // Runs only around our analyser and adds up over the tracks, so making the files,
            // scoring and aubio stay out of the reported time.
            var clock = new Stopwatch();
            foreach (var t in tracks)
            {
                clock.Start();
                var ours = BeatAnalyzer.AnalyzeFile(t.Path);
                clock.Stop();
                string row;
                if (t.Spec.Pattern == BeatTestSet.Pattern.NoBeat)
                {
                    noBeatConfident = ours.IsConfident;
                    sawNoBeat = true;
                    row = $"| {t.Spec.Name} | none | {ours.Bpm:F2} | {(ours.IsConfident ? "CONFIDENT" : "not confident")} | | | | {ours.Confidence:F2} |";
                    if (haveAubio)
                    {
                        var (ab, _) = Aubio(t.Path);
                        row += $" {ab:F2} | (always answers) | | | |";
                    }
                    Console.WriteLine(row);
                    // Leaves before beatTracks is raised: a track without beats has no true tempo
                    // to score and must not dilute the averages. It still counts in tracks.Count,
                    // which divides the clock.
                    continue;
                }
                beatTracks++;
                string tempo = BeatScore.Tempo(t.Spec.Bpm, ours.Bpm, t.Spec.SecondBpm);
                double f = BeatScore.FMeasure(t.Beats, ours.Beats);
                oursF += f;
                // The verdict is text: "ok" is a right tempo, and one starting with 'x' is counted
                // as an octave or metre error. Any other verdict adds to neither count.
                oursTempoOk += tempo == "ok" ? 1 : 0;
                oursOctave += tempo.StartsWith('x') ? 1 : 0;
                // Positive means our first beat is late: 0.512 s against a true 0.500 s gives 12.
                // With no beats found it is NaN, which shows in the row but enters no total.
                double firstErr = ours.Beats.Length > 0 ? (ours.FirstBeat - t.Beats[0]) * 1000 : double.NaN;
                string trueBpm = t.Spec.SecondBpm is double s ? $"{t.Spec.Bpm}→{s}" : t.Spec.Bpm.ToString(CultureInfo.InvariantCulture);
                double off = BeatScore.MeanOffset(t.Beats, ours.Beats) * 1000;
                oursOffsets.Add(off);
                row = $"| {t.Spec.Name} | {trueBpm} | {ours.Bpm:F2} | {tempo} | {f:F3} | {off:F1} | {firstErr:F0} | {ours.Confidence:F2} |";
                if (haveAubio)
                {
                    var (ab, abeats) = Aubio(t.Path);
                    string at = BeatScore.Tempo(t.Spec.Bpm, ab, t.Spec.SecondBpm);
                    double af = BeatScore.FMeasure(t.Beats, abeats);
                    aubioF += af;
                    aubioTempoOk += at == "ok" ? 1 : 0;
                    aubioOctave += at.StartsWith('x') ? 1 : 0;
                    double aFirst = abeats.Length > 0 ? (abeats[0] - t.Beats[0]) * 1000 : double.NaN;
                    double aOff = BeatScore.MeanOffset(t.Beats, abeats) * 1000;
                    aubioOffsets.Add(aOff);
                    row += $" {ab:F2} | {at} | {af:F3} | {aOff:F1} | {aFirst:F0} |";
                }
                Console.WriteLine(row);
            }
            Console.WriteLine();
            Console.WriteLine($"ours:  tempo right on {oursTempoOk}/{beatTracks} ({100.0 * oursTempoOk / beatTracks:F0} %), octave/metre errors {oursOctave}, mean F {oursF / beatTracks:F3}, mean beat offset {Mean(oursOffsets):F1} ms, {(sawNoBeat ? $"no-beat track {(noBeatConfident ? "CONFIDENT (wrong)" : "not confident")}, " : "")}{clock.Elapsed.TotalSeconds / tracks.Count * 1000:F0} ms per 30 s track");
            if (haveAubio)
            {
                Console.WriteLine($"aubio: tempo right on {aubioTempoOk}/{beatTracks} ({100.0 * aubioTempoOk / beatTracks:F0} %), octave/metre errors {aubioOctave}, mean F {aubioF / beatTracks:F3}, mean beat offset {Mean(aubioOffsets):F1} ms");
            }
            // All conditions must hold. With 12 beat tracks, 0.95 * 12 is 11.4, so all 12 tempos
            // must be right; from 20 tracks on, one miss is allowed. The F sums can be compared
            // undivided because both cover the same tracks.
            bool pass = oursTempoOk >= 0.95 * beatTracks && oursF / beatTracks >= 0.9 && !noBeatConfident && (!haveAubio || oursF >= aubioF);
            if (extra)
            {
                Console.WriteLine("extra tracks: reported only; the goals are the standard set's");
                return 0;
            }
            Console.WriteLine(pass ? "goals met" : "goals NOT met");
            return pass ? 0 : 1;
        }
        finally
        {
            // A folder that cannot be deleted, or was never created, raises an IOException;
            // swallowing it keeps the bench's own result.
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Mean(List<double> xs)
    {
        // Drops NaN and infinite offsets, since a single NaN would make the whole average NaN: 4,
        // NaN and 8 give 6.
        var ok = xs.Where(double.IsFinite).ToList();
        return ok.Count == 0 ? double.NaN : ok.Average();
    }

    /// <summary>
    /// Each half is a separate run of the tool, so a caller can switch off the one it does not
    /// need; that half then comes back as 0 or an empty array.
    /// </summary>
    internal static (double bpm, double[] beats) Aubio(string path, bool tempo = true, bool beats = true)
    {
        double bpm = 0;
        if (tempo)
        {
            foreach (var word in RunTool("aubio", "tempo", path).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                // Takes the first word that parses, so "128.00 bpm" gives 128. A failed parse sets
                // bpm to 0, which is therefore the result when no word is a number.
                if (double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out bpm))
                {
                    break;
                }
            }
        }
        var found = new List<double>();
        if (beats)
        {
            foreach (var line in RunTool("aubio", "beat", path).Split('\n'))
            {
                // Trim removes a carriage return or padding; lines that are not numbers, such as
                // the empty one after the last newline, are skipped.
                if (double.TryParse(line.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double b))
                {
                    found.Add(b);
                }
            }
        }
        return (bpm, found.ToArray());
    }

    private static string RunTool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // Passed as separate arguments, so a path with spaces needs no quoting.
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Error output is drained while standard output is read. Otherwise a tool that filled the
        // error pipe would block, and ReadToEnd would wait for it forever.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    internal static bool Which(string program)
    {
        // Splits on ':', the Unix separator. An unset PATH gives one empty entry, which is
        // skipped, so the answer is false.
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (d.Length > 0 && File.Exists(Path.Combine(d, program)))
            {
                return true;
            }
        }
        return false;
    }
}
