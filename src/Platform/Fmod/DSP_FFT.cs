namespace Hopbeat.Platform.Fmod;

/// <summary>Parameter indices of the spectrum unit.</summary>
public enum DSP_FFT
{
    /// <summary>Integer: samples per analysis, a power of two from 128 to 16384 (2048 to start).</summary>
    WINDOWSIZE = 0,

    /// <summary>Integer: a <see cref="DSP_FFT_WINDOW"/> (Hamming to start).</summary>
    WINDOWTYPE = 1,

    /// <summary>Data: the newest spectrum, a <see cref="DSP_PARAMETER_FFT"/>.</summary>
    SPECTRUMDATA = 2,
}
