namespace Hopbeat.Platform.Fmod;

/// <summary>
/// The spectrum a unit hands out: <see cref="length"/> magnitudes for each of
/// <see cref="numchannels"/> channels, bin k at k × rate / window size Hz, a sine of amplitude A
/// reading about A. The unit owns it and overwrites it on every read.
/// </summary>
public sealed class DSP_PARAMETER_FFT
{
    public int length;
    public int numchannels;
    public float[][] spectrum = Array.Empty<float[]>();

    internal void Resize(int bins, int channels)
    {
        if (spectrum.Length != channels || (channels > 0 && spectrum[0].Length != bins))
        {
            spectrum = new float[channels][];
            for (int c = 0; c < channels; c++)
            {
                spectrum[c] = new float[bins];
            }
        }
        length = bins;
        numchannels = channels;
    }
}
