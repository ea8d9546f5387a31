/*
 * A resonant filter that yields low, band and high outputs from a single step. Process advances
 * the state by one sample, and Lowpass, Highpass and Bandpass each call it and return one output.
 * Call just one of them per sample, and use one instance per channel, because the state carries
 * over.
 */
namespace SongMaker;

/// <summary>Zero-delay-feedback state-variable filter: stays stable under per-sample cutoff sweeps.</summary>
public sealed class Svf(int sampleRate)
{
    /// <summary>
    /// Memory of the two integrators, the state that carries from one sample to the next.
    /// </summary>
    private double _ic1;
    private double _ic2;
    private double _low;
    private double _band;
    private double _high;

    public double Low => _low;

    public double Band => _band;

    public double High => _high;

    public void Process(double input, double cutoff, double q)
    {
        // The tangent below shoots up towards half the sample rate, so the cutoff stops at 0.45 of
        // it, 19845 Hz at 44100 Hz.
        cutoff = Math.Clamp(cutoff, 10.0, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / sampleRate);
        // Damping is the inverse of q, so q must not be zero; higher values resonate more.
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = input - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        _low = v2;
        _band = v1;
        _high = input - k * v1 - v2;
    }

    public double Lowpass(double input, double cutoff, double q)
    {
        Process(input, cutoff, q);
        return _low;
    }

    public double Highpass(double input, double cutoff, double q)
    {
        Process(input, cutoff, q);
        return _high;
    }

    public double Bandpass(double input, double cutoff, double q)
    {
        Process(input, cutoff, q);
        return _band;
    }
}
