using System.Drawing;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// Sizes of ad surfaces in window pixels. Ads are measured in points of a 360×640 phone screen
/// (either way up), so a 540×960 window has 1.5 pixels per point.
/// </summary>
public static class AdLayout
{
    public static float Density(float width, float height) =>
        MathF.Max(0.5f, MathF.Min(MathF.Min(width, height) / 360f, MathF.Max(width, height) / 640f));

    /// <summary>The adaptive banner's height in points for a screen this many points tall.</summary>
    public static float AdaptiveHeightPoints(float screenHeightPoints) =>
        screenHeightPoints <= 400f ? 32f : screenHeightPoints <= 720f ? 50f : 90f;

    public static RectangleF Banner(AdSize size, AdPosition position, float width, float height)
    {
        float d = Density(width, height);
        float bw, bh;
        if (size.IsAdaptive)
        {
            bw = width;
            bh = AdaptiveHeightPoints(height / d) * d;
        }
        else
        {
            bw = MathF.Min(size.Width * d, width);
            bh = size.Height * d;
        }
        float x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => width - bw,
            _ => (width - bw) * 0.5f,
        };
        float y = position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0f,
            AdPosition.Center => (height - bh) * 0.5f,
            _ => height - bh,
        };
        return new RectangleF(MathF.Round(x), MathF.Round(y), MathF.Round(bw), MathF.Round(bh));
    }
}
