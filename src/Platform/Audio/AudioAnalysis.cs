namespace Hopbeat.Platform;

/// <summary>
/// The spectrum and sample reads behind <see cref="AudioSource"/> and <see cref="AudioListener"/>:
/// one analyser and one scratch block per reader, remade only when the size or window asked for
/// changes, so reading every frame allocates nothing.
/// </summary>
internal sealed class AudioAnalysis
{
    private SpectrumAnalyzer? _analyzer;
    private float[] _block = Array.Empty<float>();

    /// <summary>The newest samples of one channel into <paramref name="samples"/>; zeros without a tap.</summary>
    public static void Output(AudioTap? tap, float[] samples, int channel)
    {
        if (tap == null)
        {
            Array.Clear(samples);
            return;
        }
        tap.Latest(samples, channel);
    }

    /// <summary>
    /// The magnitudes of the newest 2 × <c>samples.Length</c> frames into <paramref name="samples"/>:
    /// one value per bin, bin k at k × rate / (2 × length) Hz.
    /// </summary>
    public void Spectrum(AudioTap? tap, float[] samples, int channel, FFTWindow window)
    {
        int size = samples.Length * 2;
        if (size < SpectrumAnalyzer.MinSize || size > SpectrumAnalyzer.MaxSize || (size & (size - 1)) != 0)
        {
            throw new ArgumentException(
                $"a spectrum takes a power-of-two array of {SpectrumAnalyzer.MinSize / 2} to {SpectrumAnalyzer.MaxSize / 2} bins, not {samples.Length}");
        }
        if (tap == null)
        {
            Array.Clear(samples);
            return;
        }
        if (_analyzer == null || _analyzer.Size != size || _analyzer.Window != window)
        {
            _analyzer = new SpectrumAnalyzer(size, window);
            _block = new float[size];
        }
        tap.Latest(_block, channel);
        _analyzer.Magnitudes(_block, samples);
    }
}
