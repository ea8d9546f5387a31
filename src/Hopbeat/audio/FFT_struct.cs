namespace Hopbeat.Audio;

/// <summary>The header of the spectrum unit's last result: bins per channel, channels, and each channel's magnitudes.</summary>
public struct FFT_struct
{
    public int length;
    public int numchannels;
    public float[][] spectrum_internal;

    /// <summary>Copies one channel's magnitudes into <paramref name="buffer"/> from index 0, no further than its end.</summary>
    public readonly void GetSpectrumForChannel(int channel, float[] buffer)
    {
        if (channel < 0 || channel >= numchannels || spectrum_internal == null || channel >= spectrum_internal.Length)
        {
            return;
        }
        int n = Math.Min(Math.Min(length, buffer.Length), spectrum_internal[channel].Length);
        Array.Copy(spectrum_internal[channel], buffer, n);
    }
}
