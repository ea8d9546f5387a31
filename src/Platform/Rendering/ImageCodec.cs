using System.Buffers.Binary;

namespace Hopbeat.Platform;

/// <summary>
/// Recognises PNG and JPEG bytes, reads their size from the header so an oversized image is
/// refused before any pixel memory is taken, and hands the rest to the managed image decoder.
/// </summary>
internal static class ImageCodec
{
    public enum Kind
    {
        Unknown,
        Png,
        Jpeg,
    }

    public static Kind Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A)
        {
            return Kind.Png;
        }
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        {
            return Kind.Jpeg;
        }
        return Kind.Unknown;
    }

    /// <summary>Width and height from the header, or an exception saying what is wrong.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> d)
    {
        switch (Sniff(d))
        {
            case Kind.Png:
                if (d.Length < 24 || d[12] != 'I' || d[13] != 'H' || d[14] != 'D' || d[15] != 'R')
                {
                    throw new ImageDecodeException("PNG header is truncated");
                }
                return Checked(BinaryPrimitives.ReadUInt32BigEndian(d[16..]), BinaryPrimitives.ReadUInt32BigEndian(d[20..]));
            case Kind.Jpeg:
                return JpegSize(d);
            default:
                throw new ImageDecodeException("not a PNG or JPEG image");
        }
    }

    private static (int, int) JpegSize(ReadOnlySpan<byte> d)
    {
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF)
            {
                throw new ImageDecodeException("JPEG marker expected");
            }
            byte m = d[i + 1];
            if (m == 0xFF)
            {
                i++;
                continue;
            }
            if (m == 0xD8 || (m >= 0xD0 && m <= 0xD7) || m == 0x01)
            {
                i += 2;
                continue;
            }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            bool sof = m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC;
            if (sof)
            {
                if (i + 9 > d.Length)
                {
                    break;
                }
                uint h = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]);
                uint w = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                return Checked(w, h);
            }
            if (m == 0xDA || len < 2)
            {
                break;
            }
            i += 2 + len;
        }
        throw new ImageDecodeException("JPEG has no frame header");
    }

    private static (int, int) Checked(uint w, uint h)
    {
        Texture2D.CheckSize(w, h);
        return ((int)w, (int)h);
    }

    /// <summary>
    /// The memory decoding takes, about: the decoder's own rows as the file stores them (16-bit
    /// samples take twice the room), its RGBA result, and the texture's copy of it.
    /// </summary>
    public static long DecodeBytes(ReadOnlySpan<byte> d, int width, int height)
    {
        long pixels = (long)width * height;
        long stored = 3;
        if (Sniff(d) == Kind.Png && d.Length >= 26)
        {
            int depth = d[24];
            int channels = d[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
            stored = Math.Max(1, channels * depth / 8);
            if (depth == 16)
            {
                // Sixteen-bit images are widened to RGBA16 before they are narrowed to RGBA8.
                stored += 8;
            }
        }
        return pixels * (stored + 4 + 4);
    }

    // Refuses, before any pixel memory is taken, an image whose decoding would pass the budget.
    private static void CheckBudget(ReadOnlySpan<byte> d, int width, int height)
    {
        long need = DecodeBytes(d, width, height);
        if (need > Texture2D.DecodeBudgetBytes)
        {
            throw new ImageDecodeException(
                $"decoding this {width}×{height} image would take about {need >> 20} MiB, more than the {Texture2D.DecodeBudgetBytes >> 20} MiB an image may take");
        }
    }

    public static (int width, int height, Color32[] pixels) Decode(byte[] data)
    {
        if (data == null || data.Length == 0)
        {
            throw new ImageDecodeException("no image data");
        }
        var (w, h) = ReadSize(data);
        CheckBudget(data, w, h);
        var result = ManagedImageDecoder.Decode(data);
        if (result.width != w || result.height != h)
        {
            throw new ImageDecodeException($"decoded size {result.width}×{result.height} differs from the header's {w}×{h}");
        }
        return result;
    }
}
