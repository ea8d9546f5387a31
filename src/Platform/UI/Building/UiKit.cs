using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// Builders for interfaces made in code: canvases, placed elements, fills and rounded panels,
/// labels with a soft shadow, pill buttons and scrolling lists. Sizes are in canvas units.
/// </summary>
public static class UiKit
{
    private static readonly Color LabelShadow = new(0f, 0f, 0.05f, 0.55f);

    /// <summary>
    /// A screen-space canvas on which the whole portrait reference (1080 x 1920 units) always fits:
    /// it scales by the window's shorter side relative to the reference, so a landscape window gets
    /// the portrait column at its full height with the canvas widened around it, and a tall narrow
    /// one the column at its full width. Nothing laid out for the reference piles up at any shape.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        return canvas;
    }

    public static RectTransform Element(string name, Transform? parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>An element anchored at a point of its parent (0..1 each way), centred there, offset in canvas units.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var r = Element(name, parent);
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = offset;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>Places an element by its top-left corner, in canvas units from the parent's top left.</summary>
    public static RectTransform PlaceTopLeft(RectTransform r, Vector2 topLeft, Vector2 size)
    {
        r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
        r.pivot = new Vector2(0f, 1f);
        r.sizeDelta = size;
        r.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return r;
    }

    /// <summary>A band across the parent's width, a given distance below its top edge, 40 units in from each side.</summary>
    public static RectTransform TopBand(RectTransform r, float top, float height)
    {
        r.anchorMin = new Vector2(0f, 1f);
        r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(-80f, height);
        r.anchoredPosition = new Vector2(0f, -top);
        return r;
    }

    public static Image Fill(RectTransform r, Color color, float radius = 0f, bool hits = false)
    {
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = hits;
        return img;
    }

    /// <summary>A placed, rounded panel that takes hits (so clicks do not fall through it).</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius,
        bool hits = true)
    {
        var r = Place(name, parent, anchor, offset, size);
        return Fill(r, color, radius, hits);
    }

    /// <summary>A placed square picture, tinted.</summary>
    public static Image Icon(string name, Transform parent, IUiSprite art, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var img = Fill(Place(name, parent, anchor, offset, new Vector2(size, size)), color);
        img.sprite = art;
        return img;
    }

    /// <summary>
    /// Text that lets clicks through, on one line; with a shadow distance above zero it gets a soft
    /// dark shadow that far below it.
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
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        if (shadow > 0f)
        {
            var sh = r.gameObject.AddComponent<Shadow>();
            sh.effectColor = LabelShadow;
            sh.effectDistance = new Vector2(0f, -shadow);
        }
        return t;
    }

    /// <summary>A label in a box placed like <see cref="Place"/>; its shadow scales with the font unless given.</summary>
    public static Text PlacedLabel(string name, Transform parent, string s, int size, Color color, Vector2 anchor, Vector2 offset,
        Vector2 box, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, float? shadow = null)
    {
        var t = Label(name, parent, s, size, color, align, bold, shadow ?? Math.Max(2f, size / 14f));
        var r = t.rectTransform;
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = offset;
        r.sizeDelta = box;
        return t;
    }

    /// <summary>
    /// Turns a placed element into a fully rounded button with a bold caption stretched over it;
    /// the caption's shadow has the given strength. The button keeps its default tints.
    /// </summary>
    public static Button MakePill(RectTransform r, string caption, Color color, int fontSize = 56, float shadowAlpha = 0.55f) =>
        MakePill(r, caption, color, fontSize, new Color(0f, 0f, 0f, shadowAlpha));

    private static Button MakePill(RectTransform r, string caption, Color color, int fontSize, Color shadow)
    {
        Fill(r, color, r.sizeDelta.Y * 0.5f, hits: true);
        var b = r.gameObject.AddComponent<Button>();
        var label = Label("Label", r.transform, caption, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true, shadow: 4f);
        label.GetComponent<Shadow>()!.effectColor = shadow;
        label.rectTransform.Stretch();
        return b;
    }

    /// <summary>
    /// A placed pill button that brightens under the pointer and darkens when pressed; with
    /// <paramref name="dropShadow"/> a soft shadow lies under it.
    /// </summary>
    public static Button Button(string name, Transform parent, string caption, Color color, Vector2 anchor, Vector2 offset,
        Vector2 size, int fontSize = 56, Action? onClick = null, bool dropShadow = true)
    {
        if (dropShadow)
        {
            var under = Place(name + "Shadow", parent, anchor, offset + new Vector2(0f, -10f), size);
            Fill(under, new Color(0f, 0f, 0.04f, 0.35f), size.Y * 0.5f);
        }
        var b = MakePill(Place(name, parent, anchor, offset, size), caption, color, fontSize, LabelShadow);
        b.colors.highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        b.colors.pressedColor = new Color(0.8f, 0.8f, 0.85f, 1f);
        if (onClick != null)
        {
            b.onClick.AddListener(onClick);
        }
        return b;
    }

    /// <summary>
    /// Turns a placed element into a rounded, scrolling list: a clipped viewport inset from its edges
    /// and a column that grows with its rows. Returns the column to put rows in.
    /// </summary>
    public static RectTransform ScrollList(RectTransform box, Color color, float corner, float inset, float spacing, int padding)
    {
        Fill(box, color, corner, hits: true);
        var scroll = box.gameObject.AddComponent<ScrollRect>();
        var viewport = Element("Viewport", box.transform).Stretch();
        viewport.sizeDelta = new Vector2(-inset, -inset);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Element("Content", viewport.transform);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = spacing;
        column.padding = new RectOffset(padding, padding, padding, padding);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        return content;
    }

    /// <summary>A vertical gradient drawn once into a small texture, for full-screen backdrops.</summary>
    public static PixelTexture VerticalGradient(Color top, Color middle, Color bottom, int height = 256)
    {
        var tex = new PixelTexture(4, height);
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top of the texture.
            float t = y / (float)(height - 1);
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
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * 255f)));
            }
        }
        tex.Apply();
        return tex;
    }
}
