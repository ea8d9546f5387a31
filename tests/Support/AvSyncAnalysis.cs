using System.Diagnostics;

namespace Hopbeat.Tests.Support;

public sealed record AvSyncResult(
    int Landings, double Mean, double SpreadP99, double SpreadMax, double Drift,
    double PauseLag, double HeardTwice, int Pauses, double ReviveLag, bool Revived,
    double EstimateP99, double EstimateMean, int PausesHeard = 0, double Halves = double.NaN);

/// <summary>
/// Matches a run's landings to what the sink played. Around each landing the recording is
/// aligned to the decoded song by normalised cross-correlation (coarse at an eighth of the rate
/// over ±250 ms, then sample by sample), which gives the song frame the sink was playing at each
/// recorded frame; the kick of beat b lies at song time b·60/BPM (the songs are made so), so the
/// moment the sink played it follows, on the recorder's clock.
/// </summary>
public static class AvSyncAnalysis
{
    private const int Rate = SinkRecorder.Rate;
    private const int Window = 8192;
    private const int Decimate = 8;

    /// <summary>Landings after which the bench's bot pauses, and the one it misses (then revives).</summary>
    public static readonly int[] PauseAfter = { 15, 40, 100 };
    public const int MissAt = 70;

    public static AvSyncResult? Analyse(double bpm, float[] song, SinkRecorder recorder,
        List<(int beat, double t, double track, double aimed)> landings, List<(double t, double s)> estimates, string title)
    {
        // The character crossed the tile's centre when its track position was the beat's time;
        // the kick of beat b lies at b·60/BPM.
        var crossings = landings.Select(l => (l.beat, tCross: l.t - (l.track - l.beat * 60.0 / bpm), songAt: l.beat * 60.0 / bpm)).ToList();
        return Analyse(song, recorder, crossings, estimates, title);
    }

    /// <summary>
    /// The general form: for each landing, the moment the character crossed the tile's centre (on
    /// the monotonic clock) and the song time it should have been heard at then (the kick of its
    /// beat, or the tile's place on the music). <paramref name="pauseAfter"/> and
    /// <paramref name="missAt"/> say where the run was meant to break off.
    /// </summary>
    public static AvSyncResult? Analyse(float[] song, SinkRecorder recorder,
        List<(int beat, double tCross, double songAt)> landings, List<(double t, double s)> estimates, string title,
        int[]? pauseAfter = null, int missAt = MissAt)
    {
        var pauses0 = pauseAfter ?? PauseAfter;
        var rec = recorder.Samples.ToArray();
        var matched = new List<(int beat, double tCross, double d, double err)>();
        int weak = 0;
        foreach (var (beat, tCross, songAt) in landings)
        {
            long centre = (long)Math.Round(recorder.FrameAt(tCross));
            var (g, r) = Align(song, rec, centre, songAt * Rate);
            if (r < 0.6)
            {
                weak++;
                continue;
            }
            double d = g - centre;
            double kickAt = recorder.TimeOf(songAt * Rate - d);
            matched.Add((beat, tCross, d, (tCross - kickAt) * 1000));
        }
        if (matched.Count < 10)
        {
            Console.WriteLine($"{title}: only {matched.Count} of {landings.Count} landings matched the recording ({weak} weak)");
            return null;
        }
        if (Environment.GetEnvironmentVariable("AVSYNC_DUMP") is { Length: > 0 } dump)
        {
            File.WriteAllLines(dump + "." + title.Replace(' ', '-') + ".txt", matched.Select(m => $"{m.beat} {m.tCross:F4} {m.d:F1} {m.err:F2}"));
        }
        double mean = matched.Average(m => m.err);
        var spread = matched.Select(m => Math.Abs(m.err - mean)).Order().ToList();

        // Stretches of steady play: the song-to-recording offset holds between upsets.
        var stretches = new List<List<int>> { new() { 0 } };
        for (int i = 1; i < matched.Count; i++)
        {
            if (Math.Abs(matched[i].d - matched[i - 1].d) < 3)
            {
                stretches[^1].Add(i);
            }
            else
            {
                stretches.Add(new List<int> { i });
            }
        }
        double drift = 0;
        foreach (var s in stretches)
        {
            if (s.Count < 8 || matched[s[^1]].tCross - matched[s[0]].tCross < 10)
            {
                continue;
            }
            double slope = Slope(s.Select(i => matched[i].tCross).ToList(), s.Select(i => matched[i].err).ToList());
            if (Math.Abs(slope) > Math.Abs(drift))
            {
                drift = slope;
            }
        }
        double pauseLag = 0, twice = 0, reviveLag = 0;
        int pauses = 0, glitches = 0, pausesHeard = 0;
        double glitchMs = 0;
        bool revived = false;
        for (int k = 1; k < stretches.Count; k++)
        {
            var before = stretches[k - 1];
            var after = stretches[k];
            double lag = after.Average(i => matched[i].err) - before.Average(i => matched[i].err);
            var last = matched[before[^1]];
            var first = matched[after[0]];
            if (!pauses0.Contains(last.beat) && first.beat != missAt)
            {
                // Neither a pause nor the revive: the sound broke off (an underrun) and the
                // recording moved on without the song.
                glitches++;
                glitchMs = Math.Max(glitchMs, Math.Abs(first.d - last.d) / Rate * 1000);
                continue;
            }
            if (first.beat == missAt)
            {
                revived = true;
                reviveLag = Math.Abs(lag) > Math.Abs(reviveLag) ? lag : reviveLag;
                continue;
            }
            pauses++;
            pauseLag = Math.Abs(lag) > Math.Abs(pauseLag) ? lag : pauseLag;
            var (g0, g1) = Silence(rec, (long)recorder.FrameAt(last.tCross), (long)recorder.FrameAt(first.tCross));
            if (g1 > g0)
            {
                pausesHeard++;
                // Song time at the last sound before the pause and at the first after it; where
                // the song itself falls silent there (a click track between its clicks), the
                // first sound after is due where the song's own silence ends.
                double replayed = (SongSoundFrom(song, g0 + last.d) - (g1 + first.d)) / Rate * 1000;
                twice = Math.Abs(replayed) > Math.Abs(twice) ? replayed : twice;
            }
        }

        // The game's own estimate against what the sink was playing at that moment.
        var estErr = new List<double>();
        var estTimes = new List<double>();
        int j = 0;
        foreach (var (t, s) in estimates)
        {
            while (j + 1 < matched.Count && matched[j + 1].tCross <= t)
            {
                j++;
            }
            if (j + 1 >= matched.Count || matched[j].tCross > t || Math.Abs(matched[j + 1].d - matched[j].d) >= 3)
            {
                continue;
            }
            double truth = (recorder.FrameAt(t) + matched[j].d) / Rate;
            estErr.Add((s - truth) * 1000);
            estTimes.Add(t);
        }
        if (Environment.GetEnvironmentVariable("AVSYNC_DUMP") is { Length: > 0 } dumpEst)
        {
            File.WriteAllLines(dumpEst + "." + title.Replace(' ', '-') + ".est.txt", estTimes.Select((t, i) => $"{t:F4} {estErr[i]:F3}"));
        }
        double estMean = estErr.Count > 0 ? estErr.Average() : double.NaN;
        var estAbs = estErr.Select(Math.Abs).Order().ToList();
        if (glitches > 0)
        {
            Console.WriteLine($"  {title}: the sound broke off {glitches} times outside pauses and the revive, up to {glitchMs:F1} ms");
        }
        // The mean of the second half of the run's landings (by time) less that of the first.
        var byTime = matched.OrderBy(m => m.tCross).ToList();
        double halves = byTime.Skip(byTime.Count / 2).Average(m => m.err) - byTime.Take(byTime.Count / 2).Average(m => m.err);
        return new AvSyncResult(matched.Count, mean, Percentile(spread, 0.99), spread[^1], drift, pauseLag, twice, pauses, reviveLag, revived,
            estAbs.Count > 0 ? Percentile(estAbs, 0.99) : double.NaN, estMean, pausesHeard, halves);
    }

    /// <summary>The song as ffmpeg decodes it, mono, at the sink's rate: the reference the recording is matched against.</summary>
    public static float[]? Decode(string file)
    {
        var psi = new ProcessStartInfo("ffmpeg", $"-v error -i \"{file}\" -ac 1 -ar {Rate} -f f32le -") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            return null;
        }
        var bytes = ms.ToArray();
        var pcm = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 4);
        return pcm;
    }

    /// <summary>The song frame at recorded frame <paramref name="centre"/>, searched ±250 ms about the guess, and the correlation there.</summary>
    private static (double frame, double r) Align(float[] song, float[] rec, long centre, double guess)
    {
        long r0 = centre - Window / 2;
        if (r0 < 0 || r0 + Window > rec.Length)
        {
            return (0, 0);
        }
        int range = Rate / 4;
        var recD = Down(rec, r0, Window);
        long baseStart = (long)guess - Window / 2;
        int phase = (int)(((baseStart % Decimate) + Decimate) % Decimate);
        var songD = SongDown(song, phase);
        double best = double.NegativeInfinity;
        long bestLag = 0;
        for (long lag = -range / Decimate; lag <= range / Decimate; lag++)
        {
            long s0 = baseStart + lag * Decimate;
            if (s0 < 0 || s0 + Window > song.Length)
            {
                continue;
            }
            long d0 = (s0 - phase) / Decimate;
            double c = Ncc(recD, songD.AsSpan((int)d0, recD.Length));
            if (c > best)
            {
                best = c;
                bestLag = lag * Decimate;
            }
        }
        // Sample by sample around the coarse peak, then the parabola through the top three.
        var cs = new double[2 * Decimate + 1];
        long coarse = (long)guess - Window / 2 + bestLag;
        for (int k = -Decimate; k <= Decimate; k++)
        {
            long s0 = coarse + k;
            cs[k + Decimate] = s0 < 0 || s0 + Window > song.Length ? double.NegativeInfinity : Ncc(rec.AsSpan((int)r0, Window), song.AsSpan((int)s0, Window));
        }
        int top = Array.IndexOf(cs, cs.Max());
        double frac = 0;
        if (top > 0 && top < cs.Length - 1 && double.IsFinite(cs[top - 1]) && double.IsFinite(cs[top + 1]))
        {
            double den = cs[top - 1] - 2 * cs[top] + cs[top + 1];
            frac = den < 0 ? 0.5 * (cs[top - 1] - cs[top + 1]) / den : 0;
        }
        double start = coarse + (top - Decimate) + frac;
        return (start + Window / 2, cs[top]);
    }

    private static float[]? _songOf;
    private static readonly float[]?[] SongPhases = new float[Decimate][];

    /// <summary>The whole song summed in groups of eight from <paramref name="phase"/> on, once per song and phase.</summary>
    private static float[] SongDown(float[] song, int phase)
    {
        if (!ReferenceEquals(_songOf, song))
        {
            _songOf = song;
            Array.Clear(SongPhases);
        }
        return SongPhases[phase] ??= Down(song, phase, (song.Length - phase) / Decimate * Decimate);
    }

    private static float[] Down(float[] x, long start, int length)
    {
        var d = new float[length / Decimate];
        for (int i = 0; i < d.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < Decimate; k++)
            {
                sum += x[start + i * Decimate + k];
            }
            d[i] = sum;
        }
        return d;
    }

    private static double Ncc(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }

    /// <summary>
    /// The song frame where sound comes again after song frame <paramref name="frame"/>: the frame
    /// itself when the song sounds in the 2 ms after the next millisecond (which may still hold
    /// the smeared end of a sound that stopped there), else the next frame that sounds. Quiet is
    /// below a thousandth of full scale, under a resampler's ringing after a click.
    /// </summary>
    private static double SongSoundFrom(float[] song, double frame)
    {
        const float quiet = 1e-3f;
        long i = Math.Max(0, (long)Math.Ceiling(frame)) + Rate / 1000;
        for (long k = i; k < Math.Min(song.Length, i + Rate / 500); k++)
        {
            if (Math.Abs(song[k]) >= quiet)
            {
                return frame;
            }
        }
        while (i < song.Length && Math.Abs(song[i]) < quiet)
        {
            i++;
        }
        return i;
    }

    /// <summary>The longest stretch of silence (over 0.3 s) between two recorded frames: where the music stopped and where it began again.</summary>
    private static (long from, long to) Silence(float[] rec, long a, long b)
    {
        long bestFrom = 0, bestTo = 0, runFrom = -1;
        b = Math.Min(b, rec.Length);
        for (long i = Math.Max(0, a); i < b; i++)
        {
            bool quiet = Math.Abs(rec[i]) < 1e-6f;
            if (quiet && runFrom < 0)
            {
                runFrom = i;
            }
            if ((!quiet || i == b - 1) && runFrom >= 0)
            {
                if (i - runFrom > bestTo - bestFrom)
                {
                    bestFrom = runFrom;
                    bestTo = i;
                }
                runFrom = -1;
            }
        }
        return bestTo - bestFrom > Rate * 3 / 10 ? (bestFrom, bestTo) : (0, 0);
    }

    private static double Slope(List<double> x, List<double> y)
    {
        double mx = x.Average(), my = y.Average(), sxx = 0, sxy = 0;
        for (int i = 0; i < x.Count; i++)
        {
            sxx += (x[i] - mx) * (x[i] - mx);
            sxy += (x[i] - mx) * (y[i] - my);
        }
        return sxx > 0 ? sxy / sxx : 0;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
