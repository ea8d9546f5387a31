namespace Hopbeat.Platform.Fmod;

/// <summary>Kinds of signal unit; only the spectrum analyser is built.</summary>
public enum DSP_TYPE
{
    UNKNOWN = 0,
    FFT = 29,
}
