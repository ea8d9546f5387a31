using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// Where on the screen a pointer must be for its ray to meet the ground at a given x: a row whose
/// rays reach the ground (kept while it still does), and along it the pixel found by the secant
/// method. The hop bot steers through it, as a finger on the ground would.
/// </summary>
public sealed class GroundAim
{
    private float _row = float.NaN;

    /// <summary>A screen row, below the middle and clear of a bottom banner, whose rays reach the ground; NaN when none does.</summary>
    public float Row(Camera cam, int groundMask, float width, float height)
    {
        if (!float.IsNaN(_row) && GroundX(cam, groundMask, new Vector2(width * 0.5f, _row), out _))
        {
            return _row;
        }
        ReadOnlySpan<float> rows = [0.62f, 0.55f, 0.7f, 0.45f, 0.78f, 0.35f];
        foreach (float f in rows)
        {
            if (GroundX(cam, groundMask, new Vector2(width * 0.5f, height * f), out _))
            {
                _row = height * f;
                return _row;
            }
        }
        _row = float.NaN;
        return _row;
    }

    /// <summary>Solves along one screen row for the pixel whose ground ray hits at x = <paramref name="wantX"/>; false when the row misses the ground.</summary>
    public static bool PointAt(Camera cam, int groundMask, float width, float row, float wantX, out Vector2 screen)
    {
        float x1 = width * 0.3f, x2 = width * 0.7f;
        screen = new Vector2(width * 0.5f, row);
        if (!GroundX(cam, groundMask, new Vector2(x1, row), out float h1) || !GroundX(cam, groundMask, new Vector2(x2, row), out float h2))
        {
            return false;
        }
        for (int i = 0; i < 6 && MathF.Abs(h2 - h1) > 1e-6f; i++)
        {
            float x3 = x2 + (wantX - h2) * (x2 - x1) / (h2 - h1);
            screen = new Vector2(x3, row);
            if (!GroundX(cam, groundMask, screen, out float h3))
            {
                // Beyond the ground's edge the estimate is the best there is.
                return true;
            }
            if (MathF.Abs(h3 - wantX) < 1e-4f)
            {
                return true;
            }
            x1 = x2;
            h1 = h2;
            x2 = x3;
            h2 = h3;
        }
        return true;
    }

    /// <summary>The x where the ray through <paramref name="screen"/> meets the ground.</summary>
    public static bool GroundX(Camera cam, int groundMask, Vector2 screen, out float x)
    {
        if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 100f, groundMask))
        {
            x = hit.point.X;
            return true;
        }
        x = 0f;
        return false;
    }
}
