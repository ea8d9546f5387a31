using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>The beat keeps one phase through a song, even where the off-beat is played louder than the beat.</summary>
public class BeatPhaseTests
{
    private const int Rate = 22050;

    /// <summary>
    /// A kick on every beat and quiet eighth-note hats for the whole song; from <paramref name="loudFrom"/>
    /// to <paramref name="loudTo"/> seconds a bright stab (noise and a high chord, no bass) on every
    /// off-beat, twice as loud as the kick.
    /// </summary>
    private static float[] OffBeatStretch(double bpm, double seconds, double loudFrom, double loudTo, out double[] beats)
    {
        var x = new float[(int)(seconds * Rate)];
        var rng = new Random(11);
        double period = 60 / bpm;
        var list = new List<double>();
        for (int k = 0; k * period < seconds - 0.5; k++)
        {
            double t = k * period;
            list.Add(t);
            Hit(x, t, 0.12, i => 0.5 * Math.Sin(2 * Math.PI * (55 + 60 * Math.Exp(-i / (Rate * 0.02))) * i / Rate) * Math.Exp(-i / (Rate * 0.05)));
            double off = t + period / 2;
            Hit(x, off, 0.03, i => 0.06 * (rng.NextDouble() - 0.5) * Math.Exp(-i / (Rate * 0.01)));
            Hit(x, t, 0.03, i => 0.06 * (rng.NextDouble() - 0.5) * Math.Exp(-i / (Rate * 0.01)));
            if (off >= loudFrom && off < loudTo)
            {
                Hit(x, off, 0.15, i => Math.Exp(-i / (Rate * 0.06)) * (0.6 * (rng.NextDouble() - 0.5)
                    + 0.3 * (Math.Sin(2 * Math.PI * 1318.5 * i / Rate) + Math.Sin(2 * Math.PI * 1568 * i / Rate) + Math.Sin(2 * Math.PI * 2093 * i / Rate))));
            }
        }
        beats = list.ToArray();
        return x;
    }

    /// <summary>
    /// Adds a held chord for each bar of four beats, changing on the bar's first beat and swelling in
    /// over 60 ms (so the change itself is no loud onset): I, vi, IV, V in C, around 500-800 Hz.
    /// </summary>
    private static void Chords(float[] x, double bpm)
    {
        double[][] chords = [[523.3, 659.3, 784.0], [440.0, 523.3, 659.3], [349.2, 440.0, 523.3], [392.0, 493.9, 587.3]];
        double bar = 4 * 60 / bpm;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            int n = (int)(t / bar);
            double into = t - n * bar;
            double swell = Math.Min(1, into / 0.06) * Math.Min(1, (bar - into) / 0.06);
            double v = 0;
            foreach (double f in chords[n % 4])
            {
                v += Math.Sin(2 * Math.PI * f * t);
            }
            x[i] += (float)(0.04 * swell * v);
        }
    }

    private static void Hit(float[] x, double at, double length, Func<int, double> sample)
    {
        int start = (int)Math.Round(at * Rate);
        for (int i = 0; i < length * Rate && start + i < x.Length; i++)
        {
            x[start + i] += (float)sample(i);
        }
    }

    private static double ShareOn(double[] truth, double[] found, double from, double to)
    {
        var inside = found.Where(f => f >= from && f < to).ToArray();
        return inside.Length == 0 ? 0 : inside.Count(f => truth.Any(t => Math.Abs(t - f) <= 0.07)) / (double)inside.Length;
    }

    [Theory]
    [InlineData(124, 14, 30)]
    [InlineData(97.5, 10, 22)]
    [InlineData(110, 10, 22)]
    [InlineData(124, 10, 22)]
    [InlineData(140, 10, 22)]
    public void A_stretch_whose_off_beat_is_louder_than_its_beat_does_not_move_the_beats_onto_the_off_beat(double bpm, double from, double to)
    {
        var x = OffBeatStretch(bpm, 45, from, to, out var truth);
        var a = BeatAnalyzer.Analyze(x, Rate);
        Assert.InRange(a.Bpm, bpm * 0.99, bpm * 1.01);
        double before = ShareOn(truth, a.Beats, 0, from), during = ShareOn(truth, a.Beats, from, to), after = ShareOn(truth, a.Beats, to, 45);
        Assert.True(before >= 0.9 && during >= 0.9 && after >= 0.9, $"on the beat: {before:P0} before, {during:P0} during the loud off-beats, {after:P0} after");
    }

    [Theory]
    [InlineData(112)]
    [InlineData(124)]
    [InlineData(136)]
    [InlineData(150)]
    public void A_song_whose_off_beat_is_louder_from_start_to_end_is_put_on_the_beat_its_kick_and_chord_changes_keep(double bpm)
    {
        var x = OffBeatStretch(bpm, 40, 0, 40, out var truth);
        Chords(x, bpm);
        var a = BeatAnalyzer.Analyze(x, Rate);
        Assert.InRange(a.Bpm, bpm * 0.99, bpm * 1.01);
        double on = ShareOn(truth, a.Beats, 0, 40);
        Assert.True(on >= 0.9, $"on the beat: {on:P0} of {a.Beats.Length} beats, the first at {a.FirstBeat:F3} s");
    }

    [Fact]
    public void Beats_that_drift_onto_the_off_beat_over_a_few_beats_and_back_are_put_back_on_the_beat()
    {
        // The same envelope; this time the path creeps onto the weak hits a tenth of a beat per
        // beat (gaps of 1.1 beats, no single gap a slip), stays there, and creeps on round to the
        // next beat. Every gap alone looks like a steady beat, so only a grid shows the stretch.
        const int period = 80;
        var onset = new float[period * 44];
        for (int k = 0; k < 44; k++)
        {
            onset[k * period] = 3;
            onset[k * period + period / 2] = 1;
        }
        var drifted = new List<int>();
        double at = 0;
        for (int k = 0; k < 40; k++)
        {
            drifted.Add((int)Math.Round(at));
            bool creeping = k >= 8 && k < 13 || k >= 24 && k < 29;
            at += creeping ? 1.1 * period : period;
        }
        var kept = BeatPhase.KeepOne(onset, drifted.ToArray(), Enumerable.Repeat((double)period, onset.Length).ToArray());
        foreach (int f in kept)
        {
            double off = f / (double)period - Math.Round(f / (double)period);
            Assert.True(Math.Abs(off) <= 0.25, $"a beat at {f / (double)period:F2} beats stands off the beat");
        }
        for (int i = 1; i < kept.Length; i++)
        {
            Assert.InRange((kept[i] - kept[i - 1]) / (double)period, 0.75, 1.25);
        }
    }

    [Fact]
    public void Beats_that_slip_half_a_beat_for_a_stretch_and_back_are_moved_back_onto_the_phase_the_rest_keeps()
    {
        // An envelope with a hit every 80 frames and a weaker one half-way between; the path
        // slips onto the weak ones from beat 10 to beat 17 (a gap of 1.5 beats in, 0.5 out).
        const int period = 80;
        var onset = new float[period * 40];
        for (int k = 0; k < 40; k++)
        {
            onset[k * period] = 3;
            onset[k * period + period / 2] = 1;
        }
        var slipped = new List<int>();
        for (int k = 0; k < 38; k++)
        {
            slipped.Add(k >= 10 && k <= 17 ? k * period + period / 2 : k * period);
        }
        // The join: beat 9 is followed by beat 10's off-beat, a gap of 1.5 beats; after 17.5 comes 18, a gap of 0.5.
        var kept = BeatPhase.KeepOne(onset, slipped.ToArray(), Enumerable.Repeat((double)period, onset.Length).ToArray());
        Assert.Equal(Enumerable.Range(0, 38).Select(k => k * period), kept);

        // At a changing tempo the path is left as it is.
        var periods = Enumerable.Range(0, onset.Length).Select(t => t < onset.Length / 2 ? (double)period : period * 0.9).ToArray();
        Assert.Equal(slipped, BeatPhase.KeepOne(onset, slipped.ToArray(), periods));
    }
}
