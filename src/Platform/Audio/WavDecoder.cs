using System.Buffers.Binary;

namespace Hopbeat.Platform;

/// <summary>RIFF WAVE files: PCM 8, 16, 24 or 32 bit and IEEE float 32 bit, plain or extensible headers.</summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static PcmBuffer Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException($"'{name}': not a WAV file (no RIFF/WAVE header)");
        }
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        // Positions are longs: a chunk may claim up to 4 GiB, far past the end of the data.
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)pos + 4, 4));
            int body = (int)pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    throw new AudioDecodeException($"'{name}': WAV format chunk is cut short");
                }
                var f = data.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && size >= 40 && body + 26 <= data.Length)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioDecodeException($"'{name}': WAV data comes before its format");
                }
                long available = Math.Min(size, (uint)(data.Length - body));
                return Convert(data.Slice(body, (int)available), format, channels, rate, bits, blockAlign, name);
            }
            pos = body + (long)size + (size & 1);
        }
        throw new AudioDecodeException($"'{name}': WAV file has no data chunk");
    }

    private static PcmBuffer Convert(ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits, int blockAlign, string name)
    {
        if (channels < 1 || channels > 8 || rate < 1000 || rate > 384000)
        {
            throw new AudioDecodeException($"'{name}': WAV has {channels} channels at {rate} Hz, which is not playable");
        }
        bool pcm8to32 = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool float32 = format == FormatFloat && bits == 32;
        if (!pcm8to32 && !float32)
        {
            throw new AudioDecodeException($"'{name}': WAV encoding {format} with {bits} bits is not supported (PCM or 32-bit float only)");
        }
        int bytesPer = bits / 8;
        if (blockAlign != bytesPer * channels)
        {
            throw new AudioDecodeException($"'{name}': WAV block size {blockAlign} does not match {channels} x {bits} bits");
        }
        int outCh = Math.Min(channels, 2);
        int frames = pcm.Length / blockAlign;
        var buffer = new PcmBuffer(outCh, rate);
        var block = new float[Math.Min(frames, 4096) * outCh];
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(frames - done, 4096);
            for (int f = 0; f < n; f++)
            {
                var frame = pcm.Slice((done + f) * blockAlign, blockAlign);
                for (int c = 0; c < outCh; c++)
                {
                    block[f * outCh + c] = SampleAt(frame.Slice(c * bytesPer, bytesPer), float32);
                }
            }
            buffer.Append(block.AsSpan(0, n * outCh));
            done += n;
        }
        buffer.MarkComplete();
        return buffer;
    }

    internal static float SampleAt(ReadOnlySpan<byte> s, bool float32) => s.Length switch
    {
        4 when float32 => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
        1 => (s[0] - 128) / 128f,
        2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        3 => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
