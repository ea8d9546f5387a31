namespace Hopbeat.Bench;

/// <summary>How detected beats compare with the known ones.</summary>
public static class BeatScore
{
    public const double Window = 0.07;

    /// <summary>F-measure with a ±70 ms window, each known beat matched at most once.</summary>
    public static double FMeasure(double[] truth, double[] found)
    {
        if (truth.Length == 0 || found.Length == 0)
        {
            return truth.Length == 0 && found.Length == 0 ? 1 : 0;
        }
        var used = new bool[truth.Length];
        int hits = 0, j = 0;
        foreach (double f in found)
        {
            while (j < truth.Length && truth[j] < f - Window)
            {
                j++;
            }
            for (int k = j; k < truth.Length && truth[k] <= f + Window; k++)
            {
                if (!used[k])
                {
                    used[k] = true;
                    hits++;
                    break;
                }
            }
        }
        double p = hits / (double)found.Length, r = hits / (double)truth.Length;
        return p + r == 0 ? 0 : 2 * p * r / (p + r);
    }

    /// <summary>Mean of found minus known over the beats matched within the window (seconds); NaN when none match.</summary>
    public static double MeanOffset(double[] truth, double[] found)
    {
        double sum = 0;
        int n = 0;
        foreach (double f in found)
        {
            int i = Array.BinarySearch(truth, f);
            if (i < 0)
            {
                i = ~i;
            }
            double best = double.MaxValue;
            for (int k = Math.Max(0, i - 1); k <= Math.Min(truth.Length - 1, i); k++)
            {
                if (Math.Abs(f - truth[k]) < Math.Abs(best))
                {
                    best = f - truth[k];
                }
            }
            if (Math.Abs(best) <= Window)
            {
                sum += best;
                n++;
            }
        }
        return n == 0 ? double.NaN : sum / n;
    }

    /// <summary>"ok" within 1 %, "x2" or "x1/2" (and thirds) for an octave or metre error, else "wrong".</summary>
    public static string Tempo(double truth, double found, double? secondTruth = null)
    {
        foreach (double t in secondTruth is double s ? new[] { truth, s } : new[] { truth })
        {
            if (Math.Abs(found - t) <= t * 0.01)
            {
                return "ok";
            }
        }
        foreach (var (factor, name) in new[] { (2.0, "x2"), (0.5, "x1/2"), (3.0, "x3"), (1 / 3.0, "x1/3"), (1.5, "x3/2"), (2 / 3.0, "x2/3") })
        {
            if (Math.Abs(found - truth * factor) <= truth * factor * 0.01)
            {
                return name;
            }
        }
        return "wrong";
    }

    /// <summary>
    /// The share of found beats within the window of the known beats moved by one offset, the best
    /// offset within a period: a tracker that keeps one phase scores near 1 whatever its offset, one
    /// that slips to the off-beat part-way scores the larger part only. <paramref name="onBeat"/> is
    /// the share at no offset, on the known beats themselves.
    /// </summary>
    public static double GridShare(double[] truth, double[] found, double period, out double onBeat)
    {
        // Only where the known beats reach: a module's song can end (or loop) before its render does.
        if (truth.Length > 0)
        {
            found = found.Where(f => f <= truth[^1] + period / 2).ToArray();
        }
        onBeat = Share(truth, found, 0);
        if (found.Length == 0)
        {
            return 0;
        }
        double best = onBeat;
        for (double shift = 0.005; shift < period; shift += 0.005)
        {
            best = Math.Max(best, Share(truth, found, shift));
        }
        return best;
    }

    private static double Share(double[] truth, double[] found, double shift)
    {
        if (found.Length == 0)
        {
            return 0;
        }
        int hits = 0;
        foreach (double f in found)
        {
            int i = Array.BinarySearch(truth, f - shift);
            if (i < 0)
            {
                i = ~i;
            }
            bool near = (i < truth.Length && Math.Abs(truth[i] + shift - f) <= Window) || (i > 0 && Math.Abs(truth[i - 1] + shift - f) <= Window);
            hits += near ? 1 : 0;
        }
        return hits / (double)found.Length;
    }
}
