/*
 * Turns float channel samples into a 44-byte header followed by interleaved left/right 16-bit
 * frames, in one forward pass.
 */
namespace SongMaker;

/// <summary>Writes 16-bit PCM stereo RIFF/WAVE, the encoder's input.</summary>
public static class WavWriter
{
    public static void Write(string path, StereoBuffer buffer, int sampleRate)
    {
        int dataBytes = buffer.Length * 4;
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its first 8 bytes, so 44 header bytes count as 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(sampleRate);
        w.Write(sampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < buffer.Length; i++)
        {
            w.Write(ToPcm(buffer.Left[i]));
            w.Write(ToPcm(buffer.Right[i]));
        }
    }

    /// <summary>
    /// 1.0 maps to 32767 and -1.0 to -32767; louder input saturates instead of wrapping.
    /// </summary>
    private static short ToPcm(float x) => (short)Math.Clamp(Math.Round(x * 32767.0), -32768.0, 32767.0);
}
