using System.Runtime.CompilerServices;

namespace Hopbeat.Platform;

/// <summary>
/// Places beats on an onset envelope by dynamic programming: each frame's best score is its own
/// onset strength plus the best score of an earlier beat, less a penalty for how far the gap
/// strays from the period (on a log scale). Tracing back from the best end gives a chain of
/// beats that sits on the onsets and keeps the pulse through gaps and small drifts.
/// </summary>
internal static class BeatPath
{
    /// <summary>How hard the gap is held to the period; larger holds tighter.</summary>
    public const double Tightness = 300;

    /// <param name="periods">The period at each frame of the envelope (it may change along the music).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int[] Track(float[] onset, double[] periods, CancellationToken cancel)
    {
        int n = onset.Length;
        if (n == 0 || periods.Length != n || periods[0] < 2)
        {
            return Array.Empty<int>();
        }
        var score = new double[n];
        var from = new int[n];
        // The penalty for each gap at the period in force, worked out again only when it changes.
        var penalty = Array.Empty<double>();
        double penaltyFor = double.NaN;
        for (int t = 0; t < n; t++)
        {
            if ((t & 4095) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }
            double period = periods[t];
            int lo = (int)Math.Round(period / 2), hi = (int)Math.Round(period * 2);
            if (period != penaltyFor)
            {
                penalty = Penalties(period, hi);
                penaltyFor = period;
            }
            double best = 0;
            int arg = -1;
            for (int gap = lo; gap <= hi && gap <= t; gap++)
            {
                double s = score[t - gap] - penalty[gap];
                if (s > best || arg < 0)
                {
                    best = s;
                    arg = t - gap;
                }
            }
            // A chain may also start here, owing nothing to earlier beats.
            if (arg >= 0 && best > 0)
            {
                score[t] = onset[t] + best;
                from[t] = arg;
            }
            else
            {
                score[t] = onset[t];
                from[t] = -1;
            }
        }
        // The best end lies within the last period.
        int end = n - 1;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(periods[n - 1])); t < n; t++)
        {
            if (score[t] > score[end])
            {
                end = t;
            }
        }
        var beats = new List<int>();
        for (int t = end; t >= 0; t = from[t])
        {
            beats.Add(t);
        }
        beats.Reverse();
        return beats.ToArray();
    }

    /// <summary>The penalty for a gap of 0 to <paramref name="hi"/> frames between beats at this period.</summary>
    private static double[] Penalties(double period, int hi)
    {
        var p = new double[hi + 1];
        for (int gap = 1; gap <= hi; gap++)
        {
            double l = Math.Log(gap / period);
            p[gap] = Tightness * l * l;
        }
        return p;
    }
}
