using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Hopbeat.Platform;

/// <summary>The format chunk of a WAV file, checked, and the conversion of its frames to floats (at most two channels kept).</summary>
internal readonly record struct WavFormat(int Code, int Channels, int Rate, int Bits, int BlockAlign)
{
    public const int Pcm = 1;
    public const int Float = 3;
    public const int Extensible = 0xFFFE;

    /// <summary>Reads the 16 (or 40, extensible) bytes of a format chunk's body.</summary>
    public static WavFormat Parse(ReadOnlySpan<byte> body)
    {
        int code = BinaryPrimitives.ReadUInt16LittleEndian(body);
        if (code == Extensible && body.Length >= 26)
        {
            // The sub-format GUID starts with the plain format code.
            code = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
        }
        return new WavFormat(code, BinaryPrimitives.ReadUInt16LittleEndian(body[2..]), BinaryPrimitives.ReadInt32LittleEndian(body[4..]),
            BinaryPrimitives.ReadUInt16LittleEndian(body[14..]), BinaryPrimitives.ReadUInt16LittleEndian(body[12..]));
    }

    /// <summary>Channels handed out: the front pair of anything wider.</summary>
    public int OutChannels => Math.Min(Channels, 2);

    private bool IsFloat => Code == Float;

    /// <summary>Throws when the engine cannot play this format.</summary>
    public void Check(string name)
    {
        if (Channels < 1 || Channels > 8 || Rate < 1000 || Rate > 384000)
        {
            throw new AudioDecodeException($"'{name}': WAV has {Channels} channels at {Rate} Hz, which is not playable");
        }
        bool pcm = Code == Pcm && Bits is 8 or 16 or 24 or 32;
        bool float32 = Code == Float && Bits == 32;
        if (!pcm && !float32)
        {
            throw new AudioDecodeException($"'{name}': WAV encoding {Code} with {Bits} bits is not supported (PCM or 32-bit float only)");
        }
        if (BlockAlign != Bits / 8 * Channels)
        {
            throw new AudioDecodeException($"'{name}': WAV block size {BlockAlign} does not match {Channels} x {Bits} bits");
        }
    }

    /// <summary>Converts whole frames of raw data into interleaved floats; returns the frames converted.</summary>
    public int Convert(ReadOnlySpan<byte> raw, Span<float> destination)
    {
        int outCh = OutChannels;
        int bytesPer = Bits / 8;
        int frames = Math.Min(raw.Length / BlockAlign, destination.Length / outCh);
        if (Bits == 16 && outCh == Channels && BitConverter.IsLittleEndian)
        {
            // Every sample kept, in order: the common case, converted straight through.
            Convert16(MemoryMarshal.Cast<byte, short>(raw[..(frames * BlockAlign)]), destination);
            return frames;
        }
        for (int f = 0; f < frames; f++)
        {
            var frame = raw.Slice(f * BlockAlign, BlockAlign);
            for (int c = 0; c < outCh; c++)
            {
                destination[f * outCh + c] = SampleAt(frame.Slice(c * bytesPer, bytesPer));
            }
        }
        return frames;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Convert16(ReadOnlySpan<short> samples, Span<float> destination)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            int w = Vector256<short>.Count;
            var scale = Vector256.Create(1f / 32768f);
            for (; i + w <= samples.Length; i += w)
            {
                var (lo, hi) = Vector256.Widen(Vector256.Create(samples.Slice(i, w)));
                (Vector256.ConvertToSingle(lo) * scale).CopyTo(destination.Slice(i));
                (Vector256.ConvertToSingle(hi) * scale).CopyTo(destination.Slice(i + w / 2));
            }
        }
        for (; i < samples.Length; i++)
        {
            destination[i] = samples[i] / 32768f;
        }
    }

    private float SampleAt(ReadOnlySpan<byte> s) => s.Length switch
    {
        4 when IsFloat => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
        1 => (s[0] - 128) / 128f,
        2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        3 => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
