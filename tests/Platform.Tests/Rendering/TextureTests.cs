/*
 * Checks image decoding, PNG encoding, size and memory limits, and sprite texture coordinates. Two
 * fixture images are decoded for real, while the limit tests use bare headers built by PngHeader,
 * JpegHeader and Png16, which carry a size but no pixels. Such a header passes two gates:
 * ImageCodec.ReadSize checks the dimensions, then the estimate from DecodeBytes is held against
 * the budget. Texture2D.Decode reports refusal by throwing, LoadImage by returning false.
 */
using System.Buffers.Binary;
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// The images are read from a fixtures folder beside the test binaries, so the build has to
    /// copy them there.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name));

    [Theory]
    [InlineData("halves.png", 0)]
    [InlineData("halves.jpg", 12)]
    public void Decodes_real_files_with_the_right_size_orientation_and_colours(string file, int tolerance)
    {
        var t = Texture2D.Decode(Fixture(file));
        Assert.Equal(16, t.width);
        Assert.Equal(8, t.height);
        // Columns 2 and 13 lie well to either side of the middle of a 16 pixel row, so a mirrored
        // image would swap the colours. JPEG is lossy and gets a tolerance of 12; PNG must match
        // exactly.
        AssertNear(new Color32(255, 0, 0), t.GetPixel(2, 4), tolerance);
        AssertNear(new Color32(0, 0, 255), t.GetPixel(13, 4), tolerance);
        AssertNear(new Color32(255, 0, 0), t.GetPixel(0, 0), tolerance);
    }

    /// <summary>
    /// Alpha is outside the tolerance: it must be exactly 255 even for the lossy file.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance)
    {
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance &&
            Math.Abs(expected.b - actual.b) <= tolerance && actual.a == 255,
            $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void Encoded_png_decodes_to_the_same_pixels_alpha_included()
    {
        var t = new Texture2D(37, 19);
        for (int y = 0; y < t.height; y++)
        {
            for (int x = 0; x < t.width; x++)
            {
                // The channels follow different patterns, so swapped channels or rows would show.
                // The product wraps in the byte cast, 36 · 18 = 648 becoming 136, and alpha runs
                // from 255 down to 147.
                t.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 13), (byte)(x * y), (byte)(255 - x * 3)));
            }
        }
        var png = t.EncodeToPNG();
        var back = Texture2D.Decode(png);
        Assert.Equal(t.width, back.width);
        Assert.Equal(t.height, back.height);
        Assert.Equal(t.Pixels, back.Pixels);
    }

    private static byte[] PngHeader(uint w, uint h)
    {
        // 33 bytes are the 8 byte signature plus one 25 byte header chunk. Width and height are
        // big-endian at offsets 16 and 20, followed by the bit depth (8) and the colour type (6,
        // RGBA).
        var d = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(d, 0);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(20), h);
        d[24] = 8;
        d[25] = 6;
        return d;
    }

    /// <summary>
    /// Height comes before width, high byte first: a width of 8193 is written as 0x20, 0x01.
    /// </summary>
    private static byte[] JpegHeader(ushort w, ushort h)
    {
        // SOI, an APP0 segment to skip, then a baseline frame header.
        return new byte[]
        {
            0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,
            0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03,
        };
    }

    /// <summary>
    /// A side of 8192 passes and 8193 does not. The largest uint would turn negative in a signed
    /// int, and it has to be refused like the rest.
    /// </summary>
    public static TheoryData<string, byte[], bool> Sizes => new()
    {
        { "png 9000 wide", PngHeader(9000, 10), true },
        { "png 9000 tall", PngHeader(10, 9000), true },
        { "png 8192 square (64 MP, at the limit)", PngHeader(8192, 8192), false },
        { "png 4 billion wide", PngHeader(uint.MaxValue, 1), true },
        { "png zero", PngHeader(0, 5), true },
        { "jpeg 8193 wide", JpegHeader(8193, 100), true },
        { "jpeg 8000 square", JpegHeader(8000, 8000), false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Header_size_is_checked_before_any_decoding(string label, byte[] header, bool refused)
    {
        if (refused)
        {
            var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.ReadSize(header));
            Assert.Matches("limit|empty", e.Message);
            // The full decode path refuses the same way, without reaching the decoder.
            Assert.Throws<ImageDecodeException>(() => Texture2D.Decode(header));
        }
        else
        {
            var (w, h) = ImageCodec.ReadSize(header);
            Assert.True(w > 0 && h > 0, label);
        }
    }

    /// <summary>
    /// Overwrites the bit depth, so an RGBA pixel takes 8 bytes instead of 4.
    /// </summary>
    private static byte[] Png16(uint w, uint h)
    {
        var d = PngHeader(w, h);
        d[24] = 16;
        return d;
    }

    /// <summary>
    /// These sizes pass ReadSize, so the refusals come from memory alone. At 4 bytes a pixel,
    /// 8192x8192 is 256 MiB and 4096x4096 is 64 MiB; 6000x6000 at 8 bytes is about 275 MiB.
    /// </summary>
    public static TheoryData<string, byte[], bool> Budgets => new()
    {
        { "a small JPEG claiming 8192x8192", JpegHeader(8192, 8192), true },
        { "a 16-bit PNG of 6000x6000", Png16(6000, 6000), true },
        { "an 8-bit PNG of 8192x8192", PngHeader(8192, 8192), true },
        { "an 8-bit RGBA PNG of 4096x4096", PngHeader(4096, 4096), false },
        { "a JPEG of 4000x3000", JpegHeader(4000, 3000), false },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Decoding_memory_is_budgeted_from_the_header_before_any_pixel(string label, byte[] header, bool refused)
    {
        var (w, h) = ImageCodec.ReadSize(header);
        Assert.Equal(refused, ImageCodec.DecodeBytes(header, w, h) > Texture2D.DecodeBudgetBytes);
        if (!refused)
        {
            // The accepted rows stop here, as a bare header has no pixels to decode.
            return;
        }
        // The counter belongs to the current thread, so tests running in parallel do not disturb
        // it. The allowance of 1 MiB leaves room for the exception but not for a pixel buffer.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ImageDecodeException>(() => Texture2D.Decode(header));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("an image may take", e.Message);
        Assert.True(allocated < 1 << 20, $"{label}: {allocated} bytes were taken before the refusal");
    }

    [Fact]
    public void Bad_bytes_leave_a_texture_unchanged_and_say_why()
    {
        var t = Texture2D.Solid(2, 2, new Color32(1, 2, 3));
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(t.LoadImage(PngHeader(20000, 20000)));
        // Forty bytes keep the 33 byte header and little more, so the size can be read and the
        // failure comes later, in the pixel data.
        var truncated = Fixture("halves.png")[..40];
        Assert.False(t.LoadImage(truncated));
        Assert.Equal(2, t.width);
        // Read after three failed loads, so none of them may have resized or cleared the texture.
        Assert.Equal(new Color32(1, 2, 3), t.GetPixel(1, 1));
        var e = Assert.Throws<ImageDecodeException>(() => Texture2D.Decode(new byte[] { 0x47, 0x49, 0x46, 0x38 }));
        Assert.Contains("not a PNG or JPEG", e.Message);
    }

    [Fact]
    public void Sprite_rect_becomes_texture_coordinates_with_v_up()
    {
        var t = new Texture2D(100, 50);
        var s = Sprite.Create(t, new Rect(10, 0, 40, 25), new Vector2(0.5f, 0f));
        // Pixel rows count from the top; v counts from the bottom.
        Assert.Equal(new Vector4(0.1f, 0.5f, 0.5f, 1f), s.uvRect);
        var clipped = Sprite.Create(t, new Rect(80, 40, 50, 50), Vector2.Zero);
        // The part beyond the texture is cut off: 80 + 50 stops at 100, leaving 20, and 40 + 50
        // stops at 50, leaving 10.
        Assert.Equal(new Rect(80, 40, 20, 10), clipped.rect);
    }
}
