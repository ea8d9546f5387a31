using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The bounce game's three effects, synthesised when the scene is built: a soft rubbery hop, a
/// falling whistle for a miss and a two-note bell for a diamond.
/// </summary>
internal static class BounceSounds
{
    private const int Rate = 44100;

    /// <summary>A thump whose pitch drops from 260 to 90 Hz, with a short bright click on top.</summary>
    public static AudioClip Hop() => Render("bounce-hop", 0.22, t =>
    {
        double f0 = 260.0, f1 = 90.0, k = 18.0;
        // Phase of an exponential sweep from f0 towards f1.
        double phase = 2.0 * Math.PI * (f1 * t + (f0 - f1) * (1.0 - Math.Exp(-k * t)) / k);
        double body = Math.Sin(phase) * Attack(t, 0.003) * Math.Exp(-t / 0.07);
        double click = Math.Sin(2.0 * Math.PI * 1800.0 * t) * Math.Exp(-t / 0.006) * 0.25;
        return 0.7 * body + click;
    });

    /// <summary>A whistle sliding down an octave and a half over most of a second, with a little vibrato.</summary>
    public static AudioClip Fall() => Render("bounce-fall", 0.9, t =>
    {
        double f0 = 900.0, f1 = 160.0;
        double f = f0 * Math.Pow(f1 / f0, t / 0.9);
        // Integral of the exponential glide, so the pitch moves without clicks.
        double phase = 2.0 * Math.PI * 0.9 * (f - f0) / Math.Log(f1 / f0) + 0.4 * Math.Sin(2.0 * Math.PI * 7.0 * t);
        double env = Attack(t, 0.01) * Math.Min(1.0, (0.9 - t) / 0.25);
        return 0.45 * env * (Math.Sin(phase) + 0.2 * Math.Sin(2.0 * phase));
    });

    /// <summary>Two bell notes a fifth apart (E6 then B6), each a sine with a softer inharmonic partial.</summary>
    public static AudioClip Diamond() => Render("bounce-diamond", 0.6, t =>
    {
        double a = Bell(t, 1318.5);
        double b = t >= 0.08 ? Bell(t - 0.08, 1975.5) : 0.0;
        return 0.35 * a + 0.35 * b;
    });

    private static double Bell(double t, double hz)
    {
        double env = Attack(t, 0.002) * Math.Exp(-t / 0.16);
        return env * (Math.Sin(2.0 * Math.PI * hz * t) + 0.3 * Math.Sin(2.0 * Math.PI * hz * 2.76 * t) * Math.Exp(-t / 0.05));
    }

    private static double Attack(double t, double seconds) => Math.Min(1.0, t / seconds);

    private static AudioClip Render(string name, double seconds, Func<double, double> wave)
    {
        int n = (int)(Rate * seconds);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            data[i] = (float)Math.Clamp(wave(t), -1.0, 1.0);
        }
        return AudioClip.Create(name, data, 1, Rate);
    }
}
