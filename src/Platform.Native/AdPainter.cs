using System.Numerics;
using Hopbeat.Platform.Ads;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Hopbeat.Platform.Native;

/// <summary>Draws the house creatives with raylib shapes and text: gradients, rounded cards, the art.</summary>
internal sealed class AdPainter : IDisposable
{
    private static readonly string[] BoldFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    private static readonly string[] RegularFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    private Font _bold;
    private Font _regular;
    private bool _loaded;
    private bool _ownsBold;
    private bool _ownsRegular;
    private bool _fullGlyphs;

    public static RColor C(AdRgb c, float alpha = 1f) => new(c.R, c.G, c.B, (byte)(Math.Clamp(alpha, 0f, 1f) * 255));

    public static RColor White(float alpha = 1f) => new((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(alpha, 0f, 1f) * 255));

    public static RColor Ink(float alpha = 1f) => new((byte)24, (byte)18, (byte)40, (byte)(Math.Clamp(alpha, 0f, 1f) * 255));

    public static RRect R(System.Drawing.RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private void EnsureFonts()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }
        codepoints.AddRange(new[] { 0x2014, 0x00D7, 0x203A, 0x2713, 0x00B7, 0x2026, 0x25B6 });
        var cps = codepoints.ToArray();
        (_bold, _ownsBold) = Load(FontFiles(true), cps);
        (_regular, _ownsRegular) = Load(FontFiles(false), cps);
        _fullGlyphs = _ownsBold && _ownsRegular;
        if (!_fullGlyphs)
        {
            Log.Info("ads: no TTF font found; drawing ad text in the built-in font");
        }
    }

    private static IEnumerable<string> FontFiles(bool bold)
    {
        // A font shipped with the game comes first.
        var folder = Path.Combine(Resources.Root, "fonts");
        if (Directory.Exists(folder))
        {
            var files = Directory.GetFiles(folder, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            var pick = files.FirstOrDefault(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase) == bold) ?? files.FirstOrDefault();
            if (pick != null)
            {
                yield return pick;
            }
        }
        foreach (var f in bold ? BoldFonts : RegularFonts)
        {
            yield return f;
        }
    }

    private static (Font, bool) Load(IEnumerable<string> files, int[] codepoints)
    {
        foreach (var f in files)
        {
            if (!File.Exists(f))
            {
                continue;
            }
            var font = Raylib.LoadFontEx(f, 64, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    private string Safe(string s)
    {
        if (_fullGlyphs)
        {
            return s;
        }
        return s.Replace('\u2014', '-').Replace('\u203A', '>').Replace('\u00B7', '-').Replace("\u2026", "...", StringComparison.Ordinal);
    }

    private Font F(bool bold)
    {
        EnsureFonts();
        return bold ? _bold : _regular;
    }

    public Vector2 Measure(string text, float size, bool bold) => Raylib.MeasureTextEx(F(bold), Safe(text), size, size * 0.02f);

    public void Text(string text, Vector2 at, float size, bool bold, RColor color) =>
        Raylib.DrawTextEx(F(bold), Safe(text), at, size, size * 0.02f, color);

    public void TextCentred(string text, Vector2 centre, float size, bool bold, RColor color)
    {
        var m = Measure(text, size, bold);
        Text(text, new Vector2(MathF.Round(centre.X - m.X / 2), MathF.Round(centre.Y - m.Y / 2)), size, bold, color);
    }

    /// <summary>Words wrapped to the box's width and centred in it; the size shrinks until the lines fit its height.</summary>
    public void Paragraph(string text, System.Drawing.RectangleF box, float size, bool bold, RColor color)
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var lines = Wrap(text, box.Width, size, bold);
            float lineH = size * 1.18f;
            if (lines.Count * lineH <= box.Height || attempt == 5)
            {
                float y = box.Y + (box.Height - lines.Count * lineH) / 2;
                foreach (var line in lines)
                {
                    TextCentred(line, new Vector2(box.X + box.Width / 2, y + lineH / 2), size, bold, color);
                    y += lineH;
                }
                return;
            }
            size *= 0.88f;
        }
    }

    private List<string> Wrap(string text, float width, float size, bool bold)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var trial = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(trial, size, bold).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = trial;
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return lines;
    }

    public static void Gradient(System.Drawing.RectangleF r, RColor top, RColor bottom) =>
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), top, bottom);

    public static void Pill(System.Drawing.RectangleF r, RColor color) => Raylib.DrawRectangleRounded(R(r), 1f, 24, color);

    public static void Rounded(System.Drawing.RectangleF r, float radius, RColor color)
    {
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
        Raylib.DrawRectangleRounded(R(r), roundness, 16, color);
    }

    /// <summary>A button with a soft shadow under it.</summary>
    public void Button(System.Drawing.RectangleF r, string label, RColor fill, RColor ink, float d)
    {
        Pill(new System.Drawing.RectangleF(r.X, r.Y + 4 * d, r.Width, r.Height), new RColor(0, 0, 0, 60));
        Pill(r, fill);
        Pill(new System.Drawing.RectangleF(r.X + r.Height * 0.3f, r.Y + 3 * d, r.Width - r.Height * 0.6f, r.Height * 0.32f), White(0.22f));
        TextCentred(label, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Height * 0.42f, true, ink);
    }

    public static void CloseCross(System.Drawing.RectangleF r, float d)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Raylib.DrawCircleV(c + new Vector2(0, 2 * d), r.Width / 2, new RColor(0, 0, 0, 70));
        Raylib.DrawCircleV(c, r.Width / 2, White(0.95f));
        float k = r.Width * 0.2f;
        var ink = Ink();
        Raylib.DrawLineEx(c + new Vector2(-k, -k), c + new Vector2(k, k), 3.2f * d, ink);
        Raylib.DrawLineEx(c + new Vector2(-k, k), c + new Vector2(k, -k), 3.2f * d, ink);
    }

    /// <summary>The creative's picture in a square box; <paramref name="t"/> animates it (seconds).</summary>
    public static void Art(AdCreative c, System.Drawing.RectangleF box, float t)
    {
        float s = MathF.Min(box.Width, box.Height);
        var o = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        switch (c.Art)
        {
            case AdArt.HoppingBall:
                HoppingBall(c, o, s, t);
                break;
            case AdArt.Fox:
                Fox(o, s, t);
                break;
            case AdArt.Gems:
                Gems(c, o, s, t);
                break;
            default:
                VideoTrack(c, o, s, t);
                break;
        }
    }

    private static void HoppingBall(AdCreative c, Vector2 o, float s, float t)
    {
        // Three tiles in a row, nearer ones larger, and a ball arcing from one to the next on the beat.
        for (int i = 2; i >= 0; i--)
        {
            float depth = 1f - i * 0.22f;
            var centre = o + new Vector2((i - 1) * s * 0.05f, s * (0.30f - i * 0.13f));
            float w = s * 0.46f * depth, h = s * 0.09f * depth;
            Raylib.DrawEllipse((int)centre.X, (int)(centre.Y + h * 0.35f), w / 2, h / 2 + 3, new RColor(0, 0, 0, 50));
            Raylib.DrawEllipse((int)centre.X, (int)centre.Y, w / 2, h / 2, White(0.55f + 0.15f * (2 - i)));
            Raylib.DrawEllipse((int)centre.X, (int)(centre.Y - h * 0.08f), w / 2 * 0.8f, h / 2 * 0.6f, C(c.Accent, 0.35f));
        }
        float phase = t * 1.6f % 1f;
        float hop = MathF.Sin(phase * MathF.PI);
        var ball = o + new Vector2(MathF.Cos(t * 0.8f) * s * 0.05f, s * 0.22f - hop * s * 0.34f);
        float squash = 1f + (1f - hop) * 0.12f;
        Raylib.DrawEllipse((int)o.X, (int)(o.Y + s * 0.30f), s * 0.08f * (1.3f - hop * 0.5f), s * 0.02f, new RColor(0, 0, 0, 70));
        float r = s * 0.1f;
        Raylib.DrawEllipse((int)ball.X, (int)ball.Y, r * squash, r / squash, C(c.Accent));
        Raylib.DrawCircleV(ball + new Vector2(-r * 0.35f, -r * 0.4f), r * 0.3f, White(0.7f));
        // Notes drifting up.
        for (int i = 0; i < 3; i++)
        {
            float u = (t * 0.35f + i / 3f) % 1f;
            var n = o + new Vector2((i - 1) * s * 0.32f, s * 0.1f - u * s * 0.45f);
            var col = White(0.9f * (1f - u));
            Raylib.DrawCircleV(n, s * 0.028f, col);
            Raylib.DrawLineEx(n + new Vector2(s * 0.024f, 0), n + new Vector2(s * 0.024f, -s * 0.09f), MathF.Max(2f, s * 0.012f), col);
            Raylib.DrawLineEx(n + new Vector2(s * 0.024f, -s * 0.09f), n + new Vector2(s * 0.06f, -s * 0.07f), MathF.Max(2f, s * 0.012f), col);
        }
    }

    private static void Fox(Vector2 o, float s, float t)
    {
        var orange = new RColor(255, 128, 36, 255);
        var dark = new RColor(150, 60, 20, 255);
        var cream = new RColor(255, 240, 225, 255);
        float bob = MathF.Sin(t * 2.2f) * s * 0.015f;
        o += new Vector2(0, bob);
        float r = s * 0.27f;
        // Ears, then the head over them.
        foreach (int side in new[] { -1, 1 })
        {
            var a = o + new Vector2(side * r * 0.95f, -r * 0.35f);
            var b = o + new Vector2(side * r * 0.7f, -r * 1.45f);
            var cc = o + new Vector2(side * r * 0.2f, -r * 0.75f);
            DrawTri(a, b, cc, orange);
            DrawTri(Vector2.Lerp(a, b, 0.25f) + new Vector2(-side * r * 0.08f, 0), Vector2.Lerp(a, b, 0.85f), Vector2.Lerp(cc, b, 0.3f), dark);
        }
        Raylib.DrawCircleV(o + new Vector2(0, s * 0.01f), r * 1.02f, new RColor(0, 0, 0, 40));
        Raylib.DrawCircleV(o, r, orange);
        Raylib.DrawCircleV(o + new Vector2(-r * 0.45f, r * 0.38f), r * 0.52f, cream);
        Raylib.DrawCircleV(o + new Vector2(r * 0.45f, r * 0.38f), r * 0.52f, cream);
        Raylib.DrawCircleV(o + new Vector2(0, r * 0.55f), r * 0.42f, cream);
        bool blink = t % 3.2f > 3.05f;
        foreach (int side in new[] { -1, 1 })
        {
            var e = o + new Vector2(side * r * 0.38f, -r * 0.08f);
            if (blink)
            {
                Raylib.DrawLineEx(e - new Vector2(r * 0.12f, 0), e + new Vector2(r * 0.12f, 0), MathF.Max(2f, r * 0.06f), Ink());
            }
            else
            {
                Raylib.DrawCircleV(e, r * 0.13f, Ink());
                Raylib.DrawCircleV(e + new Vector2(-r * 0.04f, -r * 0.05f), r * 0.045f, White());
            }
            Raylib.DrawCircleV(o + new Vector2(side * r * 0.62f, r * 0.3f), r * 0.1f, new RColor(255, 150, 160, 150));
        }
        Raylib.DrawCircleV(o + new Vector2(0, r * 0.42f), r * 0.11f, Ink());
        Raylib.DrawCircleV(o + new Vector2(-r * 0.03f, r * 0.39f), r * 0.035f, White(0.8f));
    }

    private static void Gems(AdCreative c, Vector2 o, float s, float t)
    {
        var pink = C(c.Accent);
        var light = new RColor(180, 250, 255, 255);
        Gem(o + new Vector2(-s * 0.22f, s * 0.1f), s * 0.16f, light, t);
        Gem(o + new Vector2(s * 0.22f, s * 0.1f), s * 0.16f, light, t + 1f);
        Gem(o + new Vector2(0, -s * 0.05f + MathF.Sin(t * 2f) * s * 0.02f), s * 0.24f, pink, t + 2f);
        for (int i = 0; i < 5; i++)
        {
            float u = (t * 0.5f + i * 0.2f) % 1f;
            float a = MathF.Sin(u * MathF.PI);
            var p = o + new Vector2(MathF.Cos(i * 1.9f) * s * 0.4f, MathF.Sin(i * 2.7f) * s * 0.33f);
            Sparkle(p, s * 0.04f * a, White(a));
        }
    }

    private static void Gem(Vector2 c, float r, RColor colour, float t)
    {
        var top = c + new Vector2(0, -r);
        var left = c + new Vector2(-r * 0.9f, -r * 0.3f);
        var right = c + new Vector2(r * 0.9f, -r * 0.3f);
        var bottom = c + new Vector2(0, r);
        var midL = c + new Vector2(-r * 0.35f, -r * 0.3f);
        var midR = c + new Vector2(r * 0.35f, -r * 0.3f);
        DrawTri(left, right, bottom, colour);
        DrawTri(top, left, right, Shade(colour, 1.25f));
        DrawTri(midL, midR, bottom, Shade(colour, 0.8f));
        DrawTri(top, left, midL, Shade(colour, 1.45f));
        float glint = (MathF.Sin(t * 3f) + 1) * 0.5f;
        Sparkle(c + new Vector2(-r * 0.35f, -r * 0.55f), r * 0.22f * glint, White(glint));
    }

    private static void VideoTrack(AdCreative c, Vector2 o, float s, float t)
    {
        var strip = new System.Drawing.RectangleF(o.X - s * 0.42f, o.Y - s * 0.26f, s * 0.84f, s * 0.52f);
        Rounded(strip, s * 0.04f, Ink(0.85f));
        float holeW = s * 0.05f, gap = s * 0.085f;
        float shift = t * s * 0.12f % gap;
        for (float x = strip.X + gap * 0.3f - shift + gap; x < strip.Right - holeW; x += gap)
        {
            Rounded(new System.Drawing.RectangleF(x, strip.Y + s * 0.025f, holeW, s * 0.04f), s * 0.01f, White(0.8f));
            Rounded(new System.Drawing.RectangleF(x, strip.Bottom - s * 0.065f, holeW, s * 0.04f), s * 0.01f, White(0.8f));
        }
        var screen = new System.Drawing.RectangleF(strip.X + s * 0.04f, strip.Y + s * 0.09f, strip.Width - s * 0.08f, strip.Height - s * 0.18f);
        Gradient(screen, C(c.Top), C(c.Bottom));
        float pulse = 1f + MathF.Sin(t * 3f) * 0.05f;
        Raylib.DrawCircleV(o, s * 0.13f * pulse, White(0.95f));
        float k = s * 0.06f * pulse;
        DrawTri(o + new Vector2(-k * 0.7f, -k), o + new Vector2(-k * 0.7f, k), o + new Vector2(k * 1.1f, 0), C(c.Bottom));
    }

    private static void Sparkle(Vector2 p, float r, RColor col)
    {
        if (r < 0.5f)
        {
            return;
        }
        DrawTri(p + new Vector2(0, -r * 2), p + new Vector2(-r * 0.4f, 0), p + new Vector2(r * 0.4f, 0), col);
        DrawTri(p + new Vector2(0, r * 2), p + new Vector2(r * 0.4f, 0), p + new Vector2(-r * 0.4f, 0), col);
        DrawTri(p + new Vector2(-r * 2, 0), p + new Vector2(0, r * 0.4f), p + new Vector2(0, -r * 0.4f), col);
        DrawTri(p + new Vector2(r * 2, 0), p + new Vector2(0, -r * 0.4f), p + new Vector2(0, r * 0.4f), col);
    }

    private static RColor Shade(RColor c, float k) =>
        new((byte)Math.Min(255, c.R * k), (byte)Math.Min(255, c.G * k), (byte)Math.Min(255, c.B * k), c.A);

    /// <summary>A filled triangle whatever the winding of its corners.</summary>
    public static void DrawTri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0)
        {
            Raylib.DrawTriangle(a, b, c, col);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, col);
        }
    }

    public void Dispose()
    {
        if (_ownsBold)
        {
            Raylib.UnloadFont(_bold);
        }
        if (_ownsRegular)
        {
            Raylib.UnloadFont(_regular);
        }
        _ownsBold = _ownsRegular = false;
        _loaded = false;
    }
}
