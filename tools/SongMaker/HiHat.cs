/*
 * Synthesises one hat hit per Play call and mixes it into the bus. Filter and oscillator phases
 * start afresh for each hit, but the noise comes from the shared rng, so the order of hits affects
 * the result.
 */
namespace SongMaker;

/// <summary>Metallic hat: inharmonic square partials plus noise, high-passed.</summary>
public sealed class HiHat(DrumKit kit, int sampleRate, Rng rng)
{
    // Ratios of a classic six-oscillator metal voice; inharmonic so it reads as cymbal, not pitch.
    private static readonly double[] Partials = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    public void Play(StereoBuffer bus, int start, double velocity, bool open, double pan)
    {
        double decay = open ? kit.OpenHatDecay : kit.HatDecay;
        // After six decay constants the level is exp(-6), about 0.0025. A 0.035 s decay at 44100
        // Hz gives 9261 samples.
        int length = (int)(sampleRate * decay * 6.0);
        var highpass = new Svf(sampleRate);
        var phases = new double[Partials.Length];
        int attack = Math.Max(4, (int)(sampleRate * 0.0003));
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)sampleRate;
            double metal = 0.0;
            for (int p = 0; p < Partials.Length; p++)
            {
                metal += phases[p] < 0.5 ? 1.0 : -1.0;
                phases[p] = Osc.Wrap(phases[p] + Partials[p] * 1.6 / sampleRate);
            }

            double raw = metal / Partials.Length * 0.6 + rng.Bipolar() * 0.8;
            double s = highpass.Highpass(raw, kit.HatCutoff, 0.8);
            // The last 64 samples fade linearly to 1/64, so the cut-off tail does not end in a
            // step.
            double fade = i > length - 64 ? (length - i) / 64.0 : 1.0;
            bus.AddPanned(start + i, s * Math.Exp(-t / decay) * Envelope.Ramp(i, attack) * velocity * fade, pan);
        }
    }
}
