/*
 * Turns the registered canvases into a flat, back-to-front list of graphics with pixel rectangles,
 * and answers pointer hits from that list. Layout sorts the root canvases, and each one is walked
 * depth first: Place computes an element's rectangle from its parent's, then Visit applies groups
 * and clipping, records its graphic and control, and descends. Parents must therefore be finished
 * before their children. Local rectangles are measured from the element's pivot with y up, while
 * screen rectangles are in pixels with y down, so each conversion negates y. Raycast sees the
 * state of the last Layout, which is why BeginFrame lays out before it processes events.
 */
using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// Lays out every canvas, builds the list of graphics in draw order, and runs the event system.
/// Layout runs at the start of a frame (so the pointer is tested against what was on screen) and
/// again after LateUpdate (so drawing, and tests, see the frame's changes). No window is needed;
/// the window's UI renderer draws <see cref="DrawList"/>.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _order = new();
    /// <summary>
    /// Cleared and refilled by each Layout, and exposed directly through DrawList, so a reference
    /// kept by a caller changes its contents at the next Layout.
    /// </summary>
    private readonly List<UiDrawEntry> _draw = new();
    private readonly List<Selectable> _selectables = new();

    public UISystem()
    {
        events = new EventSystem(this);
    }

    public EventSystem events { get; }

    /// <summary>Graphics of all canvases, back to front.</summary>
    public IReadOnlyList<UiDrawEntry> DrawList => _draw;

    /// <summary>Controls that are on screen (not clipped away), in draw order.</summary>
    internal IReadOnlyList<Selectable> VisibleSelectables => _selectables;

    internal static UISystem? Of(Engine e) => e.GetSystem<UISystem>();

    internal void Register(Canvas c)
    {
        // A canvas listed twice would be laid out twice and put its graphics in the draw list
        // twice.
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public override void BeginFrame()
    {
        Layout();
        events.Process(Engine.Input);
    }

    public override void EndUpdate() => Layout();

    public override void SceneUnloading() => events.Reset();

    public override void ObjectDestroyed(GameObject go) => events.Forget(go);

    /// <summary>Recomputes every rectangle and the draw list for the current screen size.</summary>
    public void Layout()
    {
        int w = Engine.Screen.width, h = Engine.Screen.height;
        _draw.Clear();
        _selectables.Clear();
        _order.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.destroyed && c.isActiveAndEnabled && IsRoot(c))
            {
                _order.Add(c);
            }
        }
        // Insertion sort: stable, and allocation-free for the handful of canvases a scene has.
        for (int i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
        for (int i = 0; i < _order.Count; i++)
        {
            LayoutCanvas(_order[i], w, h);
        }
    }

    /// <summary>
    /// Lower sortingOrder comes first and so is drawn further back; on a tie the lower serial does,
    /// which keeps the order independent of registration.
    /// </summary>
    private static bool Before(Canvas a, Canvas b) => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.serial < b.serial);

    /// <summary>
    /// A canvas below another enabled canvas is not a root: the outer canvas's walk reaches it as
    /// an ordinary element. If the outer component is disabled, the inner canvas is laid out on its
    /// own.
    /// </summary>
    private static bool IsRoot(Canvas c)
    {
        for (var p = c.transform.parent; p != null; p = p.parent)
        {
            if (p.gameObject.GetComponent<Canvas>() is { } outer && outer.enabled)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// What ancestors pass down. Visit changes a copy, so one element's group or clip reaches its
    /// descendants but not its siblings. The clip has meaning only when clipped is true.
    /// </summary>
    private struct Inherited
    {
        public Rect clip;
        public bool clipped;
        public float alpha;
        public bool blocks;
        public bool interactable;
    }

    private void LayoutCanvas(Canvas canvas, int w, int h)
    {
        var rt = canvas.GetComponent<RectTransform>() ?? canvas.gameObject.AddComponent<RectTransform>();
        var scaler = canvas.GetComponent<CanvasScaler>();
        float s = scaler is { enabled: true } ? scaler.ComputeScale(w, h) : 1f;
        canvas.scaleFactor = s;
        // The canvas size in its own units. At 1920x1080 with scale 1.5 it is 1280x720; a centred
        // pivot then gives a localRect from (-640, -360) and an originPx of (960, 540).
        var size = new Vector2(w / s, h / s);
        rt.localRect = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
        rt.originPx = new Vector2(rt.pivot.X * w, h - rt.pivot.Y * h);
        rt.scalePx = new Vector2(s, s);
        rt.angle = 0f;
        rt.screen = new Rect(0f, 0f, w, h);
        rt.canvasCache = canvas;
        rt.layoutFrame = Engine.Time.frameCount;
        var inh = new Inherited { alpha = 1f, blocks = true, interactable = true };
        Visit(rt, canvas, ref inh, isRoot: true);
    }

    private void Visit(RectTransform rt, Canvas canvas, ref Inherited parentInh, bool isRoot)
    {
        rt.RefreshComponents();
        var inh = parentInh;
        if (rt.canvasGroup is { enabled: true } cg)
        {
            // Alphas multiply (0.5 inside 0.5 gives 0.25), while the two flags can only be turned
            // off on the way down, not back on.
            inh.alpha *= cg.alpha;
            inh.blocks &= cg.blocksRaycasts;
            inh.interactable &= cg.interactable;
        }
        if (rt.layoutGroup is { enabled: true } group)
        {
            // Must run before the children are visited, since Place reads the positions and sizes
            // they have at that moment.
            group.Arrange(rt.localRect);
        }
        var g = rt.graphic;
        if (g is not null && g.enabledField)
        {
            // Only this element's graphic is skipped when outside the clip; its children are still
            // visited, as they may lie elsewhere.
            bool culled = inh.clipped && !inh.clip.Overlaps(rt.screen);
            if (!culled)
            {
                // A hidden mask graphic still gets an entry, with draw false, so Raycast can hit
                // it.
                bool draw = !(g.gameObject.GetComponent<Mask>() is { enabled: true, showMaskGraphic: false });
                _draw.Add(new UiDrawEntry { graphic = g, rect = rt, clip = inh.clip, clipped = inh.clipped, alpha = inh.alpha, blocksRaycasts = inh.blocks, draw = draw });
            }
        }
        if (rt.selectable is { } sel)
        {
            sel.groupInteractable = inh.interactable;
            if (sel.enabledField && (!inh.clipped || inh.clip.Overlaps(rt.screen)))
            {
                _selectables.Add(sel);
            }
        }
        // Done after the element's own graphic is recorded, so a clipping element limits its
        // descendants and not itself. Nested clips intersect.
        if (rt.clipsChildren && !isRoot)
        {
            inh.clip = inh.clipped ? inh.clip.Intersect(rt.screen) : rt.screen;
            inh.clipped = true;
        }
        VisitChildren(rt.transform, rt, canvas, ref inh);
    }

    private void VisitChildren(Transform t, RectTransform frame, Canvas canvas, ref Inherited inh)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeSelf || go.destroyed)
            {
                continue;
            }
            var rt = go.GetComponent<RectTransform>();
            if (rt is null)
            {
                // A plain object in a UI tree passes its parent's rectangle on to its children.
                VisitChildren(go.transform, frame, canvas, ref inh);
                continue;
            }
            Place(rt, frame, canvas);
            Visit(rt, canvas, ref inh, isRoot: false);
        }
    }

    /// <summary>Computes the element's rectangle from its parent's: anchors, size, pivot, offsets and scale.</summary>
    private void Place(RectTransform rt, RectTransform parent, Canvas canvas)
    {
        // The fitter and layout group are read here, before Visit does its own refresh.
        rt.RefreshComponents();
        if (rt.fitter is { enabled: true } fit && rt.layoutGroup is { enabled: true } lg)
        {
            float pref = lg.PreferredAlongAxis();
            if (lg.IsVertical && fit.verticalFit == ContentSizeFitter.FitMode.PreferredSize)
            {
                // The anchors' share of the parent is subtracted because it is added back below:
                // preferred 300 with anchors spanning a parent 200 high stores 100, and 200 + 100
                // gives 300.
                rt.sizeDelta = new Vector2(rt.sizeDelta.X, pref - (rt.anchorMax.Y - rt.anchorMin.Y) * parent.localRect.height);
            }
            else if (!lg.IsVertical && fit.horizontalFit == ContentSizeFitter.FitMode.PreferredSize)
            {
                rt.sizeDelta = new Vector2(pref - (rt.anchorMax.X - rt.anchorMin.X) * parent.localRect.width, rt.sizeDelta.Y);
            }
        }
        var pr = parent.localRect;
        var aMin = new Vector2(pr.x + rt.anchorMin.X * pr.width, pr.y + rt.anchorMin.Y * pr.height);
        var aMax = new Vector2(pr.x + rt.anchorMax.X * pr.width, pr.y + rt.anchorMax.Y * pr.height);
        // Example: in the 1280x720 canvas above, anchors and pivot at (1, 1), sizeDelta (100, 40)
        // and anchoredPosition (-10, -10) put the pivot at (630, 350). That is pixel (1905, 15),
        // and the screen rectangle runs from (1755, 15) to (1905, 75).
        var size = aMax - aMin + rt.sizeDelta;
        var tr = rt.transform;
        var lp = tr.localPosition;
        var pivotPos = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition + new Vector2(lp.X, lp.Y);
        var ls = tr.localScale;
        var ps = parent.scalePx;
        rt.scalePx = new Vector2(ps.X * ls.X, ps.Y * ls.Y);
        rt.originPx = parent.originPx + new Vector2(pivotPos.X * ps.X, -pivotPos.Y * ps.Y);
        rt.localRect = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
        // The scale check avoids dividing by almost zero below; such an element keeps its ordinary
        // rectangle.
        if (rt.coversCanvas && canvas.GetComponent<RectTransform>() is { } root && MathF.Abs(rt.scalePx.X) > 1e-6f && MathF.Abs(rt.scalePx.Y) > 1e-6f)
        {
            // The canvas's own rectangle in this element's units, about the pivot placed above.
            var c = root.screen;
            float ax = (c.x - rt.originPx.X) / rt.scalePx.X, bx = (c.x + c.width - rt.originPx.X) / rt.scalePx.X;
            float ay = (rt.originPx.Y - c.y - c.height) / rt.scalePx.Y, by = (rt.originPx.Y - c.y) / rt.scalePx.Y;
            rt.localRect = Rect.MinMaxRect(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by));
        }
        // A negative scale swaps the edges, so the smaller and larger values are sorted out before
        // the rectangle is built.
        float x0 = rt.originPx.X + rt.localRect.xMin * rt.scalePx.X, x1 = rt.originPx.X + rt.localRect.xMax * rt.scalePx.X;
        float y0 = rt.originPx.Y - rt.localRect.yMax * rt.scalePx.Y, y1 = rt.originPx.Y - rt.localRect.yMin * rt.scalePx.Y;
        rt.screen = Rect.MinMaxRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        var q = tr.localRotation;
        rt.angle = parent.angle + (q.Z == 0f && q.X == 0f && q.Y == 0f ? 0f : NormalizeAngle(tr.localEulerAngles.Z));
        rt.canvasCache = canvas;
        rt.layoutFrame = Engine.Time.frameCount;
    }

    /// <summary>
    /// Maps 350 to -10 and leaves 180 as it is, so a small clockwise turn stays a small number.
    /// </summary>
    private static float NormalizeAngle(float a) => a > 180f ? a - 360f : a;

    /// <summary>The topmost graphic that takes pointer hits at a screen point (pixels from the top left).</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        // The list is back to front, so walking it from the end finds the topmost graphic first.
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var e = _draw[i];
            var g = e.graphic;
            // Destroyed and active are checked again because either may have changed since the
            // list was built.
            if (!e.blocksRaycasts || !g.raycastTarget || g.destroyed || !g.isActiveAndEnabled)
            {
                continue;
            }
            if (e.clipped && !e.clip.Contains(screenPoint))
            {
                continue;
            }
            if (e.rect.screen.Contains(screenPoint))
            {
                return g.gameObject;
            }
        }
        return null;
    }
}
