/*
 * Turns a window size into the rectangles of a full-screen ad, scaling point sizes by the density
 * from AdLayout. AdOverlay.HitTest calls Compute again for each test, so click areas follow the
 * current window size. Art, title, body and button stack down a centred column, while the other
 * controls hang from the screen's edges.
 */
using System.Drawing;

namespace Hopbeat.Platform.Ads;

/// <summary>Where each part of a full-screen ad sits for a screen size; drawing and clicks share it.</summary>
public readonly struct AdOverlayLayout
{
    public float Density { get; init; }
    public RectangleF Screen { get; init; }
    public RectangleF Badge { get; init; }
    public RectangleF Close { get; init; }
    public RectangleF Countdown { get; init; }
    public RectangleF Skip { get; init; }
    public RectangleF Progress { get; init; }
    public RectangleF Art { get; init; }
    public RectangleF Title { get; init; }
    public RectangleF Body { get; init; }
    public RectangleF CallToAction { get; init; }

    public static AdOverlayLayout Compute(float width, float height)
    {
        float d = AdLayout.Density(width, height);
        float m = 16f * d;
        float cx = width * 0.5f;
        // Leaves two margins free on each side. A 540×960 window has d = 1.5 and m = 24, so the
        // column is min(444, 630) = 444 pixels wide.
        float column = MathF.Min(width - 4f * m, 420f * d);
        float artSize = MathF.Min(column, height * 0.36f);
        var art = new RectangleF(cx - artSize * 0.5f, height * 0.13f, artSize, artSize);
        var title = new RectangleF(cx - column * 0.5f, art.Bottom + 24f * d, column, 60f * d);
        var body = new RectangleF(title.X, title.Bottom + 4f * d, column, 48f * d);
        float ctaW = MathF.Min(220f * d, column);
        // The button's top stays at least 120 points above the bottom edge, so its 52-point height
        // ends 68 points up, just above the skip control's top at 66.
        var cta = new RectangleF(cx - ctaW * 0.5f, MathF.Min(body.Bottom + 24f * d, height - 120f * d), ctaW, 52f * d);
        float progressH = 6f * d;
        return new AdOverlayLayout
        {
            Density = d,
            Screen = new RectangleF(0, 0, width, height),
            Badge = new RectangleF(m, m + 8f * d, 48f * d, 24f * d),
            Close = new RectangleF(width - m - 40f * d, m, 40f * d, 40f * d),
            Countdown = new RectangleF(width - m - 150f * d, m + 4f * d, 150f * d, 32f * d),
            Skip = new RectangleF(width - m - 132f * d, height - progressH - m - 44f * d, 132f * d, 44f * d),
            Progress = new RectangleF(0, height - progressH, width, progressH),
            Art = art,
            Title = title,
            Body = body,
            CallToAction = cta,
        };
    }
}
