/*
 * Draws a star, a diamond and a ring pixel by pixel into square textures, with alpha carrying the
 * soft edge. The star computes its corners first and counts the sample points that Inside finds
 * within them, while the other two turn a distance from the centre into coverage. Each call builds
 * a new texture, so callers should keep the result.
 */
namespace Hopbeat.Platform.UI;

/// <summary>Shapes for the interface, drawn once into textures with soft edges.</summary>
public static class UiSprites
{
    /// <summary>A white five-pointed star.</summary>
    public static PixelTexture Star(int size = 128)
    {
        var tex = new PixelTexture(size, size);
        var pts = new (float x, float y)[10];
        float c = size * 0.5f, outer = size * 0.48f, inner = outer * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which points up because rows count downwards, and moves 36
            // degrees a corner; even corners are tips, odd ones notches.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            // The lower tips reach less far down than the top one reaches up, so the centre is
            // lowered: at size 128 the star spans rows 7.7 to 118.8 or so.
            pts[i] = (c + r * MathF.Cos(a), c + 0.04f * size + r * MathF.Sin(a));
        }
        // Four samples a pixel for smooth edges.
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    if (Inside(pts, x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)))
                    {
                        hits++;
                    }
                }
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(hits * 255 / 4)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A white diamond with a lighter upper facet, the gem's icon.</summary>
    public static PixelTexture Diamond(int size = 96)
    {
        var tex = new PixelTexture(size, size);
        float c = (size - 1) * 0.5f, r = size * 0.48f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Dividing by 0.8 makes the diamond four fifths as wide as it is high.
                float d = MathF.Abs(x - c) / 0.8f + MathF.Abs(y - c);
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                byte shade = y < c ? (byte)255 : (byte)200;
                tex.SetPixel(x, y, new Color32(shade, shade, shade, (byte)(a * 255f)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A white ring, for the countdown.</summary>
    public static PixelTexture Ring(int size, float thickness)
    {
        var tex = new PixelTexture(size, size);
        // The thickness is a share of the outer radius: size 100 and 0.2 give radii 49 and 39.2.
        // The pixel taken off lets the edge fade out within the texture.
        float c = (size - 1) * 0.5f, outer = size * 0.5f - 1f, inner = outer * (1f - thickness);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        }
        tex.Apply();
        return tex;
    }

    private static bool Inside((float x, float y)[] poly, float px, float py)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (xi, yi) = poly[i];
            var (xj, yj) = poly[j];
            // Only edges that straddle py are tested, so a level edge cannot divide by zero; each
            // crossing to the right of the point flips the answer.
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
