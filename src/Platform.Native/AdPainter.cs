/*
 * Wraps raylib's shape and text calls for drawing ads. The shape helpers are static and keep no
 * state, while text goes through F, which loads a bold and a regular font on first use and keeps
 * them until Dispose. Paragraph wraps with Wrap, Wrap measures with Measure, and lines end in
 * TextCentred and Text. Measuring and drawing share the same font, character replacement and
 * letter spacing, and must go on doing so, or wrapped and centred text would no longer match its
 * measured width. Loading a font creates a texture, so the first text call needs an open window.
 */
using System.Numerics;
using Hopbeat.Platform.Ads;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Hopbeat.Platform.Native;

/// <summary>Draws the house ads' frames with raylib shapes and text: gradients, rounded cards, buttons.</summary>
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
    /// <summary>
    /// True only for a font loaded from a file. Raylib's built-in font belongs to raylib, so
    /// Dispose must leave it alone.
    /// </summary>
    private bool _ownsBold;
    private bool _ownsRegular;
    private bool _fullGlyphs;

    /// <summary>
    /// Alpha is clamped before the cast because a float outside the byte range has no dependable
    /// result; 0.5 becomes 127.
    /// </summary>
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
        // Set before loading, so a machine without usable fonts searches the disk and logs the
        // message once, not on every text call.
        _loaded = true;
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }
        // LoadFontEx bakes only the characters listed, so a new symbol in ad text has to be added
        // here as well.
        codepoints.AddRange(new[] { 0x2014, 0x00D7, 0x203A, 0x2713, 0x00B7, 0x2026, 0x25B6 });
        var cps = codepoints.ToArray();
        (_bold, _ownsBold) = Load(FontFiles(true), cps);
        (_regular, _ownsRegular) = Load(FontFiles(false), cps);
        // Both fonts must come from files. If either falls back, Safe replaces symbols for both
        // weights.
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
            // Takes the first file, in ordinal name order, whose name contains "Bold" exactly when
            // bold is wanted, or else the first file of any kind. A folder with a single font
            // therefore serves both weights.
            var pick = files.FirstOrDefault(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase) == bold) ?? files.FirstOrDefault();
            if (pick != null)
            {
                yield return pick;
            }
        }
        // Still offered after a shipped font, so Load can move on to these paths when that file
        // gives no usable font.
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
            // Glyphs are baked once at 64 pixels and scaled to each requested size, which is why
            // the bilinear filter is set below.
            var font = Raylib.LoadFontEx(f, 64, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// Swaps symbols for plain ASCII when a built-in font may be in use. An ellipsis becomes three
    /// characters, so text has to pass through here before measuring too.
    /// </summary>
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
        // Rounding puts the text's corner on whole pixels, which avoids the blur of a fractional
        // position.
        Text(text, new Vector2(MathF.Round(centre.X - m.X / 2), MathF.Round(centre.Y - m.Y / 2)), size, bold, color);
    }

    /// <summary>Words wrapped to the box's width and centred in it; the size shrinks until the lines fit its height.</summary>
    public void Paragraph(string text, System.Drawing.RectangleF box, float size, bool bold, RColor color)
    {
        // Each try wraps again, since smaller words may need fewer lines. From size 28 the tries
        // are about 24.6, 21.7, 19.1, 16.8 and 14.8, and the sixth is drawn whether or not it
        // fits.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var lines = Wrap(text, box.Width, size, bold);
            float lineH = size * 1.18f;
            if (lines.Count * lineH <= box.Height || attempt == 5)
            {
                // Centres the block vertically. If the last try is still too tall the difference
                // is negative, and the lines spill equally above and below the box.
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

    /// <summary>
    /// Fills lines greedily and breaks only at spaces. A single word wider than the box keeps a
    /// line of its own and sticks out, and blank text gives no lines.
    /// </summary>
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

    /// <summary>
    /// The raylib call takes whole pixels: positions are cut down and sizes rounded up, so a width
    /// of 360.4 becomes 361.
    /// </summary>
    public static void Gradient(System.Drawing.RectangleF r, RColor top, RColor bottom) =>
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), top, bottom);

    public static void Pill(System.Drawing.RectangleF r, RColor color) => Raylib.DrawRectangleRounded(R(r), 1f, 24, color);

    public static void Rounded(System.Drawing.RectangleF r, float radius, RColor color)
    {
        // Raylib wants a share of the shorter side, not a radius. A radius of 28 on a shorter side
        // of 280 gives 56 / 280 = 0.2, and the inner Max prevents division by zero for an empty
        // box.
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
        Raylib.DrawRectangleRounded(R(r), roundness, 16, color);
    }

    /// <summary>A button with a soft shadow under it.</summary>
    public void Button(System.Drawing.RectangleF r, string label, RColor fill, RColor ink, float d)
    {
        Pill(new System.Drawing.RectangleF(r.X, r.Y + 4 * d, r.Width, r.Height), new RColor(0, 0, 0, 60));
        Pill(r, fill);
        // A pale gloss over the upper part of the fill, inset by 0.3 of the height at each end to
        // stay clear of the round caps. The label comes last so the gloss does not cover it.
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

    /// <summary>A filled triangle whatever the winding of its corners.</summary>
    public static void DrawTri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // Raylib draws only triangles whose corners run counterclockwise on screen. With y
        // pointing down that means a negative cross product: (0,0), (0,10), (10,0) gives -100 and
        // is drawn as passed, while other orders have b and c swapped.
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
        // Clearing the flags makes a second Dispose harmless, and a later text call loads the
        // fonts again.
        _ownsBold = _ownsRegular = false;
        _loaded = false;
    }
}
