using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>
/// What is wrong with the screen as laid out now, in words: every control a player can press (not
/// under a panel) must lie inside the window, clear of the bottom banner's place, and clear of
/// every other such control. Controls in a scrolling list count as far as their list shows them.
/// A picture stretched over the whole canvas (a dimmer, a sky) must cover the whole window.
/// </summary>
internal static class ScreenLayout
{
    public static List<string> Problems(string screen, params string[] alsoSolid)
    {
        int w = Screen.width, h = Screen.height;
        var events = EventSystem.current!;
        var banner = AdLayout.Banner(AdSize.Banner, AdPosition.Bottom, w, h);
        var solid = new List<(string name, GameObject go, Rect r)>();
        foreach (var s in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (!s.isActiveAndEnabled || !s.gameObject.activeInHierarchy || !s.IsInteractable())
            {
                continue;
            }
            var rect = s.GetComponent<RectTransform>()!;
            var hit = events.RaycastAt(rect.screenRect.center);
            if (hit is null || (hit != s.gameObject && !hit.transform.IsChildOf(s.transform)))
            {
                continue;
            }
            solid.Add((s.gameObject.name, s.gameObject, Shown(rect)));
        }
        foreach (var name in alsoSolid)
        {
            var go = GameObject.Find(name);
            if (go?.GetComponent<RectTransform>() is { } r)
            {
                solid.Add((name, go, Shown(r)));
            }
            else
            {
                solid.Add((name + " (missing)", null!, default));
            }
        }
        var problems = new List<string>();
        string at = $"{screen} at {w}x{h}";
        foreach (var g in EngineObject.FindObjectsOfType<Graphic>())
        {
            if (!g.isActiveAndEnabled || !g.gameObject.activeInHierarchy || g.color.a <= 0f || g.GetComponent<RectTransform>() is not { } gr || !StretchedOverCanvas(gr))
            {
                continue;
            }
            var r = gr.screenRect;
            if (r.x > 0.5f || r.y > 0.5f || r.x + r.width < w - 0.5f || r.y + r.height < h - 0.5f)
            {
                problems.Add($"{at}: {g.gameObject.name} covers only ({r.x:0},{r.y:0} {r.width:0}x{r.height:0}) of the window");
            }
        }
        foreach (var (name, go, r) in solid)
        {
            if (go is null)
            {
                problems.Add($"{at}: no {name}");
                continue;
            }
            if (r.x < -1 || r.y < -1 || r.x + r.width > w + 1 || r.y + r.height > h + 1)
            {
                problems.Add($"{at}: {name} ({r.x:0},{r.y:0} {r.width:0}x{r.height:0}) leaves the window");
            }
            if (r.x < banner.Right - 1 && r.x + r.width > banner.X + 1 && r.y + r.height > banner.Y + 1)
            {
                problems.Add($"{at}: {name} reaches under the banner (its bottom {r.y + r.height:0}, the banner's top {banner.Y:0})");
            }
        }
        for (int i = 0; i < solid.Count; i++)
        {
            for (int j = i + 1; j < solid.Count; j++)
            {
                var (a, b) = (solid[i], solid[j]);
                if (a.go is null || b.go is null || a.go.transform.IsChildOf(b.go.transform) || b.go.transform.IsChildOf(a.go.transform))
                {
                    continue;
                }
                if (Overlap(a.r, b.r) >= 1f)
                {
                    problems.Add($"{at}: {a.name} and {b.name} overlap");
                }
            }
        }
        return problems;
    }

    /// <summary>
    /// Every shown text that is cut to its box (its line ends in "…"), other than those whose
    /// words are one of <paramref name="mayBeCut"/> (a title too long for its row, given on purpose):
    /// the game's own words must fit where they stand.
    /// </summary>
    public static List<string> CutWords(string screen, params string[] mayBeCut)
    {
        var problems = new List<string>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>())
        {
            if (!t.isActiveAndEnabled || !t.gameObject.activeInHierarchy || mayBeCut.Contains(t.text))
            {
                continue;
            }
            if (t.lines.Any(l => l.ellipsis))
            {
                problems.Add($"{screen} at {Screen.width}x{Screen.height}: \"{t.text}\" ({t.gameObject.name}) is cut to its box of {t.rectTransform.rect.width:0}x{t.rectTransform.rect.height:0}");
            }
        }
        return problems;
    }

    /// <summary>
    /// Every shown text whose letters run into, or come within <paramref name="gap"/> canvas units
    /// of, a picture beside it in the same control or panel (a sibling): a caption crowding its
    /// switch's knob, a label under an icon. Pictures behind the whole text count as its background.
    /// </summary>
    public static List<string> CrowdedWords(string screen, float gap = 8f)
    {
        var problems = new List<string>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>())
        {
            if (!t.isActiveAndEnabled || !t.gameObject.activeInHierarchy || t.lines.Count == 0 || t.transform.parent is not { } parent || t.color.a <= 0f)
            {
                continue;
            }
            var box = t.rectTransform.screenRect;
            float scale = t.rectTransform.pixelScale.X;
            float inkLeft = float.MaxValue, inkRight = float.MinValue;
            foreach (var line in t.lines)
            {
                inkLeft = MathF.Min(inkLeft, box.x + line.x * scale);
                inkRight = MathF.Max(inkRight, box.x + (line.x + line.width) * scale);
            }
            float middle = box.y + box.height / 2f;
            foreach (var child in parent.Children)
            {
                if (child == t.transform || !child.gameObject.activeInHierarchy || child.gameObject.GetComponent<Graphic>() is not { } g || g.color.a <= 0.05f
                    || g is Text || g.GetComponent<RectTransform>() is not { } gr)
                {
                    continue;
                }
                var r = gr.screenRect;
                if (middle < r.y || middle > r.y + r.height || (r.x <= inkLeft && r.x + r.width >= inkRight))
                {
                    continue;
                }
                float apart = inkRight <= r.x ? r.x - inkRight : inkLeft >= r.x + r.width ? inkLeft - (r.x + r.width) : -1f;
                if (apart < gap * scale)
                {
                    problems.Add($"{screen} at {Screen.width}x{Screen.height}: \"{t.text}\" ({t.gameObject.name}) comes within {apart / scale:0} units of {child.gameObject.name}");
                }
            }
        }
        return problems;
    }

    /// <summary>Whether the element and each of its parents up to the canvas fill their parent (meant to cover the window).</summary>
    private static bool StretchedOverCanvas(RectTransform r)
    {
        for (var t = r.transform; t != null; t = t.parent)
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
            if (rt.anchorMin != System.Numerics.Vector2.Zero || rt.anchorMax != System.Numerics.Vector2.One || rt.offsetMin != System.Numerics.Vector2.Zero || rt.offsetMax != System.Numerics.Vector2.Zero)
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>The part of an element its clipping lists leave in view.</summary>
    private static Rect Shown(RectTransform r)
    {
        var s = r.screenRect;
        for (var t = r.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() is not null && t.gameObject.GetComponent<RectTransform>() is { } clip)
            {
                var c = clip.screenRect;
                float x0 = MathF.Max(s.x, c.x), y0 = MathF.Max(s.y, c.y);
                float x1 = MathF.Min(s.x + s.width, c.x + c.width), y1 = MathF.Min(s.y + s.height, c.y + c.height);
                s = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
            }
        }
        return s;
    }

    private static float Overlap(Rect a, Rect b)
    {
        float x = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
        float y = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
        return x > 0 && y > 0 ? x * y : 0f;
    }
}
