using System.Buffers.Binary;

namespace Hopbeat.Platform;

/// <summary>
/// A RIFF WAVE file read block by block for the beat analysis (PCM 8 to 32 bit, 32-bit float,
/// plain or extensible headers), mixed to one channel and brought to the analysis rate. Only the
/// header is checked before the first block goes out; a file this does not read (another
/// encoding, a damaged header) is left to ffmpeg.
/// </summary>
internal static class WavStream
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Reads the file if it is a WAV file this can read; false, having fed nothing, when it is not.</summary>
    public static bool TryRead(string path, int sampleRate, Func<Action<ReadOnlySpan<float>>> makeSink, CancellationToken cancel)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        Span<byte> head = stackalloc byte[12];
        if (file.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (file.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > 4096)
                {
                    return false;
                }
                int got = file.Read(fmt[..(int)Math.Min(size, 40)]);
                if (got < 16)
                {
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && got >= 26)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                file.Seek(size + (size & 1) - got, SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                bool readable = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
                if (!readable || channels < 1 || channels > 32 || rate < 1000 || rate > 384000 || blockAlign != bits / 8 * channels)
                {
                    return false;
                }
                Stream(file, size, format == FormatFloat, channels, bits / 8, rate, sampleRate, makeSink(), cancel, path);
                return true;
            }
            else
            {
                file.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        return false;
    }

    /// <summary>
    /// The channels of each frame summed and scaled by one over the square root of their count:
    /// the level ffmpeg gives a stereo file mixed to one channel, so that the analysis hears a file
    /// alike whichever decoder read it (its envelopes are compressed by level).
    /// </summary>
    public static void MixDown(ReadOnlySpan<float> interleaved, int channels, Span<float> mono)
    {
        float scale = MixScale(channels);
        for (int f = 0; f < mono.Length; f++)
        {
            float s = 0;
            for (int c = 0; c < channels; c++)
            {
                s += interleaved[f * channels + c];
            }
            mono[f] = s * scale;
        }
    }

    private static float MixScale(int channels) => 1f / MathF.Sqrt(channels);

    private static void Stream(FileStream file, uint size, bool isFloat, int channels, int bytesPer, int rate, int sampleRate,
        Action<ReadOnlySpan<float>> sink, CancellationToken cancel, string path)
    {
        int blockAlign = bytesPer * channels;
        float scale = MixScale(channels);
        var resampler = rate == sampleRate ? null : new MonoResampler(rate, sampleRate, sink);
        int framesPerBlock = 8192;
        var bytes = new byte[framesPerBlock * blockAlign];
        var mono = new float[framesPerBlock];
        // A streamed file may give 0 or a size past its end: read to the end then.
        long left = size == 0 || size == uint.MaxValue ? long.MaxValue : size;
        int carried = 0;
        long frames = 0;
        while (left > 0)
        {
            cancel.ThrowIfCancellationRequested();
            int want = (int)Math.Min(bytes.Length - carried, left);
            int n = file.Read(bytes, carried, want);
            if (n <= 0)
            {
                break;
            }
            left -= n;
            int total = carried + n;
            int count = total / blockAlign;
            for (int f = 0; f < count; f++)
            {
                float s = 0;
                for (int c = 0; c < channels; c++)
                {
                    s += SampleAt(bytes.AsSpan(f * blockAlign + c * bytesPer, bytesPer), isFloat);
                }
                mono[f] = s * scale;
            }
            if (resampler != null)
            {
                resampler.Add(mono.AsSpan(0, count));
            }
            else
            {
                sink(mono.AsSpan(0, count));
            }
            frames += count;
            carried = total - count * blockAlign;
            Array.Copy(bytes, count * blockAlign, bytes, 0, carried);
        }
        if (frames == 0)
        {
            throw new AudioDecodeException($"'{Path.GetFileName(path)}': the WAV file holds no sound");
        }
        resampler?.Finish();
    }

    private static float SampleAt(ReadOnlySpan<byte> s, bool isFloat)
    {
        switch (s.Length)
        {
            case 4 when isFloat:
                float v = BinaryPrimitives.ReadSingleLittleEndian(s);
                return float.IsFinite(v) ? v : 0f;
            case 1:
                return (s[0] - 128) / 128f;
            case 2:
                return BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f;
            case 3:
                return ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f;
            default:
                return BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f;
        }
    }
}
