namespace Hopbeat.Platform;

/// <summary>The window laid over samples before a spectrum is taken.</summary>
public enum FFTWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}
