/*
 * Synthesises one drum hit sample by sample and adds it to a bus. Play mixes a decaying sine body
 * with band-passed noise, and NoiseEnvelope shapes that noise according to the kit's snare kind.
 * The random stream carries on from hit to hit, so hits differ, and changing the number of draws
 * alters every later hit.
 */
namespace SongMaker;

/// <summary>Snare, clap or rim: a tuned body plus filtered noise, each starting on its grid time.</summary>
public sealed class Snare(DrumKit kit, int sampleRate, Rng rng)
{
    /// <summary>
    /// Fade-in length in samples: 22 at 44100 Hz, and never under 8.
    /// </summary>
    private readonly int _attack = Math.Max(8, (int)(sampleRate * 0.0005));

    public void Play(StereoBuffer bus, int start, double velocity)
    {
        double decay = kit.Snare == SnareKind.Rim ? 0.04 : kit.SnareDecay;
        // After six decay times an exponential is down to about 0.25 %. A rim, with its fixed 0.04
        // s, lasts 10584 samples at 44100 Hz.
        int length = (int)(sampleRate * decay * 6.0);
        var filterL = new Svf(sampleRate);
        var filterR = new Svf(sampleRate);
        double phase = 0.0;
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)sampleRate;
            double common = rng.Bipolar();

            // Partly independent noise per side gives the snare some width.
            double nl = filterL.Bandpass(common * 0.7 + rng.Bipolar() * 0.3, kit.SnareColorHz, 0.9);
            double nr = filterR.Bandpass(common * 0.7 + rng.Bipolar() * 0.3, kit.SnareColorHz, 0.9);
            // The body starts at 1.5 times its pitch and drops within some 10 ms; a rim holds a
            // steady tone two octaves up.
            double toneHz = kit.Snare == SnareKind.Rim ? kit.SnareToneHz * 4.0 : kit.SnareToneHz * (1.0 + 0.5 * Math.Exp(-t / 0.01));
            double tone = Osc.Sine(phase) * Math.Exp(-t / (kit.Snare == SnareKind.Rim ? 0.012 : 0.045));
            // The phase is accumulated because the pitch changes; computing it from t would bend
            // the sweep.
            phase = Osc.Wrap(phase + toneHz / sampleRate);
            double noiseEnv = NoiseEnvelope(t, decay);
            double toneLevel = kit.Snare switch
            {
                SnareKind.Clap => 0.15,
                SnareKind.Rim => 0.8,
                _ => 0.6,
            };
            double ramp = Envelope.Ramp(i, _attack) * velocity;
            // Brings the last 64 samples down to 1/64 so that the cut-off does not click.
            double fade = i > length - 64 ? (length - i) / 64.0 : 1.0;
            bus.Add(start + i, (tone * toneLevel + nl * noiseEnv * 2.2) * ramp * fade, (tone * toneLevel + nr * noiseEnv * 2.2) * ramp * fade);
        }
    }

    private double NoiseEnvelope(double t, double decay)
    {
        if (kit.Snare != SnareKind.Clap)
        {
            return Math.Exp(-t / decay);
        }

        // A clap is a few hands slightly apart, then the room.
        double bursts = 0.0;
        for (int k = 0; k < 3; k++)
        {
            // Bursts start at 0, 10.5 and 21 ms; one that has not begun yet adds nothing.
            double tk = t - k * 0.0105;
            if (tk >= 0.0)
            {
                bursts += Math.Exp(-tk / 0.0035);
            }
        }

        // Capping the bursts keeps overlaps level, while the tail fades in over 20 ms: t = 0 gives
        // 0.9 from the first burst alone.
        return Math.Min(1.0, bursts) * 0.9 + 0.6 * Math.Exp(-t / decay) * Math.Min(1.0, t / 0.02);
    }
}
