namespace Hopbeat.Platform;

/// <summary>
/// Magnitude spectra of a block of samples. Each instance owns its buffers, so one per thread can
/// run anywhere (the mixer's taps on the main thread, a whole file on a worker); after construction
/// nothing allocates. A sine of amplitude A at a bin's centre reads A in that bin, whatever the
/// window: magnitudes are divided by the window's sum and doubled for the folded half.
/// </summary>
public sealed class SpectrumAnalyzer
{
    public const int MinSize = 64;
    public const int MaxSize = AudioTap.Capacity;

    private readonly NWaves.Transforms.RealFft _fft;
    private readonly float[] _input;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly double[] _window;
    private readonly double _scale;

    public SpectrumAnalyzer(int size, FFTWindow window = FFTWindow.Rectangular)
    {
        if (size < MinSize || size > MaxSize || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"a spectrum needs a power of two from {MinSize} to {MaxSize} samples");
        }
        Size = size;
        Window = window;
        _fft = new NWaves.Transforms.RealFft(size);
        _input = new float[size];
        _re = new float[size];
        _im = new float[size];
        _window = new double[size];
        double sum = 0;
        for (int i = 0; i < size; i++)
        {
            _window[i] = Coefficient(window, i, size);
            sum += _window[i];
        }
        _scale = 2.0 / sum;
    }

    /// <summary>Samples per block.</summary>
    public int Size { get; }

    /// <summary>Bins of the spectrum: half the block, from 0 Hz up to just under half the rate.</summary>
    public int Bins => Size / 2;

    public FFTWindow Window { get; }

    /// <summary>The centre frequency of bin <paramref name="bin"/> at a sample rate.</summary>
    public double BinFrequency(int bin, double sampleRate) => bin * sampleRate / Size;

    /// <summary>
    /// Writes the magnitudes of <paramref name="samples"/> (exactly <see cref="Size"/> of them) into
    /// the first <c>min(spectrum.Length, Bins)</c> entries of <paramref name="spectrum"/>.
    /// </summary>
    public void Magnitudes(ReadOnlySpan<float> samples, Span<float> spectrum)
    {
        if (samples.Length != Size)
        {
            throw new ArgumentException($"the analyser takes {Size} samples, not {samples.Length}", nameof(samples));
        }
        for (int i = 0; i < Size; i++)
        {
            _input[i] = (float)(samples[i] * _window[i]);
        }
        _fft.Direct(_input, _re, _im);
        int n = Math.Min(spectrum.Length, Bins);
        float scale = (float)_scale;
        for (int k = 0; k < n; k++)
        {
            spectrum[k] = MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]) * scale;
        }
    }

    private static double Coefficient(FFTWindow window, int i, int n)
    {
        double x = 2 * Math.PI * i / (n - 1);
        return window switch
        {
            FFTWindow.Triangle => 1 - Math.Abs((i - (n - 1) / 2.0) / ((n - 1) / 2.0)),
            FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
            FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
            FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
            FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
            _ => 1,
        };
    }
}
