using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

internal static class RealBeatsExplain
{
    public static int Run(string manifest)
    {
        double rate = OnsetEnvelope.Rate(BeatAnalyzer.SampleRate);
        foreach (var line in File.ReadAllLines(manifest))
        {
            var f = line.Split('\t');
            if (f[2] != "dev")
            {
                continue;
            }
            var beats = File.ReadAllLines(f[5]).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
            var env = BeatAnalyzer.Envelopes(f[4]);
            int[] g1 = beats.Select(b => (int)Math.Round(b * rate)).Where(x => x < env.Full.Length).ToArray();
            var g2 = new List<int>();
            for (int i = 0; i + 1 < g1.Length; i++) { g2.Add(g1[i]); g2.Add((g1[i] + g1[i + 1]) / 2); }
            var ga = g1.Where((x, i) => i % 2 == 0).ToArray();
            var gb = g1.Where((x, i) => i % 2 == 1).ToArray();
            var (period, _) = TempoEstimator.Estimate(env.Full, env.Loud, rate, default);
            double bpm = 60 * rate / period;
            double fast = TempoEstimator.EvenBalance(env.Loud, period / 2), slow = TempoEstimator.EvenBalance(env.Full, period), slowLoud = TempoEstimator.EvenBalance(env.Loud, period);
            double lowFast = TempoEstimator.EvenBalance(env.Low, period / 2), fullFast = TempoEstimator.EvenBalance(env.Full, period / 2);
            double three = TempoEstimator.ClassBalance(env.Loud, period * 2 / 3, 3);
            var periods = TempoEstimator.LocalPeriods(env.Full, period, rate, default);
            var frames = BeatPath.Track(env.Full, periods, default);
            var mids = new List<int>();
            for (int i = 0; i + 1 < frames.Length; i++) { mids.Add(frames[i]); mids.Add((frames[i] + frames[i + 1]) / 2); }
            var d = HarmonyEvidence.Changes(env.Chroma, mids.ToArray());
            double on = 0, off = 0, lowOn = 0, lowOff = 0;
            for (int i = 1; i + 1 < d.Length; i++) { if (i % 2 == 0) { on += d[i]; lowOn += TempoEstimator.PeakNear(env.Low, mids[i], 2); } else { off += d[i]; lowOff += TempoEstimator.PeakNear(env.Low, mids[i], 2); } }
            double mean = d.Average();
            var ac = new double[33];
            for (int lag = 0; lag <= 32; lag++) { double sum = 0; int n = 0; for (int i = 1; i + lag < d.Length - 1; i++) { sum += (d[i] - mean) * (d[i + lag] - mean); n++; } ac[lag] = sum / n; }
            double of = fast * TempoEstimator.TempoPrior(2 * bpm) / ((1 - fast) * TempoEstimator.TempoPrior(bpm));
            double os = (1 - slow) * TempoEstimator.TempoPrior(bpm / 2) / (slow * TempoEstimator.TempoPrior(bpm));
            double o3 = three * TempoEstimator.TempoPrior(1.5 * bpm) / ((1 - three) * TempoEstimator.TempoPrior(bpm));
            Console.WriteLine($"{f[0],-32} odds faster {of:F2} slower {os:F2} 3:2 {o3:F2}");
            Console.WriteLine($"{f[0],-32} {double.Parse(f[3], CultureInfo.InvariantCulture),6:F1} ours {bpm,6:F1} fastL {fast:F2} fastLow {lowFast:F2} fastFull {fullFast:F2} slowF {slow:F2} slowL {slowLoud:F2} 3:2 {three:F2} | harm mid/on {off / on:F2} low mid/on {lowOff / lowOn:F2} | " + string.Join(" ", new[] { 1, 2, 3, 4, 6, 8, 12, 16 }.Select(l => $"{l / 2.0}:{ac[l] / ac[0],5:F2}")));
        }
        return 0;
    }

    private static string Describe(float[] chroma, int[] g)
    {
        var d = HarmonyEvidence.Changes(chroma, g);
        var mids = new List<int>();
        for (int i = 0; i + 1 < g.Length; i++) { mids.Add(g[i]); mids.Add((g[i] + g[i + 1]) / 2); }
        var dh = HarmonyEvidence.Changes(chroma, mids.ToArray());
        double on = 0, off = 0; int non = 0, noff = 0;
        for (int i = 1; i + 1 < dh.Length; i++) { if (i % 2 == 0) { on += dh[i]; non++; } else { off += dh[i]; noff++; } }
        double mean = d.Skip(1).SkipLast(1).Average();
        var s = new System.Text.StringBuilder();
        s.Append($"mid {off / noff / (on / non):F2} ");
        foreach (int m in new[] { 2, 3, 4, 8 })
        {
            double best = 0;
            for (int ph = 0; ph < m; ph++)
            {
                double sum = 0; int n = 0;
                for (int i = 1; i + 1 < d.Length; i++) if (i % m == ph) { sum += d[i]; n++; }
                best = Math.Max(best, sum / n / mean);
            }
            s.Append($"m{m} {best:F2} ");
        }
        return s.ToString();
    }
}
