/*
 * Stateless oscillator maths for the synth and the drums. Callers keep their own phase in cycles,
 * advance it by dt (frequency divided by sample rate) and bring it back with Wrap.
 */
namespace SongMaker;

/// <summary>Band-limited-ish oscillators over a phase in cycles [0, 1).</summary>
public static class Osc
{
    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    /// <summary>
    /// Starts at its peak: phase 0 gives 1, 0.25 gives 0 and 0.5 gives -1.
    /// </summary>
    public static double Triangle(double phase) => 4.0 * Math.Abs(phase - 0.5) - 1.0;

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    public static double Pulse(double phase, double dt, double width)
    {
        // Shifts the phase so that the falling edge at width lands on 0, where PolyBlep corrects
        // it.
        double shifted = phase + (1.0 - width);
        shifted -= Math.Floor(shifted);
        return (phase < width ? 1.0 : -1.0) + PolyBlep(phase, dt) - PolyBlep(shifted, dt);
    }

    /// <summary>Polynomial correction around each discontinuity; removes most aliasing for free.</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Just after the jump: t = 0 gives -1, fading to 0 at t = dt. Saw subtracts this, so its
        // value at phase 0 is 0, halfway through the jump.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }

    public static double Wrap(double phase) => phase - Math.Floor(phase);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);
}
