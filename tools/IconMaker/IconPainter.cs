using System.Numerics;
using Hopbeat.Platform;

namespace IconMaker;

/// <summary>
/// The icon: a ball in mid-hop over three tiles laid towards the horizon, on a rounded square of
/// night sky. Painted by coverage of shapes with 4x4 samples a pixel; the PNG encoder takes rows from the top.
/// </summary>
public static class IconPainter
{
    private const int Samples = 4;

    public static Color32[] Paint(int size)
    {
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Unit coordinates, 0..1, y down.
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        sum += Sample(p);
                    }
                }
                sum /= Samples * Samples;
                int row = y;
                float a = sum.W;
                pixels[row * size + x] = a <= 0
                    ? new Color32(0, 0, 0, 0)
                    : new Color32(ToByte(sum.X / a), ToByte(sum.Y / a), ToByte(sum.Z / a), ToByte(a));
            }
        }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    // Premultiplied colour of one sample point.
    private static Vector4 Sample(Vector2 p)
    {
        if (!InRoundedSquare(p, 0.04f, 0.2f))
        {
            return Vector4.Zero;
        }
        // Sky: deep violet at the top to teal at the bottom.
        var top = new Vector3(0.16f, 0.08f, 0.32f);
        var bottom = new Vector3(0.05f, 0.42f, 0.52f);
        var c = Vector3.Lerp(top, bottom, p.Y);

        // Three tiles, each nearer one wider and lower, as if laid along the track.
        (float cy, float halfW, float halfH, Vector3 colour)[] tiles =
        {
            (0.52f, 0.10f, 0.025f, new Vector3(0.98f, 0.55f, 0.75f)),
            (0.65f, 0.16f, 0.04f, new Vector3(0.99f, 0.70f, 0.35f)),
            (0.83f, 0.25f, 0.06f, new Vector3(0.40f, 0.95f, 0.85f)),
        };
        foreach (var (cy, halfW, halfH, colour) in tiles)
        {
            var d = new Vector2((p.X - 0.5f) / halfW, (p.Y - cy) / halfH);
            if (d.LengthSquared() <= 1f)
            {
                c = Vector3.Lerp(colour, Vector3.One, 0.25f * (1f - d.Y));
            }
        }
        // The ball's shadow on the nearest tile, then the ball above it.
        var s = new Vector2((p.X - 0.5f) / 0.11f, (p.Y - 0.835f) / 0.028f);
        if (s.LengthSquared() <= 1f)
        {
            c *= 0.6f;
        }
        var ball = new Vector2(0.5f, 0.33f);
        float r = 0.14f;
        var q = (p - ball) / r;
        if (q.LengthSquared() <= 1f)
        {
            // Lit from the top left: a warm white ball with a soft highlight.
            float z = MathF.Sqrt(1f - q.LengthSquared());
            var normal = new Vector3(q.X, -q.Y, z);
            float light = Math.Max(0f, Vector3.Dot(normal, Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.8f))));
            var baseColour = new Vector3(1f, 0.93f, 0.55f);
            c = baseColour * (0.35f + 0.65f * light) + new Vector3(MathF.Pow(light, 24f) * 0.6f);
            c = Vector3.Min(c, Vector3.One);
        }
        return new Vector4(c, 1f);
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        float lo = margin + radius, hi = 1f - margin - radius;
        var nearest = new Vector2(Math.Clamp(p.X, lo, hi), Math.Clamp(p.Y, lo, hi));
        return Vector2.DistanceSquared(p, nearest) <= radius * radius;
    }
}
