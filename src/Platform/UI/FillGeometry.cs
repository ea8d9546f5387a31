using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// The visible part of a filled image, as a convex polygon (strips) or a fan (radial sweeps) in
/// the unit square, (0,0) bottom left and (1,1) top right. Drawing maps it onto the rectangle
/// and the sprite's texture coordinates alike.
/// </summary>
public static class FillGeometry
{
    /// <summary>The most points any fill writes (a radial sweep: centre, start, four corners, end and one spare).</summary>
    public const int MaxPoints = 8;

    /// <summary>
    /// Writes the fill's outline into <paramref name="points"/> and returns how many. A radial fill's
    /// first point is the centre; its others run around the sweep in order, so the polygon is a fan.
    /// </summary>
    public static int Build(FillMethod method, float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return 0;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    float x0 = origin == 1 ? 1f - amount : 0f, x1 = origin == 1 ? 1f : amount;
                    return Quad(points, x0, 0f, x1, 1f);
                }
            case FillMethod.Vertical:
                {
                    float y0 = origin == 1 ? 1f - amount : 0f, y1 = origin == 1 ? 1f : amount;
                    return Quad(points, 0f, y0, 1f, y1);
                }
            default:
                return Radial(amount, origin, clockwise, points);
        }
    }

    private static int Quad(Span<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p[0] = new Vector2(x0, y0);
        p[1] = new Vector2(x1, y0);
        p[2] = new Vector2(x1, y1);
        p[3] = new Vector2(x0, y1);
        return 4;
    }

    /// <summary>
    /// The sweep starts at the middle of the origin's edge and turns by amount × 360°. The fan visits
    /// every square corner passed on the way and ends where the sweep's ray leaves the square.
    /// </summary>
    private static int Radial(float amount, int origin, bool clockwise, Span<Vector2> p)
    {
        // Start angle, measured counter-clockwise from +X: bottom, right, top, left.
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sign = clockwise ? -1f : 1f;
        float sweep = amount * 360f;
        int n = 0;
        p[n++] = new Vector2(0.5f, 0.5f);
        p[n++] = EdgePoint(start);
        // Corners sit at 45° + k·90°; visit those strictly inside the sweep.
        float rel = 0f;
        while (true)
        {
            float a = start + sign * rel;
            // Next corner along the direction of travel from angle a.
            float next = NextCorner(a, clockwise);
            float d = MathF.Abs(next - a);
            if (d < 1e-4f)
            {
                d = 90f;
                next = a + sign * 90f;
            }
            if (rel + d >= sweep - 1e-4f)
            {
                break;
            }
            rel += d;
            p[n++] = EdgePoint(next);
        }
        p[n++] = EdgePoint(start + sign * sweep);
        return n;
    }

    private static float NextCorner(float angle, bool clockwise)
    {
        float k = (angle - 45f) / 90f;
        return clockwise ? 45f + MathF.Floor(k - 1e-5f) * 90f : 45f + MathF.Ceiling(k + 1e-5f) * 90f;
    }

    /// <summary>Where a ray from the centre at this angle meets the unit square's border.</summary>
    public static Vector2 EdgePoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float cx = MathF.Cos(r), cy = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(cx), MathF.Abs(cy));
        return new Vector2(0.5f + 0.5f * cx / m, 0.5f + 0.5f * cy / m);
    }

    /// <summary>Whether a point of the unit square is inside the filled part (for tests and hit shapes).</summary>
    public static bool Contains(ReadOnlySpan<Vector2> poly, bool fan, Vector2 q)
    {
        if (poly.Length < 3)
        {
            return false;
        }
        if (!fan)
        {
            return InsideConvex(poly, q);
        }
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            if (InTriangle(poly[0], poly[i], poly[i + 1], q))
            {
                return true;
            }
        }
        return false;
    }

    private static bool InsideConvex(ReadOnlySpan<Vector2> poly, Vector2 q)
    {
        float s = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float c = Cross(b - a, q - a);
            if (MathF.Abs(c) < 1e-7f)
            {
                continue;
            }
            if (s == 0f)
            {
                s = MathF.Sign(c);
            }
            else if (MathF.Sign(c) != s)
            {
                return false;
            }
        }
        return true;
    }

    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 q)
    {
        float d1 = Cross(b - a, q - a), d2 = Cross(c - b, q - b), d3 = Cross(a - c, q - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
