namespace Hopbeat.Platform.Ads;

/// <summary>
/// A picture held as RGBA bytes, rows from the top. The native ad's icon is one; whatever shows
/// it turns it into a texture of its own.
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

    private void Blend(int x, int y, AdRgb c, float alpha)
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
    /// The creative's app icon: a rounded square with its gradient, a ball in its accent colour and
    /// a tile under it. Edges are smoothed over one pixel.
    /// </summary>
    public static AdImage Icon(AdCreative creative, int size = 128)
    {
        var img = new AdImage(size, size);
        float radius = size * 0.22f;
        float ballR = size * 0.17f;
        float bx = size * 0.5f, by = size * 0.42f;
        var tile = new AdRgb(255, 255, 255);
        for (int y = 0; y < size; y++)
        {
            var row = AdRgb.Lerp(creative.Top, creative.Bottom, y / (float)(size - 1));
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                img.Blend(x, y, row, Coverage(RoundedSquareDistance(px, py, size, radius)));
                // The tile: a flat ellipse below the ball.
                float ex = (px - size * 0.5f) / (size * 0.3f), ey = (py - size * 0.74f) / (size * 0.07f);
                img.Blend(x, y, tile, 0.9f * Coverage((MathF.Sqrt(ex * ex + ey * ey) - 1f) * size * 0.07f));
                float d = MathF.Sqrt((px - bx) * (px - bx) + (py - by) * (py - by)) - ballR;
                img.Blend(x, y, creative.Accent, Coverage(d));
                // A highlight makes the ball read as round.
                float hd = MathF.Sqrt((px - bx + ballR * 0.35f) * (px - bx + ballR * 0.35f) + (py - by + ballR * 0.35f) * (py - by + ballR * 0.35f)) - ballR * 0.28f;
                img.Blend(x, y, tile, 0.6f * Coverage(hd));
            }
        }
        return img;
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float RoundedSquareDistance(float x, float y, int size, float r)
    {
        float half = size * 0.5f;
        float qx = MathF.Abs(x - half) - (half - r);
        float qy = MathF.Abs(y - half) - (half - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}
