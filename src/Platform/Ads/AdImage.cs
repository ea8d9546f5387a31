namespace Hopbeat.Platform.Ads;

/// <summary>
/// A picture held as RGBA bytes, rows from the top. The native ad's icon is one; whatever shows
/// it turns it into a texture of its own. Shapes are painted with smoothed edges through
/// <see cref="Blend"/> and <see cref="Coverage"/>.
/// </summary>
public sealed class AdImage
{
    public AdImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "an image needs at least one pixel");
        }
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte r, byte g, byte b, byte a) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Lays a colour over one pixel with the given coverage (0 to 1).</summary>
    public void Blend(int x, int y, AdRgb c, float alpha)
    {
        if (alpha <= 0f)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        float keep = 1f - alpha;
        Rgba[i] = (byte)(Rgba[i] * keep + c.R * alpha);
        Rgba[i + 1] = (byte)(Rgba[i + 1] * keep + c.G * alpha);
        Rgba[i + 2] = (byte)(Rgba[i + 2] * keep + c.B * alpha);
        Rgba[i + 3] = (byte)Math.Max(Rgba[i + 3], (int)(alpha * 255));
    }

    /// <summary>
    /// A rounded square (corners a fifth of the side) filling the picture, in a gradient from
    /// <paramref name="top"/> to <paramref name="bottom"/>, clear outside; an icon's ground.
    /// </summary>
    public static AdImage RoundedSquare(AdRgb top, AdRgb bottom, int size)
    {
        var img = new AdImage(size, size);
        float radius = size * 0.22f;
        for (int y = 0; y < size; y++)
        {
            var row = AdRgb.Lerp(top, bottom, y / (float)Math.Max(1, size - 1));
            for (int x = 0; x < size; x++)
            {
                img.Blend(x, y, row, Coverage(RoundedSquareDistance(x + 0.5f, y + 0.5f, size, radius)));
            }
        }
        return img;
    }

    /// <summary>How much of a pixel a shape covers, from the pixel centre's signed distance to its edge (negative inside).</summary>
    public static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float RoundedSquareDistance(float x, float y, int size, float r)
    {
        float half = size * 0.5f;
        float qx = MathF.Abs(x - half) - (half - r);
        float qy = MathF.Abs(y - half) - (half - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}
