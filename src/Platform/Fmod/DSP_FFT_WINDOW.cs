namespace Hopbeat.Platform.Fmod;

/// <summary>Window shapes of the spectrum unit, by the integer its parameter takes.</summary>
public enum DSP_FFT_WINDOW
{
    RECT = 0,
    TRIANGLE = 1,
    HAMMING = 2,
    HANNING = 3,
    BLACKMAN = 4,
    BLACKMANHARRIS = 5,
}
