using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// Places the active children one after another along an axis with spacing and padding. Along
/// the axis each child keeps its own size (or its <see cref="LayoutElement"/>'s preferred size,
/// or a text's preferred height); across it, with <see cref="childForceExpandWidth"/> (vertical)
/// or <see cref="childForceExpandHeight"/> (horizontal), children stretch to the padded width or height.
/// Children are re-anchored to the group's top left; their own anchors are overwritten.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight;

    internal abstract bool IsVertical { get; }

    private static float ChildSize(RectTransform c, bool vertical)
    {
        var le = c.layoutElement;
        if (le is not null)
        {
            float p = vertical ? le.preferredHeight : le.preferredWidth;
            if (p >= 0f)
            {
                return p;
            }
        }
        if (vertical && c.graphic is Text t && c.anchorMin.Y == c.anchorMax.Y && t.horizontalOverflow == HorizontalWrapMode.Wrap && c.sizeDelta.Y <= 0f)
        {
            return t.preferredHeight;
        }
        return vertical ? c.sizeDelta.Y : c.sizeDelta.X;
    }

    private static bool Participates(Transform t, out RectTransform? rt)
    {
        rt = null;
        if (!t.gameObject.activeSelf)
        {
            return false;
        }
        rt = t.gameObject.GetComponent<RectTransform>();
        if (rt is null)
        {
            return false;
        }
        rt.RefreshComponents();
        return rt.layoutElement is not { ignoreLayout: true };
    }

    /// <summary>The size along the axis that the children and padding need.</summary>
    internal float PreferredAlongAxis()
    {
        bool v = IsVertical;
        float total = v ? padding.vertical : padding.horizontal;
        int n = 0;
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!Participates(kids[i], out var rt))
            {
                continue;
            }
            total += ChildSize(rt!, v);
            n++;
        }
        return total + Math.Max(0, n - 1) * spacing;
    }

    /// <summary>Writes the children's anchors, positions and sizes for the group's current rectangle.</summary>
    internal void Arrange(Rect own)
    {
        bool v = IsVertical;
        float along = v ? padding.top : padding.left;
        float crossSpace = v ? own.width - padding.horizontal : own.height - padding.vertical;
        float used = PreferredAlongAxis() - (v ? padding.vertical : padding.horizontal);
        float free = (v ? own.height - padding.vertical : own.width - padding.horizontal) - used;
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        if (free > 0f)
        {
            float f = v ? (row == 0 ? 0f : row == 1 ? 0.5f : 1f) : (col == 0 ? 0f : col == 1 ? 0.5f : 1f);
            along += free * f;
        }
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!Participates(kids[i], out var c))
            {
                continue;
            }
            float size = ChildSize(c!, v);
            bool expand = v ? childForceExpandWidth && childControlWidth : childForceExpandHeight && childControlHeight;
            float cross = expand ? crossSpace : (v ? c!.sizeDelta.X : c!.sizeDelta.Y);
            float crossFree = crossSpace - cross;
            float cf = v ? (col == 0 ? 0f : col == 1 ? 0.5f : 1f) : (row == 0 ? 0f : row == 1 ? 0.5f : 1f);
            float crossPos = (v ? padding.left : padding.top) + crossFree * cf;
            c!.anchorMin = new Vector2(0f, 1f);
            c.anchorMax = new Vector2(0f, 1f);
            if (v)
            {
                c.sizeDelta = new Vector2(cross, size);
                c.anchoredPosition = new Vector2(crossPos + c.pivot.X * cross, -(along + (1f - c.pivot.Y) * size));
            }
            else
            {
                c.sizeDelta = new Vector2(size, cross);
                c.anchoredPosition = new Vector2(along + c.pivot.X * size, -(crossPos + (1f - c.pivot.Y) * cross));
            }
            along += size + spacing;
        }
    }
}
