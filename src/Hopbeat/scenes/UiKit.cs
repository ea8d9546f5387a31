/*
 * Builds interface elements in layers, with Element making a bare RectTransform, Place anchoring
 * it and Fill giving it an image. Panel and Button are put together from these, while Label,
 * PlacedLabel and Title do the same for text. Two further methods paint gradient and dot textures
 * pixel by pixel. Apart from clickable panels and buttons, elements ignore the pointer unless the
 * caller asks otherwise, so decoration does not block what lies beneath.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>Small builders for the game's interface: elements, labels, rounded panels and buttons.</summary>
internal static class UiKit
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // Halfway between matching width and matching height, so neither direction alone decides
        // the scale.
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>
    /// Leaves anchors and size at their defaults; the caller has to place the element afterwards.
    /// </summary>
    public static RectTransform Element(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>An element anchored at a point of its parent (0..1 each way), centred there, offset in canvas units.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var r = Element(name, parent);
        // With both anchors on one point the element does not stretch with its parent, so
        // sizeDelta is its actual size.
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = offset;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>
    /// A radius of half the height gives fully round ends, as Button uses it.
    /// </summary>
    public static Image Fill(RectTransform r, Color color, float radius = 0f, bool hits = false)
    {
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = hits;
        return img;
    }

    /// <summary>
    /// Takes pointer hits, so a click on the panel does not fall through to controls behind it.
    /// </summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius)
    {
        var r = Place(name, parent, anchor, offset, size);
        return Fill(r, color, radius, hits: true);
    }

    /// <summary>
    /// Sets the text only, not its position: callers anchor or stretch the returned label. A shadow
    /// of 0 adds no Shadow component.
    /// </summary>
    public static Text Label(string name, Transform parent, string s, int size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, float shadow = 4f)
    {
        var r = Element(name, parent);
        var t = r.gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        // Lets a click on a button's caption reach the button underneath.
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        if (shadow > 0f)
        {
            var sh = r.gameObject.AddComponent<Shadow>();
            sh.effectColor = new Color(0f, 0f, 0.05f, 0.55f);
            sh.effectDistance = new Vector2(0f, -shadow);
        }
        return t;
    }

    public static Text PlacedLabel(string name, Transform parent, string s, int size, Color color, Vector2 anchor, Vector2 offset,
        Vector2 box, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The shadow grows with the type but never drops below 2: size 56 gives 4, while size 28
        // and smaller give 2.
        var t = Label(name, parent, s, size, color, align, bold, shadow: Math.Max(2f, size / 14f));
        var r = t.rectTransform;
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = offset;
        r.sizeDelta = box;
        return t;
    }

    /// <summary>A rounded button with a bold caption and a soft drop shadow under it.</summary>
    public static Button Button(string name, Transform parent, string caption, Color color, Vector2 anchor, Vector2 offset,
        Vector2 size, int fontSize = 56, Action? onClick = null)
    {
        // Made before the button so that it is drawn behind it. It is a sibling, not a child, so
        // moving or hiding the returned button leaves it as it is.
        var under = Place(name + "Shadow", parent, anchor, offset + new Vector2(0f, -10f), size);
        Fill(under, new Color(0f, 0f, 0.04f, 0.35f), size.Y * 0.5f);
        var r = Place(name, parent, anchor, offset, size);
        Fill(r, color, size.Y * 0.5f, hits: true);
        var b = r.gameObject.AddComponent<Button>();
        b.colors.highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        b.colors.pressedColor = new Color(0.8f, 0.8f, 0.85f, 1f);
        var label = Label("Label", r.transform, caption, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true, shadow: 4f);
        // Fills the whole button, so the centred alignment puts the caption in its middle.
        label.rectTransform.Stretch();
        // Without a handler the button is still complete, and the caller can add listeners to the
        // returned object.
        if (onClick != null)
        {
            b.onClick.AddListener(onClick);
        }
        return b;
    }

    /// <summary>A vertical gradient drawn once into a small texture, for full-screen backdrops.</summary>
    public static PixelTexture VerticalGradient(Color top, Color middle, Color bottom, int height = 256)
    {
        // Colour changes only from row to row, so four columns are enough for any width. The
        // height must be at least 2, because t divides by height - 1.
        var tex = new PixelTexture(4, height);
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top of the texture.
            float t = y / (float)(height - 1);
            // Each half of the height is rescaled to 0..1 for its own blend. With 256 rows, row 64
            // has t of about 0.25 and lies halfway from top to middle; row 255 has t = 1 and is
            // exactly the bottom colour.
            var c = t < 0.5f ? Color.Lerp(top, middle, t * 2f) : Color.Lerp(middle, bottom, (t - 0.5f) * 2f);
            for (int x = 0; x < 4; x++)
            {
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A soft round spot, white with alpha falling off to the edge: glows and stars in the sky.</summary>
    public static PixelTexture SoftDot(int size = 64)
    {
        var tex = new PixelTexture(size, size);
        // The centre in pixel indices, which is 31.5 for a size of 64, between the two middle
        // pixels, so the dot is symmetric.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance as a share of the radius: about 1 at the middle of an edge and 1.41 in
                // a corner, where the clamp below keeps alpha at 0.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring softens the rim: halfway out, a is 0.5 and alpha is 63 rather than 127.
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * 255f)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The title: big bold letters with a pink glow beneath.</summary>
    public static Text Title(Transform parent, Vector2 anchor, Vector2 offset, int size)
    {
        var t = PlacedLabel("Title", parent, "HOPBEAT", size, Color.white, anchor, offset, new Vector2(1000f, size * 1.4f), bold: true);
        // A second shadow besides the dark one from PlacedLabel. At size 140 the dark one falls 10
        // units and this one 11.2, so the pink shows just below it.
        var glow = t.gameObject.AddComponent<Shadow>();
        glow.effectColor = Palette.Accent.WithAlpha(0.85f);
        glow.effectDistance = new Vector2(0f, -size * 0.08f);
        return t;
    }
}
