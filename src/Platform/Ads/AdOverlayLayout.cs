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

    /// <summary>
    /// The parts for a window: a portrait window stacks picture, title, text and the action button
    /// down the middle; a landscape one puts the picture on the left and the words and button
    /// beside it, so that nothing lands on anything else. Either way the picture shrinks before
    /// anything is pushed under the skip control or off the screen.
    /// </summary>
    public static AdOverlayLayout Compute(float width, float height)
    {
        float d = AdLayout.Density(width, height);
        float m = 16f * d;
        float cx = width * 0.5f;
        float progressH = 6f * d;
        var close = new RectangleF(width - m - 40f * d, m, 40f * d, 40f * d);
        var skip = new RectangleF(width - m - 132f * d, height - progressH - m - 44f * d, 132f * d, 44f * d);
        // Clear of the close control and countdown above, and of the skip control below.
        float top = close.Bottom + 8f * d;
        float bottom = skip.Y - 8f * d;
        float titleH = 60f * d, bodyH = 48f * d, ctaH = 52f * d;
        float words = titleH + 4f * d + bodyH + 24f * d + ctaH;
        RectangleF art, title, body, cta;
        if (width > height)
        {
            float gap = 24f * d;
            float artSize = MathF.Max(0f, MathF.Min(bottom - top, width * 0.4f));
            float column = MathF.Min(420f * d, width - artSize - gap - 2f * m);
            float left = cx - (artSize + gap + column) * 0.5f;
            float mid = top + (bottom - top) * 0.5f;
            art = new RectangleF(left, mid - artSize * 0.5f, artSize, artSize);
            float x = left + artSize + gap;
            title = new RectangleF(x, mid - words * 0.5f, column, titleH);
        }
        else
        {
            float column = MathF.Min(width - 4f * m, 420f * d);
            float artTop = MathF.Max(top, height * 0.13f);
            float artSize = MathF.Max(0f, MathF.Min(MathF.Min(column, height * 0.36f), bottom - artTop - 24f * d - words));
            art = new RectangleF(cx - artSize * 0.5f, artTop, artSize, artSize);
            title = new RectangleF(cx - column * 0.5f, art.Bottom + 24f * d, column, titleH);
        }
        body = new RectangleF(title.X, title.Bottom + 4f * d, title.Width, bodyH);
        float ctaW = MathF.Min(220f * d, title.Width);
        cta = new RectangleF(title.X + (title.Width - ctaW) * 0.5f, body.Bottom + 24f * d, ctaW, ctaH);
        return new AdOverlayLayout
        {
            Density = d,
            Screen = new RectangleF(0, 0, width, height),
            Badge = new RectangleF(m, m + 8f * d, 48f * d, 24f * d),
            Close = close,
            Countdown = new RectangleF(width - m - 150f * d, m + 4f * d, 150f * d, 32f * d),
            Skip = skip,
            Progress = new RectangleF(0, height - progressH, width, progressH),
            Art = art,
            Title = title,
            Body = body,
            CallToAction = cta,
        };
    }
}
