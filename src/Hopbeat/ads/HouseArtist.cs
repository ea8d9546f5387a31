/*
 * Draws the house ads' pictures from plain shapes, with no image files. PaintArt picks one of four
 * animated scenes by the creative's art key, PaintIcon draws an animated icon on a canvas, and
 * Icon computes a still one pixel by pixel. Positions and sizes are mostly fractions of the box,
 * so the art scales with it. Nothing is remembered between calls: each frame follows from the time
 * passed in, and shapes drawn later cover earlier ones, so the order of the drawing calls matters.
 */
using System.Drawing;
using System.Numerics;
using Hopbeat.Platform.Ads;

namespace Hopbeat.Ads;

/// <summary>
/// Paints the game's house creatives: a ball hopping over tiles, a fox's face, a stack of gems and
/// a film strip with a play button; the app icon is the ball on its tile.
/// </summary>
public sealed class HouseArtist : IAdArtist
{
    /// <summary>
    /// These keys are matched against a creative's Art in PaintArt; a new key needs a case there,
    /// or it gets the video strip.
    /// </summary>
    public const string HoppingBall = "hopping-ball";
    public const string Chick = "chick";
    public const string Gems = "gems";
    public const string VideoTrack = "video-track";

    private static readonly AdRgb White = new(255, 255, 255);
    private static readonly AdRgb Black = new(0, 0, 0);
    private static readonly AdRgb Ink = new(24, 18, 40);

    public void PaintArt(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds)
    {
        // The shorter side sets the scale, so the art keeps its proportions in a wide or tall box.
        // A 300 by 200 box at the origin gives s = 200 and a centre of (150, 100).
        float s = MathF.Min(box.Width, box.Height);
        var o = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        switch (creative.Art)
        {
            case HoppingBall:
                PaintHoppingBall(canvas, creative, o, s, seconds);
                break;
            case Chick:
                PaintChick(canvas, o, s, seconds);
                break;
            case Gems:
                PaintGems(canvas, creative, o, s, seconds);
                break;
            default:
                PaintVideoTrack(canvas, creative, o, s, seconds);
                break;
        }
    }

    public void PaintIcon(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds)
    {
        // Only the width is used for scale, so the box is expected to be square.
        float size = box.Width;
        canvas.Rounded(box, size * 0.22f, White, 0.95f);
        // The absolute sine gives a bounce with sharp landings: in a box 100 wide the ball's
        // centre moves between 42 and 34 below the top, about every 1.26 seconds.
        var ball = new Vector2(box.X + size / 2, box.Y + size * (0.42f - MathF.Abs(MathF.Sin(seconds * 2.5f)) * 0.08f));
        canvas.Ellipse(new Vector2(box.X + size / 2, box.Y + size * 0.76f), size * 0.28f, size * 0.07f, creative.Top);
        canvas.Circle(ball, size * 0.2f, creative.Bottom);
        canvas.Circle(ball + new Vector2(-size * 0.06f, -size * 0.07f), size * 0.06f, White, 0.7f);
    }

    /// <summary>
    /// A rounded square in the creative's gradient, a ball in its accent colour and a tile under it;
    /// edges smoothed over one pixel.
    /// </summary>
    public AdImage Icon(AdCreative creative, int size)
    {
        var img = AdImage.RoundedSquare(creative.Top, creative.Bottom, size);
        float ballR = size * 0.17f;
        float bx = size * 0.5f, by = size * 0.42f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps the shapes symmetric about the middle of the
                // image.
                float px = x + 0.5f, py = y + 0.5f;
                // The tile: a flat ellipse below the ball.
                float ex = (px - size * 0.5f) / (size * 0.3f), ey = (py - size * 0.74f) / (size * 0.07f);
                // The root is 1 on the ellipse's edge, so subtracting 1 and scaling by the
                // vertical radius gives a rough distance in pixels, negative inside. At size 100
                // the tile is centred on (50, 74) with radii 30 and 7.
                img.Blend(x, y, White, 0.9f * AdImage.Coverage((MathF.Sqrt(ex * ex + ey * ey) - 1f) * size * 0.07f));
                // Signed distance to the ball's edge, negative inside. At size 100 the radius is
                // 17 around (50, 42).
                float d = MathF.Sqrt((px - bx) * (px - bx) + (py - by) * (py - by)) - ballR;
                img.Blend(x, y, creative.Accent, AdImage.Coverage(d));
                // A highlight makes the ball read as round.
                float hx = px - bx + ballR * 0.35f, hy = py - by + ballR * 0.35f;
                img.Blend(x, y, White, 0.6f * AdImage.Coverage(MathF.Sqrt(hx * hx + hy * hy) - ballR * 0.28f));
            }
        }
        return img;
    }

    private static void PaintHoppingBall(IAdCanvas g, AdCreative c, Vector2 o, float s, float t)
    {
        // Three tiles in a row, nearer ones larger, and a ball arcing from one to the next on the beat.
        for (int i = 2; i >= 0; i--)
        {
            float depth = 1f - i * 0.22f;
            var centre = o + new Vector2((i - 1) * s * 0.05f, s * (0.30f - i * 0.13f));
            float w = s * 0.46f * depth, h = s * 0.09f * depth;
            g.Ellipse(new Vector2(centre.X, centre.Y + h * 0.35f), w / 2, h / 2 + 3, Black, 50 / 255f);
            g.Ellipse(centre, w / 2, h / 2, White, 0.55f + 0.15f * (2 - i));
            g.Ellipse(new Vector2(centre.X, centre.Y - h * 0.08f), w / 2 * 0.8f, h / 2 * 0.6f, c.Accent, 0.35f);
        }
        // One hop lasts 1 / 1.6 = 0.625 seconds. The half sine below is 0 at each landing and 1
        // halfway, lifting the ball from 0.22s below the centre to 0.12s above it.
        float phase = t * 1.6f % 1f;
        float hop = MathF.Sin(phase * MathF.PI);
        var ball = o + new Vector2(MathF.Cos(t * 0.8f) * s * 0.05f, s * 0.22f - hop * s * 0.34f);
        // The ball is 12% wider on landing and round at the top. Width is multiplied and height
        // divided by the same factor, so its area stays the same.
        float squash = 1f + (1f - hop) * 0.12f;
        // The shadow narrows as the ball rises, its width factor going from 1.3 to 0.8.
        g.Ellipse(new Vector2(o.X, o.Y + s * 0.30f), s * 0.08f * (1.3f - hop * 0.5f), s * 0.02f, Black, 70 / 255f);
        float r = s * 0.1f;
        g.Ellipse(ball, r * squash, r / squash, c.Accent);
        g.Circle(ball + new Vector2(-r * 0.35f, -r * 0.4f), r * 0.3f, White, 0.7f);
        // Notes drifting up.
        for (int i = 0; i < 3; i++)
        {
            // The notes are a third of a cycle apart, and each climbs for about 2.9 seconds.
            // Opacity reaches 0 as u wraps, which hides the jump back to the bottom.
            float u = (t * 0.35f + i / 3f) % 1f;
            var n = o + new Vector2((i - 1) * s * 0.32f, s * 0.1f - u * s * 0.45f);
            float a = 0.9f * (1f - u);
            float stem = MathF.Max(2f, s * 0.012f);
            g.Circle(n, s * 0.028f, White, a);
            g.Line(n + new Vector2(s * 0.024f, 0), n + new Vector2(s * 0.024f, -s * 0.09f), stem, White, a);
            g.Line(n + new Vector2(s * 0.024f, -s * 0.09f), n + new Vector2(s * 0.06f, -s * 0.07f), stem, White, a);
        }
    }

    private static void PaintChick(IAdCanvas g, Vector2 o, float s, float t)
    {
        var yellow = new AdRgb(255, 210, 63);
        var shade = new AdRgb(230, 170, 30);
        var beak = new AdRgb(255, 140, 26);
        // A little hop on the beat, the shadow staying on the ground.
        float hop = MathF.Abs(MathF.Sin(t * 3.1f)) * s * 0.05f;
        float r = s * 0.27f;
        // A small shadow under the feet, growing fainter as the chick rises.
        g.Circle(o + new Vector2(0, r * 1.08f), r * 0.34f, Black, (40 - hop / s * 300) / 255f);
        o -= new Vector2(0, hop);
        // The tuft, the body, the wings at its sides.
        g.Triangle(o + new Vector2(-r * 0.12f, -r * 0.9f), o + new Vector2(r * 0.05f, -r * 1.35f), o + new Vector2(r * 0.18f, -r * 0.88f), shade);
        g.Circle(o, r, yellow);
        foreach (int side in new[] { -1, 1 })
        {
            g.Circle(o + new Vector2(side * r * 0.92f, r * 0.18f), r * 0.32f, shade);
        }
        // The eyes close for the last 0.15 seconds of every 3.2.
        bool blink = t % 3.2f > 3.05f;
        foreach (int side in new[] { -1, 1 })
        {
            var e = o + new Vector2(side * r * 0.36f, -r * 0.12f);
            if (blink)
            {
                g.Line(e - new Vector2(r * 0.11f, 0), e + new Vector2(r * 0.11f, 0), MathF.Max(2f, r * 0.06f), Ink);
            }
            else
            {
                g.Circle(e, r * 0.12f, Ink);
                g.Circle(e + new Vector2(-r * 0.04f, -r * 0.05f), r * 0.04f, White);
            }
            g.Circle(o + new Vector2(side * r * 0.6f, r * 0.22f), r * 0.1f, new AdRgb(255, 150, 160), 150 / 255f);
        }
        g.Triangle(o + new Vector2(-r * 0.18f, r * 0.12f), o + new Vector2(r * 0.18f, r * 0.12f), o + new Vector2(0, r * 0.42f), beak);
    }

    private static void PaintGems(IAdCanvas g, AdCreative c, Vector2 o, float s, float t)
    {
        var light = new AdRgb(180, 250, 255);
        Gem(g, o + new Vector2(-s * 0.22f, s * 0.1f), s * 0.16f, light, t);
        Gem(g, o + new Vector2(s * 0.22f, s * 0.1f), s * 0.16f, light, t + 1f);
        // Drawn after the side gems so that it stands in front. The time offsets keep the three
        // glints out of step.
        Gem(g, o + new Vector2(0, -s * 0.05f + MathF.Sin(t * 2f) * s * 0.02f), s * 0.24f, c.Accent, t + 2f);
        for (int i = 0; i < 5; i++)
        {
            // The five sparkles start 0.4 seconds apart in a two-second cycle. Each keeps its
            // place, worked out from i, while its size and opacity swell and fade together.
            float u = (t * 0.5f + i * 0.2f) % 1f;
            float a = MathF.Sin(u * MathF.PI);
            var p = o + new Vector2(MathF.Cos(i * 1.9f) * s * 0.4f, MathF.Sin(i * 2.7f) * s * 0.33f);
            Sparkle(g, p, s * 0.04f * a, a);
        }
    }

    private static void Gem(IAdCanvas g, Vector2 c, float r, AdRgb colour, float t)
    {
        var top = c + new Vector2(0, -r);
        var left = c + new Vector2(-r * 0.9f, -r * 0.3f);
        var right = c + new Vector2(r * 0.9f, -r * 0.3f);
        var bottom = c + new Vector2(0, r);
        var midL = c + new Vector2(-r * 0.35f, -r * 0.3f);
        var midR = c + new Vector2(r * 0.35f, -r * 0.3f);
        // The whole lower part goes down first, then the crown, then the darker middle and the
        // lightest left facet over them; another order would hide facets.
        g.Triangle(left, right, bottom, colour);
        g.Triangle(top, left, right, Shade(colour, 1.25f));
        g.Triangle(midL, midR, bottom, Shade(colour, 0.8f));
        g.Triangle(top, left, midL, Shade(colour, 1.45f));
        float glint = (MathF.Sin(t * 3f) + 1) * 0.5f;
        Sparkle(g, c + new Vector2(-r * 0.35f, -r * 0.55f), r * 0.22f * glint, glint);
    }

    private static void PaintVideoTrack(IAdCanvas g, AdCreative c, Vector2 o, float s, float t)
    {
        var strip = new RectangleF(o.X - s * 0.42f, o.Y - s * 0.26f, s * 0.84f, s * 0.52f);
        g.Rounded(strip, s * 0.04f, Ink, 0.85f);
        float holeW = s * 0.05f, gap = s * 0.085f;
        float shift = t * s * 0.12f % gap;
        // Holes slide left. The shift stays below one gap, so the first hole starts between 0.3
        // and 1.3 gaps inside the strip, and the loop's limit keeps the last one inside the right
        // edge. With s = 200 the gap is 17 and the speed 24 a second.
        for (float x = strip.X + gap * 0.3f - shift + gap; x < strip.Right - holeW; x += gap)
        {
            g.Rounded(new RectangleF(x, strip.Y + s * 0.025f, holeW, s * 0.04f), s * 0.01f, White, 0.8f);
            g.Rounded(new RectangleF(x, strip.Bottom - s * 0.065f, holeW, s * 0.04f), s * 0.01f, White, 0.8f);
        }
        var screen = new RectangleF(strip.X + s * 0.04f, strip.Y + s * 0.09f, strip.Width - s * 0.08f, strip.Height - s * 0.18f);
        g.Gradient(screen, c.Top, c.Bottom);
        float pulse = 1f + MathF.Sin(t * 3f) * 0.05f;
        g.Circle(o, s * 0.13f * pulse, White, 0.95f);
        float k = s * 0.06f * pulse;
        // The tip reaches farther right than the flat side does left, which keeps the triangle's
        // visual weight near the circle's centre.
        g.Triangle(o + new Vector2(-k * 0.7f, -k), o + new Vector2(-k * 0.7f, k), o + new Vector2(k * 1.1f, 0), c.Bottom);
    }

    /// <summary>
    /// Draws a four-pointed star from one thin triangle per arm, each 2r long. Radii under 0.5 are
    /// skipped, so sparkles vanish at the low point of their cycle.
    /// </summary>
    private static void Sparkle(IAdCanvas g, Vector2 p, float r, float alpha)
    {
        if (r < 0.5f)
        {
            return;
        }
        g.Triangle(p + new Vector2(0, -r * 2), p + new Vector2(-r * 0.4f, 0), p + new Vector2(r * 0.4f, 0), White, alpha);
        g.Triangle(p + new Vector2(0, r * 2), p + new Vector2(r * 0.4f, 0), p + new Vector2(-r * 0.4f, 0), White, alpha);
        g.Triangle(p + new Vector2(-r * 2, 0), p + new Vector2(0, r * 0.4f), p + new Vector2(0, -r * 0.4f), White, alpha);
        g.Triangle(p + new Vector2(r * 2, 0), p + new Vector2(0, -r * 0.4f), p + new Vector2(0, r * 0.4f), White, alpha);
    }

    /// <summary>
    /// Scales each channel and caps it at 255 before the cast, as a larger value would not fit a
    /// byte: 250 at 1.25 gives 312.5, stored as 255. Factors must not be negative.
    /// </summary>
    private static AdRgb Shade(AdRgb c, float k) =>
        new((byte)Math.Min(255, c.R * k), (byte)Math.Min(255, c.G * k), (byte)Math.Min(255, c.B * k));
}
