using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Hopbeat.Platform;

/// <summary>
/// Finds the beat period of an onset envelope. Candidates from 60 to 200 beats a minute are
/// scored by how well the envelope repeats at one, two, three and four periods; the winner's
/// octave is then settled by the music itself: a faster pulse is taken when its beats in
/// between the winner's are played about as loud as the winner's own (a quiet hat or bass note
/// between two kicks is a subdivision, a snare is a beat), weighed against how common each of
/// the two tempos is in music; a slower one when every other beat of the winner is weak.
/// </summary>
internal static class TempoEstimator
{
    public const double MinBpm = 60;
    public const double MaxBpm = 200;

    /// <summary>The period in envelope frames, and how strongly the envelope repeats at it (0 to 1).</summary>
    /// <param name="loud">The envelope weighed by loudness, which settles the octave.</param>
    /// <param name="low">The envelope of the bass and kick alone (null: not used).</param>
    public static (double period, double periodicity) Estimate(float[] onset, float[] loud, double rate, CancellationToken cancel, float[]? low = null, float[]? chroma = null)
    {
        var (ac, strongest) = Strongest(onset, rate, cancel);
        if (ac.Length < 3 || ac[0] <= 0)
        {
            return (strongest, 0);
        }
        double period = SettleOctave(onset, loud, low, chroma, strongest, rate);
        double periodicity = Math.Clamp(Math.Max(At(ac, period), At(ac, 2 * period)) / ac[0], 0, 1);
        return (period, periodicity);
    }

    /// <summary>
    /// The envelope's autocorrelation and the period at which it repeats best over one to four
    /// periods, before its octave is settled (120 BPM when the envelope is flat).
    /// </summary>
    internal static (double[] ac, double period) Strongest(float[] onset, double rate, CancellationToken cancel)
    {
        int maxLag = (int)Math.Ceiling(4 * 60.0 * rate / MinBpm) + 2;
        var ac = Autocorrelation(onset, Math.Min(maxLag, Math.Max(1, onset.Length - 1)), cancel);
        if (ac.Length < 3 || ac[0] <= 0)
        {
            return (ac, 60.0 * rate / 120.0);
        }
        double bestScore = double.MinValue, bestPeriod = 60.0 * rate / 120.0;
        for (double bpm = MinBpm; bpm <= MaxBpm; bpm += 0.1)
        {
            double p = 60.0 * rate / bpm;
            double s = 0;
            for (int k = 1; k <= 4; k++)
            {
                s += At(ac, k * p);
            }
            // A gentle preference for the middle of the range breaks near ties between octaves.
            double octaves = Math.Log2(bpm / PriorCentreBpm);
            s *= Math.Exp(-0.5 * octaves * octaves / (1.4 * 1.4));
            if (s > bestScore)
            {
                bestScore = s;
                bestPeriod = p;
            }
        }
        double period = Refine(ac, bestPeriod);
        // The first four repeats place the period to a few tenths of a percent, which over a
        // minute is a good part of a beat; sixteen place it four times closer.
        int longLag = (int)Math.Ceiling(16 * period * 1.01) + 2;
        if (longLag < onset.Length / 2)
        {
            var longAc = Autocorrelation(onset, longLag, cancel);
            period = Refine(longAc, period, 0.995, 1.005, 0.0001, 16);
        }
        return (ac, period);
    }

    /// <summary>
    /// Moves the period to the top of its autocorrelation peak within <paramref name="low"/> to
    /// <paramref name="high"/> times itself, in steps of <paramref name="step"/> times itself,
    /// using the first four multiples for precision.
    /// </summary>
    private static double Refine(double[] ac, double period, double low = 0.97, double high = 1.03, double step = 0.0005, int repeats = 4)
    {
        double best = period, bestScore = double.MinValue;
        for (double p = period * low; p <= period * high; p += period * step)
        {
            double s = 0;
            for (int k = 1; k <= repeats; k++)
            {
                s += At(ac, k * p);
            }
            if (s > bestScore)
            {
                bestScore = s;
                best = p;
            }
        }
        return best;
    }

    /// <summary>Where most music's beat lies, in beats a minute.</summary>
    public const double PriorCentreBpm = 110;

    /// <summary>How widely music's tempos spread around the centre, in octaves.</summary>
    public const double PriorSpreadOctaves = 1.0;

    /// <summary>How common a tempo is in music, relative to the centre's (a log-normal curve).</summary>
    internal static double TempoPrior(double bpm)
    {
        double octaves = Math.Log2(bpm / PriorCentreBpm) / PriorSpreadOctaves;
        return Math.Exp(-0.5 * octaves * octaves);
    }

    private static double SettleOctave(float[] onset, float[] loud, float[]? low, float[]? chroma, double period, double rate)
    {
        double minPeriod = 60.0 * rate / MaxBpm, maxPeriod = 60.0 * rate / MinBpm;
        // Faster: the half period, if its beats in between are played as loud as the ones on
        // the period, as likely as not, once the two tempos' commonness is weighed in.
        while (period / 2 >= minPeriod && PrefersFaster(loud, low, chroma, period, rate))
        {
            period /= 2;
        }
        // Slower: the double period, if every other beat of this one is weak.
        while (period * 2 <= maxPeriod && EvenBalance(onset, period) < 0.3)
        {
            period *= 2;
        }
        // Faster by half again: two of these beats may be three of the music's, where a loud
        // off-beat stands between two beats (the reading then falls on beat and off-beat in turn).
        if (period * 2 / 3 >= minPeriod && PrefersThreeForTwo(loud, period, rate))
        {
            period = period * 2 / 3;
        }
        return period;
    }

    /// <summary>
    /// Whether the pulse at two thirds of this period is the better reading: at its best phase,
    /// all three of its beats in each two of this period's played alike (near 1) is the evidence
    /// that each is a beat; two of them weak or empty (near 0), that they fall between the beats.
    /// Each side is weighed by how common its tempo is.
    /// </summary>
    internal static bool PrefersThreeForTwo(float[] loud, double period, double rate)
    {
        double balance = ClassBalance(loud, period * 2 / 3, 3);
        double bpm = 60.0 * rate / period;
        return balance * TempoPrior(1.5 * bpm) > (1 - balance) * TempoPrior(bpm);
    }

    /// <summary>
    /// Whether the pulse at half this period is the better reading: the balance of its even and
    /// odd beats is the evidence that every one of them is a beat (near 1) or that every other
    /// one is a subdivision (near 0); each side is weighed by how common its tempo is.
    /// </summary>
    internal static bool PrefersFaster(float[] loud, float[]? low, float[]? chroma, double period, double rate) => FasterOdds(loud, low, chroma, period, rate) > 1;

    /// <summary>
    /// The odds of the half period against this one (see <see cref="PrefersFaster"/>). The pulse a
    /// piece is in holds through most of it, so the evidence is weighed in stretches of ten seconds
    /// and the middle one (the median) counts: a loud figure over a part of the piece does not
    /// move the beat of the whole.
    /// </summary>
    internal static double FasterOdds(float[] loud, float[]? low, float[]? chroma, double period, double rate)
    {
        double bpm = 60.0 * rate / period;
        int window = Math.Max((int)(OddsWindowSeconds * rate), (int)(4 * period));
        var odds = new List<double>();
        for (int from = 0; from == 0 || from + window / 2 <= loud.Length; from += window)
        {
            int to = Math.Min(loud.Length, from + window);
            double balance = ClassBalance(loud, period / 2, 2, from, to);
            double backbeat = low == null ? 1 : Backbeat(loud, low, chroma, period, from, to);
            odds.Add(balance * backbeat / Math.Max(1e-9, 1 - balance));
        }
        odds.Sort();
        double middle = odds.Count % 2 == 1 ? odds[odds.Count / 2] : Math.Sqrt(odds[odds.Count / 2 - 1] * odds[odds.Count / 2]);
        return middle * TempoPrior(2 * bpm) / TempoPrior(bpm);
    }

    /// <summary>The length of the stretches the octave's evidence is weighed in.</summary>
    public const double OddsWindowSeconds = 10;

    /// <summary>How far the lack of bass at the half-way points can raise the odds of the faster pulse.</summary>
    public const double MostBackbeat = 3;

    /// <summary>
    /// How far what sounds half-way between this period's beats counts as a backbeat: the lack of
    /// bass there (<see cref="BasslessHalves"/>, from 1 to <see cref="MostBackbeat"/>), as far as
    /// it starts as a drum does, with noise across the pitch classes. A chord or a melody note
    /// with no bass under it (a piano comping in eighths over a slow bass) starts in a few pitch
    /// classes only and is no backbeat: it may well be a subdivision.
    /// </summary>
    internal static double Backbeat(float[] loud, float[] low, float[]? chroma, double period, int from, int to)
    {
        double bassless = Math.Clamp(BasslessHalves(loud, low, period, from, to, out double phase), 1, MostBackbeat);
        if (chroma == null || bassless <= 1)
        {
            return bassless;
        }
        double noise = Math.Clamp((PitchClassesRising(chroma, period, phase + period / 2, to) - 6) / 3, 0, 1);
        return 1 + (bassless - 1) * noise;
    }

    /// <summary>
    /// Over the points from <paramref name="start"/> on, every <paramref name="period"/> frames (up
    /// to <paramref name="to"/>): how many pitch classes the sound starting there rises in, in
    /// effect (1 for a single note, about 3 for a chord, near 12 for noise such as a snare),
    /// weighed by how much it rises.
    /// </summary>
    internal static double PitchClassesRising(float[] chroma, double period, double start, int to)
    {
        int steps = chroma.Length / 12;
        double weighted = 0, weight = 0;
        Span<double> rise = stackalloc double[12];
        for (double t = start; t < to; t += period)
        {
            int s = (int)Math.Round(t) / OnsetEnvelope.ChromaStep;
            if (s < 1 || s + 1 >= steps)
            {
                continue;
            }
            double sum = 0, squares = 0;
            for (int c = 0; c < 12; c++)
            {
                double r = Math.Max(0, Math.Sqrt(chroma[(s + 1) * 12 + c]) - Math.Sqrt(chroma[(s - 1) * 12 + c]));
                sum += r;
                squares += r * r;
            }
            if (squares > 0)
            {
                weighted += sum * (sum * sum / squares);
                weight += sum;
            }
        }
        return weight > 0 ? weighted / weight : 0;
    }

    /// <summary>
    /// At the phase where this period's beats are strongest, how much less bass (and kick) the
    /// points half-way between them carry than their loudness would have: the loudness of the
    /// half-way points against the beats', over the same for the bass alone. Near 1 where the
    /// bass shares in the half-way points as it does in the beats (a line of even notes), above 1
    /// where what sounds there has no bass under it (a snare or clap answering the kick: a backbeat).
    /// </summary>
    internal static double BasslessHalves(float[] loud, float[] low, double period, int from = 0, int to = int.MaxValue) =>
        BasslessHalves(loud, low, period, from, to, out _);

    internal static double BasslessHalves(float[] loud, float[] low, double period, int from, int to, out double start)
    {
        to = Math.Min(to, loud.Length);
        int phases = Math.Max(1, (int)period);
        double bestSum = -1, bestPhase = from;
        for (int phase = from; phase < from + phases; phase++)
        {
            double sum = 0;
            for (double t = phase; t < to; t += period)
            {
                sum += PeakNear(loud, (int)Math.Round(t), 2);
            }
            if (sum > bestSum)
            {
                bestSum = sum;
                bestPhase = phase;
            }
        }
        start = bestPhase;
        double loudOn = 0, loudHalf = 0, lowOn = 0, lowHalf = 0;
        for (double t = bestPhase; t + period / 2 < to; t += period)
        {
            int on = (int)Math.Round(t), half = (int)Math.Round(t + period / 2);
            loudOn += PeakNear(loud, on, 2);
            loudHalf += PeakNear(loud, half, 2);
            lowOn += PeakNear(low, on, 2);
            lowHalf += PeakNear(low, half, 2);
        }
        if (loudOn <= 0 || lowOn <= 0)
        {
            return 1;
        }
        // The bass's share is floored, so that a half-way point with no bass at all does not count without end.
        return loudHalf / loudOn / Math.Max(0.05, lowHalf / lowOn);
    }

    /// <summary>
    /// At the best phase for this period, the weaker of the even and odd beats' mean strength over
    /// the stronger's: near 1 when every beat is strong, near 0 when every other one is empty.
    /// </summary>
    internal static double EvenBalance(float[] onset, double period) => ClassBalance(onset, period, 2);

    /// <summary>
    /// At the best phase for this period, its beats counted round in <paramref name="classes"/>
    /// (every second, every third): the weakest class's mean strength over the strongest's.
    /// </summary>
    internal static double ClassBalance(float[] onset, double period, int classes, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, onset.Length);
        int phases = Math.Max(1, (int)period);
        double bestSum = -1;
        var sums = new double[classes];
        var best = new double[classes];
        for (int phase = from; phase < from + phases; phase++)
        {
            Array.Clear(sums);
            int n = 0;
            for (double t = phase; t < to; t += period, n++)
            {
                sums[n % classes] += PeakNear(onset, (int)Math.Round(t), 2);
            }
            double total = sums.Sum();
            if (total > bestSum)
            {
                bestSum = total;
                Array.Copy(sums, best, classes);
            }
        }
        double hi = best.Max();
        return hi <= 0 ? 0 : best.Min() / hi;
    }

    internal static float PeakNear(float[] x, int at, int reach)
    {
        float m = 0;
        for (int i = Math.Max(0, at - reach); i <= Math.Min(x.Length - 1, at + reach); i++)
        {
            m = Math.Max(m, x[i]);
        }
        return m;
    }

    /// <summary>
    /// The period along the music: in windows of eight seconds, the best period within a fifth of the
    /// whole piece's, kept at the whole piece's where the two agree within 2 %, and held between
    /// window centres.
    /// </summary>
    public static double[] LocalPeriods(float[] onset, double period, double rate, CancellationToken cancel)
    {
        int n = onset.Length;
        var result = new double[n];
        int win = (int)(8 * rate), step = (int)(2 * rate);
        var centres = new List<(int at, double period)>();
        if (n >= win + step)
        {
            var scratch = new double[win + LagBlock];
            for (int start = 0; start + win <= n; start += step)
            {
                cancel.ThrowIfCancellationRequested();
                int maxLag = (int)Math.Ceiling(period * 4 * 1.25) + 2;
                if (maxLag >= win)
                {
                    break;
                }
                var ac = Autocorrelation(onset.AsSpan(start, win), maxLag, cancel, scratch);
                double best = Refine(ac, period, 0.8, 1.25, 0.001);
                centres.Add((start + win / 2, Math.Abs(best / period - 1) <= 0.02 ? period : best));
            }
        }
        if (centres.Count < 3)
        {
            Array.Fill(result, period);
            return result;
        }
        // A change must hold for two windows running, or it is noise.
        for (int i = 0; i < centres.Count; i++)
        {
            bool prevAgrees = i > 0 && Math.Abs(centres[i - 1].period / centres[i].period - 1) <= 0.02;
            bool nextAgrees = i + 1 < centres.Count && Math.Abs(centres[i + 1].period / centres[i].period - 1) <= 0.02;
            if (!prevAgrees && !nextAgrees)
            {
                centres[i] = (centres[i].at, period);
            }
        }
        int c = 0;
        for (int t = 0; t < n; t++)
        {
            while (c + 1 < centres.Count && centres[c + 1].at <= t)
            {
                c++;
            }
            result[t] = centres[c].period;
        }
        return result;
    }

    internal static double[] Autocorrelation(float[] x, int maxLag, CancellationToken cancel) =>
        Autocorrelation(x, maxLag, cancel, new double[x.Length + LagBlock]);

    // Lags worked out together: four vectors of four.
    private const int LagBlock = 16;

    /// <summary>
    /// The envelope's autocorrelation up to <paramref name="maxLag"/>, per overlapping frame.
    /// Sixteen lags are summed at once, each over the frames in the same order as alone (the
    /// envelope in double, with zeros past its end that add nothing), so every value is the
    /// same to the bit as a plain sum's.
    /// </summary>
    /// <param name="scratch">At least <paramref name="x"/>'s length plus 16 doubles to work in.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static double[] Autocorrelation(ReadOnlySpan<float> x, int maxLag, CancellationToken cancel, double[] scratch)
    {
        int n = x.Length;
        var ac = new double[maxLag + 1];
        var xd = scratch.AsSpan(0, n + LagBlock);
        for (int i = 0; i < n; i++)
        {
            xd[i] = x[i];
        }
        xd[n..].Clear();
        int w = Vector256<double>.Count;
        Span<double> sums = stackalloc double[LagBlock];
        for (int lag = 0; lag <= maxLag && lag < n; lag += LagBlock)
        {
            cancel.ThrowIfCancellationRequested();
            // Lag lag + j sums x[k + lag + j]·x[k] for k upwards from 0.
            var s0 = Vector256<double>.Zero;
            var s1 = Vector256<double>.Zero;
            var s2 = Vector256<double>.Zero;
            var s3 = Vector256<double>.Zero;
            int last = n - lag;
            for (int k = 0; k < last; k++)
            {
                var b = Vector256.Create(xd[k]);
                var at = xd.Slice(k + lag, LagBlock);
                s0 += Vector256.Create(at[..w]) * b;
                s1 += Vector256.Create(at.Slice(w, w)) * b;
                s2 += Vector256.Create(at.Slice(2 * w, w)) * b;
                s3 += Vector256.Create(at.Slice(3 * w, w)) * b;
            }
            s0.CopyTo(sums);
            s1.CopyTo(sums[w..]);
            s2.CopyTo(sums[(2 * w)..]);
            s3.CopyTo(sums[(3 * w)..]);
            for (int j = 0; j < LagBlock && lag + j <= maxLag; j++)
            {
                // Per overlapping frame, so long lags are not marked down for overlapping less.
                ac[lag + j] = lag + j < n ? sums[j] / (n - lag - j) : 0;
            }
        }
        return ac;
    }

    internal static double At(double[] ac, double lag)
    {
        int i = (int)lag;
        if (i + 1 >= ac.Length)
        {
            return 0;
        }
        double f = lag - i;
        return ac[i] * (1 - f) + ac[i + 1] * f;
    }
}
