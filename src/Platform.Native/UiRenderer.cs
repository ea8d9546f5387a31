/*
 * Once per frame, Render walks the UI draw list in order, so later entries cover earlier ones,
 * sets the scissor for each entry and hands it to the method for its kind of graphic. Images and
 * raw images get their GPU texture through TextureOf, which falls back to Upload; text gets an
 * atlas from FontAt and draws it line by line through DrawLines. The caches, the frame counter,
 * the scissor state and one polygon buffer carry over between calls. Everything here needs
 * raylib's window open, Dispose included, and WindowHost disposes the engine before it closes the
 * window.
 */
using System.Numerics;
using Hopbeat.Platform.UI;
using Raylib_cs;
using Image = Hopbeat.Platform.UI.Image;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Draws the UI system's draw list with raylib, after the 3D view: rectangles (rounded or not),
/// sprites, fills as triangle fans, raw textures, text and carets, clipped by scissor where a mask
/// asks. Text is rasterised from the font's outlines at the pixel size it is shown at; atlases are
/// kept per font and size, the least recently used dropped beyond a limit. Engine textures
/// (<see cref="Platform.Texture2D"/>) come from the 3D renderer's cache when there is one, so a
/// texture shown both in the world and in the UI is uploaded once; other UI textures are uploaded
/// here, by identity, again when their pixel version moves, and freed on dispose.
/// </summary>
public sealed class UiRenderer : EngineSystem
{
    /// <summary>
    /// Counts pairs of font and pixel size, so one font shown at five sizes takes five places.
    /// </summary>
    private const int MaxAtlases = 24;

    /// <summary>
    /// The value of _tick when the atlas was last asked for is kept as "used"; FontAt picks the one
    /// to drop by it.
    /// </summary>
    private readonly Dictionary<(UI.Font font, int px), (RlFont font, long used)> _fonts = new();
    /// <summary>
    /// The version is the texture's pixelVersion at the last upload; a different number now means
    /// the GPU copy is stale.
    /// </summary>
    private readonly Dictionary<IUiTexture, (RlTexture tex, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch space for one fill at a time: FillGeometry.Build fills it and DrawPolygon reads it
    /// straight after, so its points hold only until the next Build.
    /// </summary>
    private readonly Vector2[] _poly = new Vector2[FillGeometry.MaxPoints];
    /// <summary>
    /// Goes up once per drawn frame, not per lookup, so atlases used in the same frame carry equal
    /// stamps.
    /// </summary>
    private long _tick;
    private NativeRenderer? _scene;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and there is none", as _scene is null in both
    /// cases. The lookup runs once, so the 3D renderer has to be added before the first engine
    /// texture is drawn here.
    /// </summary>
    private bool _sceneLooked;
    /// <summary>
    /// Mirrors whether raylib's scissor mode is on, so only SetClip may begin or end it in this
    /// class; _scissorRect has meaning only while this is true.
    /// </summary>
    private bool _scissor;
    private Rect _scissorRect;

    public override void Render()
    {
        var ui = Engine.GetSystem<UISystem>();
        if (ui is null)
        {
            return;
        }
        _tick++;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // The graphic may have been destroyed after the list was built. Skipping comes before
            // SetClip, so a hidden entry causes no scissor change.
            if (!e.draw || e.graphic.destroyed)
            {
                continue;
            }
            SetClip(e.clipped, e.clip);
            switch (e.graphic)
            {
                case Image img:
                    DrawImage(img, e);
                    break;
                case RawImage raw:
                    DrawRaw(raw, e);
                    break;
                case UI.Text text:
                    DrawText(text, e);
                    break;
            }
        }
        // Ends any scissor left by the last entry; otherwise later drawing and the next frame's
        // clear would be cut to that mask.
        SetClip(false, default);
    }

    private void SetClip(bool clipped, Rect r)
    {
        // The rectangle matters only when clipping is on. Leaving early keeps neighbours under one
        // mask in one batch, as raylib flushes its batch at each scissor change.
        if (clipped == _scissor && (!clipped || r == _scissorRect))
        {
            return;
        }
        if (_scissor)
        {
            Raylib.EndScissorMode();
        }
        _scissor = clipped;
        _scissorRect = r;
        if (clipped)
        {
            // Rounds outwards so that partly covered pixels stay visible: x from 10.4 to 30.6
            // gives a start of 10 and a width of 31 - 10 = 21. An inverted rectangle gets size 0,
            // which hides everything.
            int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128. Clamping happens
    /// on the int, before the byte cast, so a channel above 1 stays at 255 instead of wrapping
    /// round.
    /// </summary>
    private static RlColor ToRl(Color c) =>
        new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    private static Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    private void DrawImage(Image img, in UiDrawEntry e)
    {
        var col = ToRl(img.DrawColor(e.alpha));
        if (col.A == 0)
        {
            return;
        }
        var r = e.rect.screenRect;
        var sprite = img.sprite;
        RlTexture? tex = sprite?.texture is { } t ? TextureOf(t) : null;
        Rect src = sprite?.textureRect ?? default;
        if (img.preserveAspect && sprite is not null && src.width > 0 && src.height > 0)
        {
            // The smaller ratio makes the whole sprite fit: a 50x50 sprite in a 200x100 rectangle
            // gets k = min(4, 2) = 2 and is drawn 100x100 about the same centre. The size check
            // above keeps zero out of the division.
            float k = MathF.Min(r.width / src.width, r.height / src.height);
            var c = r.center;
            r = new Rect(c.X - src.width * k * 0.5f, c.Y - src.height * k * 0.5f, src.width * k, src.height * k);
        }
        // A fill of 1 or more is the whole rectangle, so it goes on to the ordinary drawing below.
        if (img.type == ImageType.Filled && img.fillAmount < 1f)
        {
            int n = FillGeometry.Build(img.fillMethod, img.fillAmount, img.fillOrigin, img.fillClockwise, _poly);
            DrawPolygon(n, r, tex, src, col);
            return;
        }
        float angle = e.rect.angle;
        if (tex is { } tx)
        {
            if (angle != 0f)
            {
                var piv = e.rect.pivot;
                // The pivot counts y upwards and the screen downwards, hence 1 - Y: pivot (0.5, 0)
                // on 100x40 gives (50, 40), the bottom centre. raylib puts this origin at the
                // destination's x and y, so the origin is added there to keep the rectangle in
                // place; the angle changes sign for the same flip of y.
                var origin = new Vector2(piv.X * r.width, (1f - piv.Y) * r.height);
                Raylib.DrawTexturePro(tx, ToRl(src), new Rectangle(r.x + origin.X, r.y + origin.Y, r.width, r.height), origin, -angle, col);
            }
            else
            {
                Raylib.DrawTexturePro(tx, ToRl(src), ToRl(r), Vector2.Zero, 0f, col);
            }
            return;
        }
        float radiusPx = img.cornerRadius * MathF.Abs(e.rect.pixelScale.Y);
        if (radiusPx > 0.5f && angle == 0f)
        {
            // raylib takes roundness as the radius over half the shorter side: 10 px on 100x40
            // gives 20 / 40 = 0.5. A larger radius stops at 1, fully round ends, and the minimum
            // of 1 avoids dividing by zero.
            float roundness = Math.Clamp(radiusPx * 2f / MathF.Max(1f, MathF.Min(r.width, r.height)), 0f, 1f);
            Raylib.DrawRectangleRounded(ToRl(r), roundness, 12, col);
        }
        else if (angle != 0f)
        {
            var piv = e.rect.pivot;
            var origin = new Vector2(piv.X * r.width, (1f - piv.Y) * r.height);
            Raylib.DrawRectanglePro(new Rectangle(r.x + origin.X, r.y + origin.Y, r.width, r.height), origin, -angle, col);
        }
        else
        {
            Raylib.DrawRectangleRec(ToRl(r), col);
        }
    }

    /// <summary>Draws a fill polygon (unit square, +Y up) mapped onto the screen rectangle, textured when there is a texture.</summary>
    private void DrawPolygon(int n, Rect r, RlTexture? tex, Rect src, RlColor col)
    {
        // Fewer than three points enclose no area.
        if (n < 3)
        {
            return;
        }
        // Begin first: switching the batch to triangles would reset its texture to the default one.
        Rlgl.Begin(DrawMode.Triangles);
        // The default texture is a single white pixel, so without a sprite the vertex colour comes
        // out unchanged.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Gives n - 2 triangles: five points make (0,1,2), (0,2,3) and (0,3,4).
        for (int i = 1; i + 1 < n; i++)
        {
            // A strip's quad and a radial fan both split into triangles from their first point.
            // Back faces are culled, so each triangle goes counter-clockwise in the unit square.
            var a = _poly[0];
            var b = _poly[i];
            var c = _poly[i + 1];
            // The cross product is negative for a clockwise triangle: (0,0), (0,1), (1,1) gives
            // 0*1 - 1*1 = -1, so the last two points swap.
            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0f)
            {
                (b, c) = (c, b);
            }
            Vertex(a, r, tex, src);
            Vertex(b, r, tex, src);
            Vertex(c, r, tex, src);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 u, Rect r, RlTexture? tex, Rect src)
    {
        if (tex is { } t)
        {
            // Source pixels become fractions of the whole texture: with src.x 64 and width 32 in a
            // texture 128 wide, u.X = 0.5 gives 80 / 128 = 0.625. Y is flipped here and in the
            // position alike, so the picture stays upright.
            Rlgl.TexCoord2f((src.x + u.X * src.width) / t.Width, (src.y + (1f - u.Y) * src.height) / t.Height);
        }
        Rlgl.Vertex2f(r.x + u.X * r.width, r.y + (1f - u.Y) * r.height);
    }

    private void DrawRaw(RawImage raw, in UiDrawEntry e)
    {
        var col = ToRl(raw.DrawColor(e.alpha));
        if (col.A == 0)
        {
            return;
        }
        var r = e.rect.screenRect;
        if (raw.texture is not { } t)
        {
            Raylib.DrawRectangleRec(ToRl(r), col);
            return;
        }
        var tex = TextureOf(t);
        var uv = raw.uvRect;
        // uvRect is in fractions while raylib wants pixels: (0.5, 0, 0.5, 1) on a 256x128 texture
        // selects (128, 0, 128, 128), its right half.
        var src = new Rectangle(uv.x * t.width, uv.y * t.height, uv.width * t.width, uv.height * t.height);
        Raylib.DrawTexturePro(tex, src, ToRl(r), Vector2.Zero, 0f, col);
    }

    private RlTexture TextureOf(IUiTexture t)
    {
        if (t is Platform.Texture2D engineTexture)
        {
            if (!_sceneLooked)
            {
                _scene = Engine.GetSystem<NativeRenderer>();
                _sceneLooked = true;
            }
            if (_scene is { } scene)
            {
                // This handle comes from the 3D renderer's cache and is not entered in _textures,
                // so Dispose here leaves it alone.
                return scene.GetTexture(engineTexture);
            }
        }
        return Upload(t);
    }

    private RlTexture Upload(IUiTexture t)
    {
        if (_textures.TryGetValue(t, out var entry))
        {
            // With the size unchanged the pixels are overwritten in place and the GPU texture
            // keeps its id.
            if (entry.version != t.pixelVersion && entry.tex.Width == t.width && entry.tex.Height == t.height)
            {
                Raylib.UpdateTexture(entry.tex, t.GetPixelSpan());
                _textures[t] = (entry.tex, t.pixelVersion);
            }
            else if (entry.version != t.pixelVersion)
            {
                // An update cannot change a texture's size, so the old one is freed. Its entry
                // must go before the recursive call, which then finds nothing and takes the
                // creation path below, ending after one step.
                Raylib.UnloadTexture(entry.tex);
                _textures.Remove(t);
                return Upload(t);
            }
            return entry.tex;
        }
        // The blank image only fixes the size and the four-bytes-per-pixel format; the real pixels
        // follow in UpdateTexture, so GetPixelSpan has to match that layout.
        var img = Raylib.GenImageColor(t.width, t.height, new RlColor(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.UpdateTexture(tex, t.GetPixelSpan());
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[t] = (tex, t.pixelVersion);
        return tex;
    }

    private RlFont FontAt(UI.Font font, int px)
    {
        if (_fonts.TryGetValue((font, px), out var f))
        {
            // Stamps the atlas again on each use, which keeps sizes still on screen from being the
            // oldest.
            _fonts[(font, px)] = (f.font, _tick);
            return f.font;
        }
        if (_fonts.Count >= MaxAtlases)
        {
            (UI.Font, int) oldest = default;
            long age = long.MaxValue;
            // Finds the smallest stamp: among 90, 88 and 95 the atlas stamped 88 goes. It is
            // removed before the new one loads, so the count stays within MaxAtlases.
            foreach (var kv in _fonts)
            {
                if (kv.Value.used < age)
                {
                    age = kv.Value.used;
                    oldest = kv.Key;
                }
            }
            Raylib.UnloadFont(_fonts[oldest].font);
            _fonts.Remove(oldest);
        }
        var cs = UI.Font.Charset;
        var loaded = Raylib.LoadFontFromMemory(".ttf", font.Data, px, cs, cs.Length);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _fonts[(font, px)] = (loaded, _tick);
        return loaded;
    }

    private void DrawText(UI.Text text, in UiDrawEntry e)
    {
        var baseColor = text.DrawColor(e.alpha);
        var lines = text.lines;
        var font = text.EffectiveFont;
        var rt = e.rect;
        var scale = rt.pixelScale;
        float em = text.usedFontSize;
        // Rasterise at the size the canvas shows (ignoring the transform's own scale, so a pulsing
        // label does not build a new atlas every frame); the transform scale then stretches it.
        float canvasScale = rt.canvas?.scaleFactor ?? 1f;
        float restPx = em * canvasScale * font.PixelHeightPerEm;
        // Limits the atlas size only; shownPx is not clamped, so larger text is stretched from the
        // 400 px atlas. With em 20, canvas scale 1.5 and 1.2 pixels of height per em, the atlas is
        // 36 px, and a pulse to 1.1 shows it at 39.6.
        int atlasPx = Math.Clamp((int)MathF.Round(restPx), 4, 400);
        float shownPx = em * MathF.Abs(scale.Y) * font.PixelHeightPerEm;
        // Returns before FontAt, so invisible text neither builds an atlas nor keeps one from
        // being dropped.
        if (shownPx < 0.5f || baseColor.a <= 0f)
        {
            return;
        }
        var rl = FontAt(font, atlasPx);
        var outline = rt.outline is { enabled: true } o ? o : null;
        var shadow = rt.shadow is { enabled: true } s ? s : null;
        if (outline is not null)
        {
            var oc = outline.effectColor;
            // Scaled by the text's own alpha, so the outline fades along with it.
            oc.a *= baseColor.a;
            var d = outline.effectDistance;
            // Four copies, one towards each diagonal, make the outline; the face drawn last covers
            // their middle.
            DrawLines(text, lines, rl, rt, shownPx, ToRl(oc), new Vector2(d.X, d.Y));
            DrawLines(text, lines, rl, rt, shownPx, ToRl(oc), new Vector2(-d.X, d.Y));
            DrawLines(text, lines, rl, rt, shownPx, ToRl(oc), new Vector2(d.X, -d.Y));
            DrawLines(text, lines, rl, rt, shownPx, ToRl(oc), new Vector2(-d.X, -d.Y));
        }
        if (shadow is not null)
        {
            var sc = shadow.effectColor;
            sc.a *= baseColor.a;
            DrawLines(text, lines, rl, rt, shownPx, ToRl(sc), shadow.effectDistance);
        }
        DrawLines(text, lines, rl, rt, shownPx, ToRl(baseColor), Vector2.Zero);
        if (text.caretOwner is { } field && !field.destroyed && field.caretVisible && field.textComponent == text)
        {
            var local = rt.rect;
            float lh = text.lineHeight;
            float x, top;
            if (lines.Count > 0)
            {
                var l = lines[0];
                x = l.x + l.width;
                top = text.firstLineTop;
            }
            else
            {
                // Reads the alignment as a grid of three columns by rows: 5 gives column 2 and row
                // 1, right and middle. With no line to follow, the caret stands where the first
                // character would be aligned.
                int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
                x = col == 0 ? 0f : col == 1 ? local.width * 0.5f : local.width;
                top = row == 0 ? 0f : row == 1 ? (local.height - lh) * 0.5f : local.height - lh;
            }
            // Keeps the caret inside the right edge: at width 100, a caret 2 wide at x = 99 moves
            // to 98.
            if (x + field.caretWidth > local.width)
            {
                x = local.width - field.caretWidth;
            }
            var sr = rt.screenRect;
            var cc = field.caretColor;
            cc.a *= e.alpha;
            // The caret leaves 12% of the line height free above and below: a line of 25 units has
            // it from 3 to 22. It is at least one pixel wide, so small scales do not lose it.
            Raylib.DrawRectangleRec(new Rectangle(sr.x + x * scale.X, sr.y + (top + lh * 0.12f) * MathF.Abs(scale.Y),
                MathF.Max(1f, field.caretWidth * scale.X), lh * 0.76f * MathF.Abs(scale.Y)), ToRl(cc));
        }
    }

    private static void DrawLines(UI.Text text, IReadOnlyList<TextLine> lines, RlFont rl, RectTransform rt, float shownPx, RlColor col, Vector2 offsetUnits)
    {
        var font = text.EffectiveFont;
        var sr = rt.screenRect;
        var scale = rt.pixelScale;
        float sx = scale.X, sy = MathF.Abs(scale.Y);
        float em = text.usedFontSize;
        float lh = text.lineHeight;
        float top = text.firstLineTop;
        var s = text.chars;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = line.x;
            float y = sr.y + (top + li * lh) * sy - offsetUnits.Y * sy;
            // Centre the glyph box in the line box when spacing is not 1.
            y += (lh - em * font.LineHeightPerEm) * 0.5f * sy;
            for (int k = line.start; k < line.start + line.length && k < s.Length; k++)
            {
                int cp = s[k];
                if (char.IsHighSurrogate(s[k]) && k + 1 < s.Length)
                {
                    cp = char.ConvertToUtf32(s[k], s[k + 1]);
                }
                int shown = font.Resolve(cp);
                if (shown != ' ')
                {
                    // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                    // rounding errors do not add up along the line.
                    Raylib.DrawTextCodepoint(rl, shown, new Vector2(MathF.Round(sr.x + (x + offsetUnits.X) * sx), MathF.Round(y)), shownPx, col);
                }
                // Advances by the font's own metrics in UI units, so spacing does not depend on
                // the atlas size.
                x += font.AdvancePerEm(cp) * em;
            }
            if (line.ellipsis)
            {
                // x now stands just past the line's last character, where the ellipsis belongs.
                Raylib.DrawTextCodepoint(rl, font.Resolve(UI.Text.EllipsisChar), new Vector2(MathF.Round(sr.x + (x + offsetUnits.X) * sx), MathF.Round(y)), shownPx, col);
            }
        }
    }

    public override void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            Raylib.UnloadFont(f.font);
        }
        // Emptying both caches after freeing them means a second Dispose frees nothing twice.
        _fonts.Clear();
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t.tex);
        }
        _textures.Clear();
    }
}
