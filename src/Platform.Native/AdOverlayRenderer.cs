/*
 * Turns the current state of the HouseAds system into draw calls once per frame; showing, timing
 * and closing ads is read from BannerView and AdOverlay, not decided here. Render picks up the
 * artist, draws the banners, then sends an open overlay to DrawCard if it is an interstitial and
 * to DrawVideo otherwise, which hands over to DrawEndCard once the ad has completed. Later calls
 * paint over earlier ones, so the order of statements in each method is the stacking order. Sizes
 * written as a number times the density scale with the window.
 */
using System.Numerics;
using Hopbeat.Platform.Ads;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RectF = System.Drawing.RectangleF;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Draws the house ads over everything else in the window: banners first, then the full-screen
/// ad. Registered after every other drawing system, so nothing of the game covers an ad.
/// </summary>
internal sealed class AdOverlayRenderer : EngineSystem
{
    private readonly AdPainter _paint = new();
    private readonly RaylibAdCanvas _canvas = new();
    /// <summary>
    /// A usable artist before the first frame with ads; Render replaces it before anything is
    /// painted.
    /// </summary>
    private IAdArtist _artist = AdContent.Plain.Artist;

    public override void Render()
    {
        var ads = Engine.GetSystem<HouseAds>();
        if (ads == null)
        {
            return;
        }
        // Read again each frame, so a change of ad content shows on the next one. The draw methods
        // below rely on this being set first.
        _artist = ads.Content.Artist;
        float w = Engine.Screen.width, h = Engine.Screen.height;
        float t = Engine.Time.unscaledTime;
        foreach (var b in ads.Banners)
        {
            // The null check here is what lets DrawBanner use the creative without checking it
            // again.
            if (b.IsShowing && b.Creative != null)
            {
                DrawBanner(b, b.ScreenRect(w, h), AdLayout.Density(w, h), t);
            }
        }
        if (ads.Overlay is { IsOpen: true } overlay)
        {
            var layout = overlay.LayoutFor(w, h);
            if (overlay.Kind == AdOverlayKind.Interstitial)
            {
                DrawCard(overlay, layout, t);
            }
            else
            {
                DrawVideo(overlay, layout);
            }
        }
    }

    /// <summary>
    /// Must come first in a full-screen ad, because the gradient covers the whole screen. A darken
    /// of 0 keeps the creative's colours, while the video passes 0.35 to move them towards black.
    /// </summary>
    private void DrawBackdrop(AdCreative c, AdOverlayLayout l, float darken, float t)
    {
        var top = AdRgb.Lerp(c.Top, new AdRgb(0, 0, 0), darken);
        var bottom = AdRgb.Lerp(c.Bottom, new AdRgb(0, 0, 0), darken);
        AdPainter.Gradient(l.Screen, AdPainter.C(top), AdPainter.C(bottom));
        // Soft discs give the flat gradient some depth; they drift slowly.
        float d = l.Density;
        // The sine swings the disc 10 density units either way, and one full swing takes 2π / 0.3,
        // about 21 seconds.
        Raylib.DrawCircleV(new Vector2(l.Screen.Width * 0.1f + MathF.Sin(t * 0.3f) * 10 * d, l.Screen.Height * 0.12f), 140 * d, AdPainter.White(0.07f));
        Raylib.DrawCircleV(new Vector2(l.Screen.Width * 0.95f, l.Screen.Height * 0.55f + MathF.Cos(t * 0.25f) * 12 * d), 180 * d, AdPainter.White(0.06f));
        Raylib.DrawCircleV(new Vector2(l.Screen.Width * 0.25f, l.Screen.Height * 0.95f), 120 * d, AdPainter.White(0.05f));
    }

    private void DrawBadge(AdOverlay o, AdOverlayLayout l)
    {
        string label = o.IsTest ? "Test ad" : "Ad";
        float size = 14 * l.Density;
        var m = _paint.Measure(label, size, true);
        // The layout's width is only a minimum: a longer label widens the badge to the right,
        // leaving 10 density units on each side of the text.
        var r = new RectF(l.Badge.X, l.Badge.Y, MathF.Max(l.Badge.Width, m.X + 20 * l.Density), l.Badge.Height);
        AdPainter.Pill(r, o.IsTest ? new RColor(255, 210, 0, 235) : AdPainter.Ink(0.45f));
        _paint.TextCentred(label, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), size, true, o.IsTest ? AdPainter.Ink() : AdPainter.White());
    }

    private void DrawCard(AdOverlay o, AdOverlayLayout l, float t)
    {
        var c = o.Creative;
        float d = l.Density;
        DrawBackdrop(c, l, 0f, t);
        DrawBadge(o, l);

        // The pale panel reaches 10 density units past the art on every side, so it has to be
        // painted before the art to show as a frame.
        var panel = RectF.Inflate(l.Art, 10 * d, 10 * d);
        AdPainter.Rounded(panel, 28 * d, AdPainter.White(0.14f));
        _artist.PaintArt(_canvas, c, l.Art, o.Elapsed);

        _paint.Paragraph(c.Title, l.Title, 28 * d, true, AdPainter.White());
        _paint.Paragraph(c.Body, l.Body, 16 * d, false, AdPainter.White(0.88f));
        _paint.Button(l.CallToAction, c.CallToAction, AdPainter.C(c.Accent), AdPainter.Ink(), d);
        _paint.TextCentred(Engine.App.productName + " house ad", new Vector2(l.Screen.Width / 2, l.Screen.Height - 22 * d), 12 * d, false, AdPainter.White(0.6f));

        if (o.CloseVisible)
        {
            AdPainter.CloseCross(l.Close, d);
        }
        else
        {
            // Until the close control appears, a ring fills up around the seconds left.
            var centre = new Vector2(l.Close.X + l.Close.Width / 2, l.Close.Y + l.Close.Height / 2);
            float r = l.Close.Width / 2;
            Raylib.DrawCircleV(centre, r, AdPainter.Ink(0.4f));
            // Angles are in degrees with 0 pointing right and growing clockwise on screen, so -90
            // starts the ring at the top. A progress of 0.25 ends it at 0, a quarter turn.
            Raylib.DrawRing(centre, r - 3 * d, r, -90, -90 + 360 * o.Progress, 48, AdPainter.White(0.95f));
            _paint.TextCentred(o.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), centre, 18 * d, true, AdPainter.White());
        }
    }

    private void DrawVideo(AdOverlay o, AdOverlayLayout l)
    {
        var c = o.Creative;
        float d = l.Density;
        // A completed ad swaps the playing view for the end card, so the countdown and skip
        // control are no longer drawn.
        if (o.Completed)
        {
            DrawBackdrop(c, l, 0.35f, o.Elapsed);
            DrawEndCard(o, l);
            return;
        }

        DrawBackdrop(c, l, 0.35f, o.Elapsed);

        // The "video": the creative's art, large and moving, with its title under it.
        var stage = new RectF(l.Screen.Width * 0.08f, l.Screen.Height * 0.16f, l.Screen.Width * 0.84f, l.Screen.Height * 0.5f);
        // The art is the largest square that fits the stage, centred in it. On a 400 by 800 screen
        // the stage is 336 by 400, so the square has side 336 and starts at x 32, y 160.
        float side = MathF.Min(stage.Width, stage.Height);
        var art = new RectF(stage.X + (stage.Width - side) / 2, stage.Y + (stage.Height - side) / 2, side, side);
        _artist.PaintArt(_canvas, c, art, o.Elapsed);
        // Only the left edge and width come from the layout; the height follows the stage. The
        // title takes 16 to 76 units below it and the body starts at 80, so the two boxes do not
        // overlap.
        _paint.Paragraph(c.Title, new RectF(l.Title.X, stage.Bottom + 16 * d, l.Title.Width, 60 * d), 26 * d, true, AdPainter.White());
        _paint.Paragraph(c.Body, new RectF(l.Body.X, stage.Bottom + 80 * d, l.Body.Width, 44 * d), 15 * d, false, AdPainter.White(0.85f));

        DrawBadge(o, l);

        // Progress along the bottom edge.
        Raylib.DrawRectangleRec(AdPainter.R(l.Progress), AdPainter.White(0.2f));
        Raylib.DrawRectangleRec(AdPainter.R(new RectF(l.Progress.X, l.Progress.Y, l.Progress.Width * o.Progress, l.Progress.Height)), AdPainter.C(c.Accent));

        string label = o.CountdownText;
        AdPainter.Pill(l.Countdown, AdPainter.Ink(0.55f));
        _paint.TextCentred(label, new Vector2(l.Countdown.X + l.Countdown.Width / 2, l.Countdown.Y + l.Countdown.Height / 2), 15 * d, true, AdPainter.White());

        var skip = l.Skip;
        // The skip text is drawn in both cases; before skipping is possible it is smaller, fainter
        // and without an outline.
        if (o.SkipVisible)
        {
            AdPainter.Pill(skip, AdPainter.Ink(0.6f));
            Raylib.DrawRectangleRoundedLines(AdPainter.R(skip), 1f, 24, AdPainter.White(0.7f));
            _paint.TextCentred(o.SkipText, new Vector2(skip.X + skip.Width / 2, skip.Y + skip.Height / 2), 17 * d, true, AdPainter.White());
        }
        else
        {
            AdPainter.Pill(skip, AdPainter.Ink(0.35f));
            _paint.TextCentred(o.SkipText,
                new Vector2(skip.X + skip.Width / 2, skip.Y + skip.Height / 2), 15 * d, false, AdPainter.White(0.75f));
        }
    }

    private void DrawEndCard(AdOverlay o, AdOverlayLayout l)
    {
        // The result, the call to action and the close control, over a still of the ad.
        var c = o.Creative;
        float d = l.Density;
        DrawBadge(o, l);
        Raylib.DrawRectangleRec(AdPainter.R(l.Progress), AdPainter.C(c.Accent));
        // Inflating by a negative amount shrinks each side by 20%, leaving 60% of the art's width
        // and height: 300 becomes 180.
        var still = RectF.Inflate(l.Art, -l.Art.Width * 0.2f, -l.Art.Height * 0.2f);
        still.Offset(0, -l.Art.Height * 0.08f);
        AdPainter.Rounded(RectF.Inflate(still, 12 * d, 12 * d), 24 * d, AdPainter.White(0.12f));
        // A fixed time of 0 instead of the elapsed time keeps the picture from moving.
        _artist.PaintArt(_canvas, c, still, 0f);
        var centre = new Vector2(still.Right - 6 * d, still.Bottom - 6 * d);
        float r = 34 * d;
        Raylib.DrawCircleV(centre + new Vector2(0, 3 * d), r, new RColor(0, 0, 0, 70));
        Raylib.DrawCircleV(centre, r, AdPainter.C(c.Accent));
        // The two strokes form a tick and share the point (-0.1r, 0.32r), which lies below the
        // centre because y grows downwards. Change that point in both lines together.
        Raylib.DrawLineEx(centre + new Vector2(-r * 0.42f, 0), centre + new Vector2(-r * 0.1f, r * 0.32f), 6 * d, AdPainter.Ink());
        Raylib.DrawLineEx(centre + new Vector2(-r * 0.1f, r * 0.32f), centre + new Vector2(r * 0.45f, -r * 0.3f), 6 * d, AdPainter.Ink());
        _paint.Paragraph(o.EndTitle, l.Title, 30 * d, true, AdPainter.White());
        _paint.Paragraph(c.Title, l.Body, 17 * d, false, AdPainter.White(0.85f));
        _paint.Button(l.CallToAction, c.CallToAction, AdPainter.C(c.Accent), AdPainter.Ink(), d);
        AdPainter.CloseCross(l.Close, d);
    }

    private void DrawBanner(BannerView b, RectF r, float d, float t)
    {
        var c = b.Creative!;
        AdPainter.Gradient(r, AdPainter.C(c.Top), AdPainter.C(c.Bottom));
        Raylib.DrawRectangleRec(AdPainter.R(new RectF(r.X, r.Y, r.Width, MathF.Max(1, d))), AdPainter.White(0.35f));
        // Padding is 12% of the height but at least 4 pixels: a height of 50 gives 6 and an icon
        // of 38, a height of 20 gives 4 and an icon of 12.
        float pad = MathF.Max(4f, r.Height * 0.12f);
        float iconSize = r.Height - pad * 2;
        var icon = new RectF(r.X + pad, r.Y + pad, iconSize, iconSize);
        _artist.PaintIcon(_canvas, c, icon, t);

        float ctaH = MathF.Min(r.Height - pad * 2, 34 * d);
        float ctaW = MathF.Min(r.Width * 0.26f, 96 * d);
        var cta = new RectF(r.Right - pad - ctaW, r.Y + (r.Height - ctaH) / 2, ctaW, ctaH);
        AdPainter.Pill(cta, AdPainter.C(c.Accent));
        _paint.TextCentred(c.CallToAction, new Vector2(cta.X + cta.Width / 2, cta.Y + cta.Height / 2), ctaH * 0.42f, true, AdPainter.Ink());

        float textX = icon.Right + pad * 1.4f;
        // The text gets what is left between the icon and the button, so both must be placed
        // first.
        float textW = cta.X - pad - textX;
        float size = MathF.Min(r.Height * 0.3f, 17 * d);
        string title = c.Title;
        // Shrinks the title a step at a time until it fits. The lower bound of 8 ends the loop
        // even when the text never fits, for example when the remaining width is negative.
        while (size > 8 && _paint.Measure(title, size, true).X > textW)
        {
            size -= 1;
        }
        // From 44 density units up there is room for a second line: the title sits just above the
        // middle and the ad label just below it. Lower banners show the title alone, centred.
        bool tall = r.Height >= 44 * d;
        if (tall)
        {
            _paint.Text(title, new Vector2(textX, r.Y + r.Height * 0.5f - size * 1.05f), size, true, AdPainter.White());
            _paint.Text(b.IsTest ? "Test ad \u00B7 house network" : "Ad \u00B7 " + Engine.App.productName, new Vector2(textX, r.Y + r.Height * 0.5f + size * 0.1f), size * 0.78f, false, AdPainter.White(0.8f));
        }
        else
        {
            _paint.Text(title, new Vector2(textX, r.Y + (r.Height - size) / 2), size, true, AdPainter.White());
        }
    }

    public override void Dispose() => _paint.Dispose();
}
