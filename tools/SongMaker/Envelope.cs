namespace SongMaker;

/// <summary>Click-free ADSR: raised-cosine attack, exponential decay, squared release.</summary>
public static class Envelope
{
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < gate)
        {
            return Held(t, attack, decay, sustain);
        }

        double x = (t - gate) / Math.Max(release, 1e-4);
        if (x >= 1.0)
        {
            return 0.0;
        }

        double r = 1.0 - x;
        return Held(gate, attack, decay, sustain) * r * r;
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
        {
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        }

        return sustain + (1.0 - sustain) * Math.Exp(-(t - attack) / Math.Max(decay, 1e-4));
    }

    /// <summary>Raised-cosine ramp 0→1 over n samples, for onsets that are steep but not discontinuous.</summary>
    public static double Ramp(int i, int n) => i >= n ? 1.0 : 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
}
