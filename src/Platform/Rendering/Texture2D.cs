using Hopbeat.Platform.UI;

namespace Hopbeat.Platform;

/// <summary>
/// An RGBA image held in memory: row 0 is the top row. The renderer uploads it on first use and
/// again after <see cref="Apply"/>. Decoding accepts PNG and JPEG and refuses images larger than
/// <see cref="MaxSide"/> pixels a side or <see cref="MaxPixels"/> pixels in all. The UI draws it
/// too (a <see cref="RawImage"/>'s texture), from the same upload the 3D renderer uses.
/// </summary>
public sealed class Texture2D : IUiTexture
{
    public const int MaxSide = 8192;
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// The most memory decoding one PNG or JPEG may take, checked from its header before any
    /// pixel is decoded (images also come from the network: a small file may claim a huge size).
    /// 256 MiB is room for a 4096×4096 RGBA image.
    /// </summary>
    public const long DecodeBudgetBytes = 256L << 20;

    private Color32[] _pixels;

    public string name = "Texture";
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/> and by loading; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, row by row from the top. Edit, then call <see cref="Apply"/>.</summary>
    public Color32[] Pixels => _pixels;

    /// <summary>The pixel array itself, for trading it with a decoder's buffer of the same size (a video frame) without copying.</summary>
    internal ref Color32[] PixelStore => ref _pixels;

    int IUiTexture.pixelVersion => Version;

    ReadOnlySpan<Color32> IUiTexture.GetPixelSpan() => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
        {
            _pixels[y * width + x] = c;
        }
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}");
        }
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Samples with bilinear filtering at texture coordinates (u right, v up, 0..1, wrapping).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f;
        float fy = (1f - v) * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = Wrapped(x0, y0), c10 = Wrapped(x0 + 1, y0), c01 = Wrapped(x0, y0 + 1), c11 = Wrapped(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    private Color32 Wrapped(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        return GetPixel(x, y);
    }

    /// <summary>Marks the pixels as changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG. Returns false (and logs why) on bad data, leaving the texture as it was.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var (w, h, px) = ImageCodec.Decode(data);
            width = w;
            height = h;
            _pixels = px;
            Version++;
            return true;
        }
        catch (ImageDecodeException e)
        {
            Log.Warning($"texture '{name}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG; throws <see cref="ImageDecodeException"/> on bad or oversized data,
    /// also when its header names more than <paramref name="maxPixels"/> pixels (0: the texture limits only).
    /// </summary>
    public static Texture2D Decode(byte[] data, string name = "Texture", long maxPixels = 0)
    {
        if (maxPixels > 0 && data is { Length: > 0 })
        {
            var (hw, hh) = ImageCodec.ReadSize(data);
            if ((long)hw * hh > maxPixels)
            {
                throw new ImageDecodeException($"the image is {hw}×{hh}, over the {maxPixels}-pixel limit");
            }
        }
        var (w, h, px) = ImageCodec.Decode(data);
        var t = new Texture2D(1, 1) { name = name };
        t.width = w;
        t.height = h;
        t._pixels = px;
        return t;
    }

    public byte[] EncodeToPNG() => PngEncoder.Encode(width, height, _pixels);

    /// <summary>A texture filled with one colour.</summary>
    public static Texture2D Solid(int width, int height, Color32 c)
    {
        var t = new Texture2D(width, height);
        Array.Fill(t._pixels, c);
        return t;
    }

    internal static void CheckSize(long w, long h)
    {
        if (w <= 0 || h <= 0)
        {
            throw new ImageDecodeException($"image size {w}×{h} is empty");
        }
        if (w > MaxSide || h > MaxSide || w * h > MaxPixels)
        {
            throw new ImageDecodeException($"image is {w}×{h} pixels; the limit is {MaxSide} a side and {MaxPixels / (1024 * 1024)} megapixels");
        }
    }
}
