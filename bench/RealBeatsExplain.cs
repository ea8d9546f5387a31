using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// The evidence behind each tempo of the real set's dev half (`beats --explain MANIFEST`): for the
/// period the analysis settles on, the share of the found beats on the file's own beats, the balance of every other beat at half and at twice the period
/// (loudness-weighed, all onsets alike, bass only), how much less bass the half-way points carry
/// than their loudness would have (a backbeat), the odds the octave rules give the faster reading
/// (the median of ten-second stretches, with the backbeat and the prior) and the slower one, and what the harmony says: how much more it changes half-way between the
/// beats than on them (above 1: the beats sit on the off-beat), the same for the bass, and how
/// strongly the change of harmony repeats after 1, 2, 3, 4, 6 and 8 beats (the bar and its multiples).
/// The held-out half is not shown, so that nothing is decided on it.
/// </summary>
internal static class RealBeatsExplain
{
    public static int Run(string manifest)
    {
        double rate = OnsetEnvelope.Rate(BeatAnalyzer.SampleRate);
        foreach (var line in File.ReadAllLines(manifest))
        {
            var f = line.Split('\t');
            if (f.Length < 6 || f[2] != "dev")
            {
                continue;
            }
            var env = BeatAnalyzer.Envelopes(f[4]);
            var (period, _) = TempoEstimator.Estimate(env.Full, env.Loud, rate, default, env.Low, env.Chroma);
            double bpm = 60 * rate / period;
            double fast = TempoEstimator.EvenBalance(env.Loud, period / 2), slow = TempoEstimator.EvenBalance(env.Full, period);
            double lowFast = TempoEstimator.EvenBalance(env.Low, period / 2), fullFast = TempoEstimator.EvenBalance(env.Full, period / 2);
            double fasterOdds = TempoEstimator.FasterOdds(env.Loud, env.Low, env.Chroma, period, rate), bassless = TempoEstimator.BasslessHalves(env.Loud, env.Low, period);
            double slowerOdds = (1 - slow) * TempoEstimator.TempoPrior(bpm / 2) / (slow * TempoEstimator.TempoPrior(bpm));
            var periods = TempoEstimator.LocalPeriods(env.Full, period, rate, default);
            var frames = BeatPath.Track(env.Full, periods, default);
            var halves = new List<int>();
            for (int i = 0; i + 1 < frames.Length; i++)
            {
                halves.Add(frames[i]);
                halves.Add((frames[i] + frames[i + 1]) / 2);
            }
            var d = HarmonyEvidence.Changes(env.Chroma, halves.ToArray());
            double on = 0, off = 0, lowOn = 0, lowOff = 0;
            for (int i = 1; i + 1 < d.Length; i++)
            {
                double low = TempoEstimator.PeakNear(env.Low, halves[i], 2);
                if (i % 2 == 0)
                {
                    on += d[i];
                    lowOn += low;
                }
                else
                {
                    off += d[i];
                    lowOff += low;
                }
            }
            double mean = d.Average();
            double Repeat(int lag)
            {
                double sum = 0, zero = 0;
                for (int i = 1; i + lag < d.Length - 1; i++)
                {
                    sum += (d[i] - mean) * (d[i + lag] - mean);
                    zero += (d[i] - mean) * (d[i] - mean);
                }
                return zero > 0 ? sum / zero : 0;
            }
            var truth = File.ReadAllLines(f[5]).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
            double onBeat = double.NaN;
            if (truth.Length > 0)
            {
                BeatScore.GridShare(truth, BeatAnalyzer.AnalyzeFile(f[4]).Beats, 60 / double.Parse(f[3], CultureInfo.InvariantCulture), out onBeat);
            }
            string repeats = string.Join(" ", new[] { 1, 2, 3, 4, 6, 8 }.Select(beats => $"{beats}:{Repeat(2 * beats),5:F2}"));
            Console.WriteLine($"{f[0],-32} true {double.Parse(f[3], CultureInfo.InvariantCulture),6:F1} ours {bpm,6:F1} | every other beat at 2x: loud {fast:F2} all {fullFast:F2} bass {lowFast:F2}, at 1x: {slow:F2} " +
                $"| on the file's beats {onBeat:P0} | half-way points without bass {bassless:F2} | odds faster {fasterOdds:F2} slower {slowerOdds:F2} | half-way/on: harmony {off / on:F2} bass {lowOff / lowOn:F2} | harmony repeats after {repeats}");
        }
        return 0;
    }
}
