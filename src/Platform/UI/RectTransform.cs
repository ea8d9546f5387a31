using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's, in canvas units with +Y up. Anchors are
/// fractions of the parent's rectangle; with both anchors at one point the element has a fixed
/// size (<see cref="sizeDelta"/>), with anchors apart it stretches and <see cref="sizeDelta"/> is
/// what it adds to the anchored span. The pivot, a fraction of the element's own rectangle, is the
/// point placed at <see cref="anchoredPosition"/> from the anchors and the point it scales about.
/// The transform's local position adds to that offset and its local scale scales the element and
/// its children, so tweens on the transform move and pulse UI too.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    // Filled by the layout pass.
    internal Rect localRect;
    internal Vector2 originPx;
    internal Vector2 scalePx = Vector2.One;
    internal float angle;
    internal Rect screen;
    internal int layoutFrame = -1;
    internal Canvas? canvasCache;

    // Components of this object that layout and drawing look for, refreshed when the list changes.
    private int _scannedCount = -1;
    internal Graphic? graphic;
    internal bool clipsChildren;
    internal bool coversCanvas;
    internal HorizontalOrVerticalLayoutGroup? layoutGroup;
    internal ContentSizeFitter? fitter;
    internal LayoutElement? layoutElement;
    internal CanvasGroup? canvasGroup;
    internal Selectable? selectable;
    internal Shadow? shadow;
    internal Shadow? outline;

    /// <summary>The element's rectangle relative to its pivot, in its own units (as computed by the last layout).</summary>
    public Rect rect => localRect;

    /// <summary>The element's rectangle on the screen in pixels, origin at the top left (as computed by the last layout).</summary>
    public Rect screenRect => screen;

    /// <summary>The canvas this element was last laid out under.</summary>
    public Canvas? canvas => canvasCache;

    /// <summary>Pixels per unit of this element along each axis (canvas scale times the transform scales).</summary>
    public Vector2 pixelScale => scalePx;

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.offsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.offsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors at the parent's corners with no offsets: the element fills its parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        float span = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0)
        {
            sizeDelta.X = size - span;
        }
        else
        {
            sizeDelta.Y = size - span;
        }
    }

    private Vector2 ParentSize()
    {
        var p = transform.parent?.gameObject.GetComponent<RectTransform>();
        return p?.localRect.size ?? Vector2.Zero;
    }

    /// <summary>Whether a screen point (pixels from the top left) lies in the element's rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => screen.Contains(screenPoint);

    /// <summary>A screen point (pixels, top left origin) in this element's units relative to its pivot, +Y up.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) =>
        new((screenPoint.X - originPx.X) / SafeScale(scalePx.X), (originPx.Y - screenPoint.Y) / SafeScale(scalePx.Y));

    private static float SafeScale(float s) => MathF.Abs(s) < 1e-6f ? 1e-6f : s;

    internal void RefreshComponents()
    {
        var list = gameObject.components;
        if (list.Count == _scannedCount)
        {
            return;
        }
        _scannedCount = list.Count;
        graphic = null;
        clipsChildren = false;
        coversCanvas = false;
        layoutGroup = null;
        fitter = null;
        layoutElement = null;
        canvasGroup = null;
        selectable = null;
        shadow = null;
        outline = null;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Graphic g when graphic is null: graphic = g; break;
                case Mask or RectMask2D: clipsChildren = true; break;
                case CoverCanvas: coversCanvas = true; break;
                case HorizontalOrVerticalLayoutGroup lg: layoutGroup = lg; break;
                case ContentSizeFitter f: fitter = f; break;
                case LayoutElement le: layoutElement = le; break;
                case CanvasGroup cg: canvasGroup = cg; break;
                case Selectable s when selectable is null: selectable = s; break;
                case Outline o: outline = o; break;
                case Shadow sh: shadow = sh; break;
            }
        }
    }

    /// <summary>Forces the components to be looked up again (after one was swapped for another).</summary>
    internal void InvalidateComponents() => _scannedCount = -1;
}
