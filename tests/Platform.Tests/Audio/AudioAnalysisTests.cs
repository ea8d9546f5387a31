/*
 * Checks the spectrum and sample reads of a source, of the whole mix and of SpectrumAnalyzer on
 * its own. The engine tests play a known tone on an AudioTestEngine, make a first read to start
 * the tap, run frames to fill its history and then read again. Skipping that first read would
 * leave no history to analyse. Peak and BinOf turn a spectrum and a frequency into bin numbers
 * that can be compared.
 */
namespace Hopbeat.Platform.Tests.Audio;

/// <summary>Spectra and sample reads of what a source plays and of the whole mix.</summary>
public sealed class AudioAnalysisTests
{
    /// <summary>
    /// The file carries 1 kHz on channel 0 and 3 kHz on channel 1, so a swapped or mixed channel
    /// shows up as a peak in the wrong bin.
    /// </summary>
    private static AudioClip Tones() => AudioClip.FromOggFile(AudioFixtures.PathOf("tone-1k-3k.ogg"));

    /// <summary>
    /// Returns the index of the largest value. On a tie the lowest index wins, so a spectrum of
    /// zeros gives 0.
    /// </summary>
    private static int Peak(float[] spectrum)
    {
        int best = 0;
        for (int i = 1; i < spectrum.Length; i++)
        {
            if (spectrum[i] > spectrum[best])
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// The bins share the range from 0 to half the sample rate. With 1024 bins at 48 kHz a bin is
    /// 23.4375 Hz wide, so 1000 Hz is at 42.67 and rounds to bin 43.
    /// </summary>
    private static int BinOf(double hz, int rate, int bins) => (int)Math.Round(hz / (rate / (2.0 * bins)));

    [Theory]
    [InlineData(0, 1000.0, 3000.0, FFTWindow.Hanning, 1024)]
    [InlineData(1, 3000.0, 1000.0, FFTWindow.Hanning, 1024)]
    [InlineData(0, 1000.0, 3000.0, FFTWindow.BlackmanHarris, 4096)]
    [InlineData(1, 3000.0, 1000.0, FFTWindow.Rectangular, 512)]
    [InlineData(0, 1000.0, 3000.0, FFTWindow.Hamming, 8192)]
    public void A_tone_in_an_ogg_peaks_in_its_own_bin_of_its_own_channel(int channel, double hz, double otherHz, FFTWindow window, int bins)
    {
        using var e = new AudioTestEngine();
        var s = e.Source(Tones());
        s.volume = 0.2f; // taps are before the fader: the spectrum keeps the file's level
        s.Play();
        var spectrum = new float[bins];
        s.GetSpectrumData(spectrum, channel, window); // the first read starts the tap: zeros
        Assert.All(spectrum, v => Assert.Equal(0f, v));
        // One second gives 48,000 samples per channel, enough for the longest case, where 8192
        // bins need 16,384 samples.
        e.Frames(60);
        s.GetSpectrumData(spectrum, channel, window);

        int rate = s.outputSampleRate;
        Assert.Equal(48000, rate);
        int peak = Peak(spectrum);
        // A tone rarely sits exactly on a bin, so the neighbours are accepted too.
        Assert.InRange(peak, BinOf(hz, rate, bins) - 1, BinOf(hz, rate, bins) + 1);
        // Amplitude 0.5 in the file; a tone between two bins reads up to 4 dB lower.
        Assert.InRange(spectrum[peak], 0.3f, 0.56f);
        Assert.True(spectrum[BinOf(otherHz, rate, bins)] < 0.01f, $"the other channel's tone leaks in: {spectrum[BinOf(otherHz, rate, bins)]}");
        Assert.True(spectrum[0] < 0.01f);
    }

    [Fact]
    public void The_mix_spectrum_follows_volume_mute_and_master_while_the_source_spectrum_does_not()
    {
        using var e = new AudioTestEngine();
        var s = e.Source(Tones());
        s.volume = 0.5f;
        s.Play();
        var mine = new float[1024];
        var mix = new float[1024];
        int bin = BinOf(1000, s.outputSampleRate, 1024);
        // These first reads only start the two taps; the values compared below come from the
        // second reads.
        s.GetSpectrumData(mine, 0, FFTWindow.Hanning);
        AudioListener.GetSpectrumData(mix, 0, FFTWindow.Hanning);
        e.Frames(40);
        AudioListener.GetSpectrumData(mix, 0, FFTWindow.Hanning);
        s.GetSpectrumData(mine, 0, FFTWindow.Hanning);
        Assert.Equal(mine[bin] * 0.5f, mix[bin], 0.02f);

        AudioListener.volume = 0.5f;
        // Ten frames mix 8000 samples, while 1024 bins look back over 2048, so nothing mixed at
        // the old volume is left in the window.
        e.Frames(10);
        AudioListener.GetSpectrumData(mix, 0, FFTWindow.Hanning);
        // The source's 0.5 and the listener's 0.5 multiply to 0.25. The source spectrum from
        // before the change still serves as the reference.
        Assert.Equal(mine[bin] * 0.25f, mix[bin], 0.02f);

        s.mute = true;
        e.Frames(10);
        AudioListener.GetSpectrumData(mix, 0, FFTWindow.Hanning);
        s.GetSpectrumData(mine, 0, FFTWindow.Hanning);
        Assert.True(mix.Max() < 1e-6f);
        Assert.InRange(mine[bin], 0.3f, 0.56f);
    }

    [Fact]
    public void Output_data_is_the_newest_samples_the_source_played_and_zeros_once_it_stops()
    {
        using var e = new AudioTestEngine();
        var clip = AudioFixtures.Sine("ramp", 48000, 4, 250, 0.4f, 700);
        var played = AudioFixtures.Samples(clip);
        var s = e.Source(clip);
        s.GetOutputData(new float[256], 0); // asking before playing keeps nothing
        s.Play();
        e.Frames(1);
        var right = new float[512];
        // Asking for channel 1 starts the tap for channel 0 as well: the later first read of the
        // left channel already finds its full history.
        s.GetOutputData(right, 1); // the tap starts here, its history is still short
        e.Frames(29);
        s.GetOutputData(right, 1);
        var left = new float[512];
        s.GetOutputData(left, 0);
        int end = 30 * 800; // the null device mixes 800 frames a frame at 48 kHz
        for (int i = 0; i < 512; i++)
        {
            // Samples are interleaved, hence the factor of two. With end at 24,000 the window
            // covers frames 23,488 to 23,999. Exact equality holds because the clip plays at the
            // mixer's own rate, without resampling.
            Assert.Equal(played[(end - 512 + i) * 2], left[i]);
            Assert.Equal(played[(end - 512 + i) * 2 + 1], right[i]);
        }

        s.Stop();
        s.GetOutputData(left, 0);
        // Only has to return without throwing on a stopped source; its values are not checked.
        s.GetSpectrumData(new float[64], 0, FFTWindow.Hanning);
        Assert.All(left, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_mono_source_reads_its_one_channel_for_any_channel_asked()
    {
        using var e = new AudioTestEngine();
        var s = e.Source(AudioFixtures.Sine("mono", 48000, 2, 1500, 0.5f));
        s.Play();
        var a = new float[256];
        var b = new float[256];
        s.GetSpectrumData(a, 0, FFTWindow.Hanning);
        e.Frames(30);
        s.GetSpectrumData(a, 0, FFTWindow.Hanning);
        // Channel 1 does not exist in this clip. The read must fall back to the single channel and
        // see the same history, hence the exact equality.
        s.GetSpectrumData(b, 1, FFTWindow.Hanning);
        Assert.Equal(a, b);
        // With 256 bins a bin is 93.75 Hz wide, so 1500 Hz lies exactly on bin 16 and needs no
        // tolerance.
        Assert.Equal(BinOf(1500, 48000, 256), Peak(a));
    }

    /// <summary>
    /// Zero and 100 are not powers of two; 16 and 16384 are, but lie outside the supported range.
    /// The other tests use lengths from 64 to 8192.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(100)]
    [InlineData(16384)]
    public void A_spectrum_length_that_is_not_a_supported_power_of_two_is_refused(int bins)
    {
        using var e = new AudioTestEngine();
        var s = e.Source(Tones());
        s.Play();
        Assert.Throws<ArgumentException>(() => s.GetSpectrumData(new float[bins], 0, FFTWindow.Hanning));
    }

    [Theory]
    [InlineData(FFTWindow.Rectangular)]
    [InlineData(FFTWindow.Triangle)]
    [InlineData(FFTWindow.Hamming)]
    [InlineData(FFTWindow.Hanning)]
    [InlineData(FFTWindow.Blackman)]
    [InlineData(FFTWindow.BlackmanHarris)]
    public void A_sine_at_a_bin_centre_reads_its_amplitude_in_every_window(FFTWindow window)
    {
        // Takes 1024 samples and yields 512 magnitudes, half the block length.
        var analyzer = new SpectrumAnalyzer(1024, window);
        var block = new float[1024];
        for (int i = 0; i < block.Length; i++)
        {
            // Exactly 37 cycles fit in the block, so the tone falls on the centre of bin 37.
            // Windows scale a signal down by different amounts, so reading 0.7 in each case
            // requires the analyzer to correct for its window's gain.
            block[i] = 0.7f * (float)Math.Sin(2 * Math.PI * 37 * i / 1024.0);
        }
        var spectrum = new float[512];
        analyzer.Magnitudes(block, spectrum);
        Assert.Equal(37, Peak(spectrum));
        Assert.Equal(0.7f, spectrum[37], 0.02f);
    }
}
