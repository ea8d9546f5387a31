/*
 * Drives the UI through real engine frames without a display and checks layout, pointer hits,
 * scrolling, keyboard selection, text and input fields. A test builds a canvas and elements with
 * the helpers below, runs a frame so that layout is in place, queues input on the script, then
 * runs enough frames for that input to play out before it asserts. In a 1080×1920 window the
 * canvas scale is 1, so canvas units, screen pixels and pointer positions share the same numbers.
 * Button clicks are read back from a list of names, in click order. The fill tests call
 * FillGeometry directly and need no engine.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Platform.Tests.UI;

public class UiHeadlessTests
{
    private static TestEngine Sized(int width, int height) =>
        new(configure: o =>
        {
            o.Width = width;
            o.Height = height;
            o.RethrowComponentExceptions = true;
        });

    /// <summary>
    /// The scaler's reference size is left at its default, and the expected numbers in these tests
    /// rest on that being 1080×1920. With match at 0 the scale is window width / 1080, so a
    /// 540-wide window gives 0.5 pixels per unit.
    /// </summary>
    private static Transform Canvas(float match = 0f)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        return go.transform;
    }

    /// <summary>
    /// Positions run from the anchors to the pivot, with y growing upwards. Where both anchors are
    /// the same point, size is the element's own size; where they span the parent, size is added to
    /// that span, so -40 leaves 20 units free on each side of a centred element. Without a pivot
    /// the element is placed by its centre; pass (0, 1) to place it by its top left corner.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos, Vector2? pivot = null)
    {
        var r = new GameObject(name, parent).AddComponent<RectTransform>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.sizeDelta = size;
        r.anchoredPosition = pos;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>
    /// The centre is given from the parent's top left with y downwards, as the script's pointer
    /// positions are, so y is negated for the anchored position. For a button directly on a canvas
    /// of scale 1, a click at the same numbers lands on its middle.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, Vector2 center, Vector2 size, List<string> log)
    {
        var r = Element(name, parent, new(0, 1), new(0, 1), size, new Vector2(center.X, -center.Y));
        // The button needs a graphic to be hit by the pointer; a test lets clicks through by
        // turning off this image's raycastTarget.
        r.gameObject.AddComponent<Image>();
        var b = r.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Expected rects are in window pixels, measured from the top left with y downwards. In the
    /// 810×960 window the scale is 810 / 1080 = 0.75: the bar is (1080 - 40) × 0.75 = 780 wide, its
    /// top is at (1280 - 120) × 0.75 = 870, and the square's top is at (1280 - 300) / 2 × 0.75 =
    /// 367.5.
    /// </summary>
    public static TheoryData<int, int, Rect, Rect, Rect> AnchorCases() => new()
    {
        // window, then expected screen rects of: a 200×100 box anchored top-left at (40, -60),
        // a bar stretched across the bottom with 20 units of margin, 120 tall,
        // and a 300×300 square in the middle.
        { 540, 960, new(20, 30, 100, 50), new(10, 900, 520, 60), new(195, 405, 150, 150) },
        { 1080, 1920, new(40, 60, 200, 100), new(20, 1800, 1040, 120), new(390, 810, 300, 300) },
        // A wider window at matched width: the canvas is 1080 wide and 1280 tall in units.
        { 810, 960, new(30, 45, 150, 75), new(15, 870, 780, 90), new(292.5f, 367.5f, 225, 225) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_place_elements_for_the_window_size(int w, int h, Rect corner, Rect bar, Rect square)
    {
        using var t = Sized(w, h);
        var c = Canvas();
        var a = Element("corner", c, new(0, 1), new(0, 1), new(200, 100), new(40, -60), new Vector2(0, 1));
        // The bar's pivot is its centre, so a y of 60, half its height of 120, rests it on the
        // bottom edge.
        var b = Element("bar", c, new(0, 0), new(1, 0), new(-40, 120), new(0, 60));
        var s = Element("square", c, new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 300), Vector2.Zero);
        t.Host.Step();
        Assert.Equal(corner, a.screenRect);
        Assert.Equal(bar, b.screenRect);
        Assert.Equal(square, s.screenRect);
    }

    [Theory]
    // A block shrunk about its top edge, shifted, and nested in a shrunk, offset parent.
    [InlineData(1280, 720, 0.9f, 0f, 1f)]
    [InlineData(1280, 720, 0.6f, 150f, 1f)]
    [InlineData(540, 960, 0.8f, -40f, 0.5f)]
    public void A_canvas_cover_fills_the_window_under_scaled_parents_and_centres_its_card(int w, int h, float scale, float shift, float outerScale)
    {
        using var t = Sized(w, h);
        var c = Canvas();
        // Being 100×80 units smaller than the canvas and off centre by (30, 20), this parent
        // already misses the window's edges before any scale is applied.
        var outer = Element("outer", c, Vector2.Zero, Vector2.One, new(-100, -80), new(30, 20));
        outer.transform.localScale = new Vector3(outerScale, outerScale, 1f);
        // The pivot at the middle of the top edge keeps that edge in place when the block is
        // scaled, so the block shrinks upwards and its centre moves away from its parent's.
        var block = Element("block", outer.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(shift, 0), new Vector2(0.5f, 1f));
        block.transform.localScale = new Vector3(scale, scale, 1f);
        // The control: it has the same anchors and parent as the cover but no CoverCanvas, so the
        // gap between the two rects shows what that component does.
        var plain = Element("plain", block.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var cover = Element("cover", block.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        cover.gameObject.AddComponent<CoverCanvas>();
        cover.gameObject.AddComponent<Image>().raycastTarget = true;
        var card = Element("card", cover.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero);
        // The cover's rect depends on the scales and offsets of its parents, so the whole tree is
        // built before the frame that lays it out.
        t.Host.Step();
        // Without the cover the stretched element is as short of the window as its parents make it.
        Assert.True(plain.screenRect.width < w - 1 || plain.screenRect.height < h - 1, $"the fixture should shrink: {plain.screenRect}");
        var r = cover.screenRect;
        Assert.Equal(0f, r.x, 2);
        Assert.Equal(0f, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
        var m = card.screenRect;
        Assert.Equal(w / 2f, m.x + m.width / 2f, 2);
        Assert.Equal(h / 2f, m.y + m.height / 2f, 2);
        // Its card keeps the scale of the block it belongs to.
        float px = c.gameObject.GetComponent<Canvas>()!.scaleFactor * scale * outerScale;
        // In the 540×960 case px is 0.5 × 0.8 × 0.5 = 0.2, so the 200-unit card must be 40 pixels
        // wide. A cover that filled the window by undoing its parents' scale would pass the checks
        // above and fail here.
        Assert.Equal(200f * px, m.width, 2);
        // The corners of the window take the pointer there.
        var events = EventSystem.current!;
        // These two points, bottom left and top right, lie one pixel inside the window, so the hit
        // area has to reach as far as the rect does.
        Assert.Same(cover.gameObject, events.RaycastAt(new Vector2(1f, h - 1f)));
        Assert.Same(cover.gameObject, events.RaycastAt(new Vector2(w - 1f, 1f)));
    }

    /// <summary>
    /// The width ratio is w / 1080 and the height ratio h / 1920. At 540×960 both are 0.5, so match
    /// changes nothing; at 1080×960 they are 1 and 0.5, which tells the two ends of match apart.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    // Blended in log space: halfway between 1 and 0.5 is 1/√2.
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void Scaler_matches_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        using var t = Sized(w, h);
        var c = Canvas(match);
        t.Host.Step();
        Assert.Equal(expected, c.gameObject.GetComponent<Canvas>()!.scaleFactor, 5);
    }

    /// <summary>
    /// "under" covers 100 to 500 on both axes and "over" covers 300 to 500, so (400, 400) lies in
    /// both while (150, 150) lies in "under" alone. "over" is created later and is therefore drawn
    /// on top.
    /// </summary>
    [Fact]
    public void Click_goes_to_the_topmost_button_and_disabled_buttons_swallow_it()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var log = new List<string>();
        var under = MakeButton("under", c, new(300, 300), new(400, 400), log);
        var over = MakeButton("over", c, new(400, 400), new(200, 200), log);
        t.Host.Step();

        t.Script.Click(new(400, 400)).Click(new(150, 150)).Idle(2);
        // Scripted steps are spread over frames, so the count must be large enough for the whole
        // queue; with too few, the assertion would run before the last release.
        t.Host.RunFrames(5);
        Assert.Equal(new[] { "over", "under" }, log);

        // Drawn last but not interactable: it still takes the hit, and nothing happens.
        log.Clear();
        over.interactable = false;
        t.Script.Click(new(400, 400)).Idle(2);
        t.Host.RunFrames(4);
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, over.currentSelectionState);

        // Not a raycast target: the click falls through to the button below.
        over.GetComponent<Image>()!.raycastTarget = false;
        t.Script.Click(new(400, 400)).Idle(2);
        t.Host.RunFrames(4);
        Assert.Equal(new[] { "under" }, log);

        // Pressed on one button, released on another: no click at all.
        log.Clear();
        over.GetComponent<Image>()!.raycastTarget = true;
        over.interactable = true;
        t.Script.Press(new(400, 400)).MoveTo(new(150, 150)).Release().Idle(2);
        // The press lands on "over" and the release on "under". Both are interactable again, so an
        // empty log means that neither half of the gesture counted as a click for either button.
        t.Host.RunFrames(5);
        Assert.Empty(log);
    }

    [Fact]
    public void Later_canvas_by_sort_order_is_on_top()
    {
        using var t = Sized(1080, 1920);
        var log = new List<string>();
        var front = Canvas();
        // "front" is built first, so creation order alone would put "back" over it. The sorting
        // order of 5 against the other canvas's default has to win.
        front.gameObject.GetComponent<Canvas>()!.sortingOrder = 5;
        MakeButton("front", front, new(300, 300), new(200, 200), log);
        var back = Canvas();
        MakeButton("back", back, new(300, 300), new(200, 200), log);
        t.Host.Step();
        t.Script.Click(new(300, 300)).Idle();
        t.Host.RunFrames(3);
        Assert.Equal(new[] { "front" }, log);
    }

    /// <summary>
    /// Builds a list of 20 rows whose names go to the log when clicked. Layout needs a frame or
    /// more after this before the row positions and the content height can be relied on.
    /// </summary>
    private static (ScrollRect scroll, List<Button> rows, List<string> log) ScrollList(Transform c)
    {
        // A 400-unit viewport at the top left showing rows 100 tall with 10 spacing: rows 0-3 fit (0-430).
        var log = new List<string>();
        // Anchored and pivoted at the top left, the viewport covers (0, 0, 600, 400) on screen in
        // a 1080×1920 window, which is also the clip rect the rows must get.
        var view = Element("view", c, new(0, 1), new(0, 1), new(600, 400), Vector2.Zero, new Vector2(0, 1));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // The content spans the viewport's width and hangs from its top edge. With the pivot on
        // that edge, the height set by the fitter extends downwards and row 0 stays at the top.
        var content = Element("content", view.transform, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        // Clamped movement without inertia leaves the offset exactly where a test or the wheel
        // puts it, so it can be compared for equality. The drag test turns inertia back on.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        var rows = new List<Button>();
        for (int i = 0; i < 20; i++)
        {
            // The row's width of 0 is a placeholder that the layout group widens to the viewport's
            // 600; the height of 100 is kept.
            var r = Element($"row{i}", content.transform, new(0, 1), new(0, 1), new(0, 100), Vector2.Zero);
            r.gameObject.AddComponent<Image>();
            var b = r.gameObject.AddComponent<Button>();
            string n = r.gameObject.name;
            b.onClick.AddListener(() => log.Add(n));
            rows.Add(b);
        }
        return (scroll, rows, log);
    }

    [Fact]
    public void Scrolled_list_draws_and_hits_only_its_visible_rows()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var (scroll, rows, log) = ScrollList(c);
        // Here row i starts at 110 × i, so row 1 is expected at y = 110, and the content is 20
        // rows and 19 gaps tall, 2190 in all.
        t.Host.RunFrames(2);
        var content = scroll.content!;
        Assert.Equal(20 * 100 + 19 * 10, content.rect.height, 3);
        Assert.Equal(new Rect(0, 110, 600, 100), rows[1].GetComponent<RectTransform>()!.screenRect);

        // Scroll by three rows and a half: row 3 is at the top, partly cut; row 7 starts at 385.
        scroll.scrollOffset = 3 * 110 + 50;
        t.Host.RunFrames(1);
        var ui = t.Engine.GetSystem<UISystem>()!;
        var drawn = ui.DrawList.Select(e => e.graphic.gameObject.name).Where(n => n.StartsWith("row")).ToArray();
        // With the offset at 380, row i starts at 110 × i - 380. Row 2 ends at -60, out of sight;
        // row 3 spans -50 to 50; row 7 starts at 390, ten units above the viewport's lower edge;
        // row 8 starts at 500 and is left out of the draw list.
        Assert.Equal(new[] { "row3", "row4", "row5", "row6", "row7" }, drawn);
        // A partly visible row carries the full viewport as its clip, not a rect trimmed to the
        // row.
        Assert.All(ui.DrawList.Where(e => e.graphic.gameObject.name.StartsWith("row")), e => Assert.Equal(new Rect(0, 0, 600, 400), e.clip));

        // Row 8 lies at 495 on screen, under the viewport's edge: the click there hits nothing in the list.
        t.Script.Click(new(300, 20)).Click(new(300, 390)).Click(new(300, 500)).Idle();
        t.Host.RunFrames(8);
        // The click at y = 20 falls in the visible half of row 3, and the one at y = 390 on the
        // very first line of row 7.
        Assert.Equal(new[] { "row3", "row7" }, log);
        Assert.Null(ui.Raycast(new(300, 500)));

        // The wheel over the list scrolls back towards the top, clamped there; outside it, nothing.
        t.Script.Wheel(5f).Idle();
        t.Host.RunFrames(2);
        // The pointer still rests at (300, 500) from the last click, below the list, so the wheel
        // leaves the offset at 3 × 110 + 50 = 380.
        Assert.Equal(380f, scroll.scrollOffset);
        t.Script.MoveTo(new(300, 200)).Wheel(5f).Idle();
        t.Host.RunFrames(2);
        // Over the list the same wheel step is enough to cover all 380 units, and the offset stops
        // at 0 instead of going negative. A normalized position of 1 means the top.
        Assert.Equal(0f, scroll.scrollOffset);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_does_not_click_the_row_under_the_finger()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var (scroll, _, log) = ScrollList(c);
        // ScrollList switches inertia off; the second half of this test needs it.
        scroll.inertia = true;
        t.Host.RunFrames(2);
        t.Script.Drag(new(300, 350), new(300, 150), 10);
        t.Host.RunFrames(12);
        Assert.Empty(log);
        float afterDrag = scroll.scrollOffset;
        // The finger travels 350 - 150 = 200 units upwards. The range allows up to 20 of them not
        // to reach the list, but no overshoot.
        Assert.InRange(afterDrag, 180f, 200f);
        // Let go mid-flick: it carries on, slowing down.
        t.Host.RunFrames(30);
        Assert.True(scroll.scrollOffset > afterDrag + 5f, $"{scroll.scrollOffset} after {afterDrag}");
        Assert.True(scroll.scrollOffset <= scroll.scrollRange);
    }

    /// <summary>
    /// Each row gives the method, the amount, the origin, then the inside and outside points. The
    /// origin's meaning depends on the method: for Horizontal 0 fills from the left and 1 from the
    /// right, for Vertical 0 is the bottom, and for Radial360 2 is the top. So Horizontal at 0.25
    /// from origin 1 fills x above 0.75, which takes 0.8 and leaves 0.7.
    /// </summary>
    public static TheoryData<FillMethod, float, int, (float x, float y)[], (float x, float y)[]> FillCases() => new()
    {
        // Points of the unit square (0,0 bottom left) inside and outside the filled part.
        { FillMethod.Horizontal, 0.5f, 0, new[] { (0.1f, 0.5f), (0.49f, 0.9f) }, new[] { (0.51f, 0.5f), (0.9f, 0.1f) } },
        { FillMethod.Horizontal, 0.25f, 1, new[] { (0.8f, 0.5f) }, new[] { (0.7f, 0.5f), (0.1f, 0.5f) } },
        { FillMethod.Vertical, 0.3f, 0, new[] { (0.5f, 0.2f) }, new[] { (0.5f, 0.4f) } },
        // From the top, clockwise, 30%: 108°, past three o'clock but not the bottom right corner (135°).
        { FillMethod.Radial360, 0.3f, 2, new[] { (0.6f, 0.95f), (0.95f, 0.5f), (0.95f, 0.45f) }, new[] { (0.95f, 0.2f), (0.4f, 0.9f), (0.2f, 0.2f) } },
        // Three quarters from the top: everything but the top-left quadrant.
        { FillMethod.Radial360, 0.75f, 2, new[] { (0.9f, 0.9f), (0.9f, 0.1f), (0.1f, 0.1f), (0.05f, 0.45f) }, new[] { (0.1f, 0.9f), (0.45f, 0.95f) } },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Fill_geometry_covers_the_filled_part(FillMethod method, float amount, int origin, (float x, float y)[] inside, (float x, float y)[] outside)
    {
        // Build writes into the caller's buffer and returns how many points it used, so the buffer
        // has MaxPoints of room and just the first n are read.
        Span<Vector2> poly = stackalloc Vector2[FillGeometry.MaxPoints];
        int n = FillGeometry.Build(method, amount, origin, clockwise: true, poly);
        var shape = poly[..n];
        // A radial fill is a fan around its first point, the centre. Past half a turn its outline
        // is no longer convex, as in the three-quarter case, so Contains has to be told which kind
        // of shape it gets.
        bool fan = method == FillMethod.Radial360;
        foreach (var (x, y) in inside)
        {
            Assert.True(FillGeometry.Contains(shape, fan, new Vector2(x, y)), $"({x}, {y}) should be filled");
        }
        foreach (var (x, y) in outside)
        {
            Assert.False(FillGeometry.Contains(shape, fan, new Vector2(x, y)), $"({x}, {y}) should be empty");
        }
    }

    [Fact]
    public void Full_and_empty_radial_fills()
    {
        Span<Vector2> poly = stackalloc Vector2[FillGeometry.MaxPoints];
        Assert.Equal(0, FillGeometry.Build(FillMethod.Radial360, 0f, 0, true, poly));
        int n = FillGeometry.Build(FillMethod.Radial360, 1f, 0, true, poly);
        // Centre, start, four corners, end.
        Assert.Equal(7, n);
        // One point close to each corner: a fan that skipped a corner would cut straight across it
        // and leave that point out.
        foreach (var p in new[] { new Vector2(0.01f, 0.01f), new(0.99f, 0.01f), new(0.99f, 0.99f), new(0.01f, 0.99f) })
        {
            Assert.True(FillGeometry.Contains(poly[..n], true, p));
        }
    }

    /// <summary>
    /// Records selection changes as "+name" and "-name". The list is static so that components on
    /// different objects write to one sequence, which makes the order between them testable; it
    /// outlives a test, so a test must clear it before use.
    /// </summary>
    private sealed class SelectionLog : Component, ISelectHandler, IDeselectHandler
    {
        public static readonly List<string> Events = new();

        public void OnSelect(BaseEventData eventData) => Events.Add("+" + gameObject.name);

        public void OnDeselect(BaseEventData eventData) => Events.Add("-" + gameObject.name);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_button_and_Return_clicks_it()
    {
        using var t = Sized(1080, 1920);
        SelectionLog.Events.Clear();
        var c = Canvas();
        var log = new List<string>();
        // A 2×2 grid, plus a far button to the right that must not be chosen over the near one.
        var a = MakeButton("a", c, new(200, 200), new(150, 100), log);
        var b = MakeButton("b", c, new(500, 200), new(150, 100), log);
        var cc = MakeButton("c", c, new(200, 500), new(150, 100), log);
        var d = MakeButton("d", c, new(500, 520), new(150, 100), log);
        // "far" has no SelectionLog, so if the right arrow chose it over "b", the "+b" entry would
        // be missing from the sequence.
        MakeButton("far", c, new(1000, 220), new(150, 100), log);
        foreach (var s in new Component[] { a, b, cc, d })
        {
            s.gameObject.AddComponent<SelectionLog>();
        }
        t.Host.Step();
        EventSystem.current!.SetSelectedGameObject(a.gameObject);
        t.Script.Tap(KeyCode.RightArrow).Tap(KeyCode.DownArrow).Tap(KeyCode.LeftArrow).Tap(KeyCode.UpArrow).Tap(KeyCode.LeftArrow).Idle();
        t.Host.RunFrames(12);
        // Setting the selection gives "+a"; right, down, left and up then go round the grid
        // through b, d and c back to a. The old button is deselected before the new one is
        // selected. The last left arrow finds nothing beyond "a" and must add no entry, not even a
        // repeated selection.
        Assert.Equal(new[] { "+a", "-a", "+b", "-b", "+d", "-d", "+c", "-c", "+a" }, SelectionLog.Events);
        Assert.Same(a.gameObject, EventSystem.current.currentSelectedGameObject);

        t.Script.Tap(KeyCode.Return).Tap(KeyCode.RightArrow).Tap(KeyCode.Space).Idle();
        t.Host.RunFrames(8);
        // Return clicks "a", the arrow moves to "b", and Space clicks that, so both keys act on
        // the current selection.
        Assert.Equal(new[] { "a", "b" }, log);

        // A press on empty space clears the selection.
        t.Script.Click(new(800, 1500)).Idle();
        t.Host.RunFrames(3);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.Equal("-b", SelectionLog.Events[^1]);
    }

    public static TheoryData<string, float, float, string?> EllipsisCases => new()
    {
        // text, box width and height (one line of 40 is about 47 tall), the shown text's end or null when it fits
        { "Short title", 600f, 60f, null },
        { "A rather long song title that goes on well past its row", 600f, 60f, "…" },
        { "A rather long song title that goes on well past its row and on", 600f, 110f, "…" },
        { "Supercalifragilisticexpialidociousandmore", 300f, 60f, "…" },
        // Lines dropped below a last line that has room for the mark: the line keeps all its words.
        { "Four words fit here and the rest goes to lines below", 600f, 60f, "…" },
    };

    /// <summary>
    /// With a null end the text must fit unmarked. Otherwise the marked last line is checked for
    /// width, for a cut at a word's end, and against the same text laid out without the mark.
    /// </summary>
    [Theory]
    [MemberData(nameof(EllipsisCases))]
    public void A_text_cut_to_its_box_ends_in_an_ellipsis_after_a_whole_word_and_fits(string words, float width, float height, string? end)
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var r = Element("Label", c, new(0.5f, 0.5f), new(0.5f, 0.5f), new(width, height), Vector2.Zero);
        var text = r.gameObject.AddComponent<Text>();
        text.fontSize = 40;
        text.text = words;
        // On by default: no text needs to ask for it.
        t.Host.Step();
        var lines = text.lines;
        var last = lines[^1];
        if (end is null)
        {
            Assert.All(lines, l => Assert.False(l.ellipsis));
            // The space at a line break belongs to no line, so the line lengths plus one for each
            // break add up to the whole text.
            Assert.Equal(words.Length, lines.Sum(l => l.length) + lines.Count - 1);
            return;
        }
        Assert.True(last.ellipsis, "the last line shows that the text goes on");
        Assert.True(last.width <= width + 0.01f, $"the cut line with its ellipsis is {last.width} wide in a box of {width}");
        string shown = words.Substring(last.start, last.length);
        Assert.False(shown.EndsWith(' '));
        // A cut after a whole word where the line has more than one.
        if (shown.Contains(' '))
        {
            // The character after the cut must be the space that followed the last shown word. The
            // single long word has no space to cut at and may be split, so it skips this check.
            Assert.Equal(' ', words[last.start + last.length]);
        }
        // The same text without the flag is cut without a mark; where its last line leaves room
        // for the mark, the marked line has all of that line's words.
        text.ellipsis = false;
        // No frame is run after the flag changes, so reading the lines has to give the new layout
        // at once.
        Assert.All(text.lines, l => Assert.False(l.ellipsis));
        var plain = text.lines[^1];
        // The mark's width: its advance for a font size of 1, times the size of 40 set above.
        float dots = text.EffectiveFont.AdvancePerEm(Text.EllipsisChar) * 40f;
        // Where the unmarked line plus the mark would overflow, words have to go and the two lines
        // may differ, so they are compared just when both fit. The search for a space leaves out a
        // last line that begins in the text's final word.
        if (plain.width + dots <= width && words.IndexOf(' ', plain.start) is > 0)
        {
            Assert.Equal(words.Substring(plain.start, plain.length).TrimEnd(), shown);
        }
    }

    /// <summary>
    /// From "from" at (500, 500), 200×100, which button each arrow reaches among: one on the same
    /// row further off and one nearer but a row lower ("row" and "low"), a wide one straight below
    /// further off and a small one diagonally closer ("below" and "diagonal").
    /// </summary>
    public static TheoryData<KeyCode, string> InLineCases => new()
    {
        { KeyCode.LeftArrow, "row" },
        { KeyCode.DownArrow, "below" },
        { KeyCode.RightArrow, "right" },
        { KeyCode.UpArrow, "up" },
    };

    /// <summary>
    /// "from" spans 400 to 600 across and 450 to 550 down. Each expected button overlaps it on the
    /// axis across the arrow: "row" spans 450 to 550 down, while "low", 20 units to the left
    /// instead of 175, starts at 560 and so lies beside the line. "upDiagonal" is the same kind of
    /// rival for "up", 30 units above instead of 250.
    /// </summary>
    [Theory]
    [MemberData(nameof(InLineCases))]
    public void An_arrow_goes_to_the_control_in_line_before_a_nearer_one_beside_the_line(KeyCode key, string expected)
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var log = new List<string>();
        var from = MakeButton("from", c, new(500, 500), new(200, 100), log);
        MakeButton("row", c, new(150, 500), new(150, 100), log);
        MakeButton("low", c, new(330, 610), new(100, 100), log);
        MakeButton("below", c, new(500, 900), new(400, 100), log);
        MakeButton("diagonal", c, new(760, 680), new(100, 100), log);
        MakeButton("right", c, new(900, 520), new(100, 100), log);
        MakeButton("up", c, new(560, 150), new(300, 100), log);
        MakeButton("upDiagonal", c, new(700, 380), new(80, 80), log);
        t.Host.Step();
        EventSystem.current!.SetSelectedGameObject(from.gameObject);
        t.Script.Tap(key).Idle();
        t.Host.RunFrames(3);
        Assert.Equal(expected, EventSystem.current.currentSelectedGameObject?.name);
    }

    [Fact]
    public void Arrow_keys_pass_over_buttons_under_a_panel_and_reach_them_again_once_it_closes()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var log = new List<string>();
        var under = MakeButton("under", c, new(540, 400), new(300, 120), log);
        // A half-screen panel over the lower part, with its own button.
        var panel = Element("panel", c, new(0, 0), new(1, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.gameObject.AddComponent<Image>();
        var covered = MakeButton("covered", c, new(540, 1100), new(300, 120), log);
        // "covered" was added after the panel and would be drawn over it. Moving it to the first
        // place among the siblings puts it beneath.
        covered.transform.SetSiblingIndex(0);
        // The panel's top is at 960, so this button's centre is at 960 + 300 = 1260 on screen,
        // further from "under" at 400 than "covered" at 1100.
        var onPanel = MakeButton("onPanel", panel.transform, new(540, 300), new(300, 120), log);
        t.Host.Step();
        EventSystem.current!.SetSelectedGameObject(under.gameObject);
        t.Script.Tap(KeyCode.DownArrow).Idle();
        t.Host.RunFrames(3);
        // "covered" lies nearer under "under", but the panel is over it.
        Assert.Same(onPanel.gameObject, EventSystem.current.currentSelectedGameObject);

        // This hides the panel's own button too, and that button holds the selection, so the
        // starting point is set again before the next arrow.
        panel.gameObject.SetActive(false);
        EventSystem.current.SetSelectedGameObject(under.gameObject);
        t.Script.Tap(KeyCode.DownArrow).Idle();
        t.Host.RunFrames(3);
        Assert.Same(covered.gameObject, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void Input_field_takes_typing_backspace_and_submits_on_Return()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var r = Element("field", c, new(0, 1), new(0, 1), new(600, 120), new(400, -200));
        r.gameObject.AddComponent<Image>();
        var field = r.gameObject.AddComponent<InputField>();
        var text = Element("text", r.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        text.fontSize = 40;
        field.textComponent = text;
        // Eight is the length of "Hopper!!", so the typing below runs into the limit.
        field.characterLimit = 8;
        var submitted = new List<string>();
        var ended = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        t.Host.Step();

        // Typing before focus goes nowhere.
        t.Script.Type("zz").Click(new(400, 200)).Type("Hopx").Tap(KeyCode.Backspace).Type("per!! and more").Idle();
        t.Host.RunFrames(8);
        Assert.True(field.isFocused);
        // "zz" came before the click that gives focus and is lost. "Hopx" less one character is
        // "Hop"; "per!!" fills the limit of eight, and " and more" is dropped without ending the
        // edit.
        Assert.Equal("Hopper!!", field.text);
        Assert.Equal("Hopper!!", text.text);
        Assert.Empty(submitted);

        t.Script.Tap(KeyCode.Return).Idle();
        t.Host.RunFrames(3);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Hopper!!" }, submitted);
        // Return raises both events, submit and end of edit, with the same text.
        Assert.Equal(new[] { "Hopper!!" }, ended);

        // Focus again, type, then press elsewhere: the edit ends without a submit.
        t.Script.Click(new(400, 200)).Type("x").Idle().Tap(KeyCode.Backspace).Type("?").Click(new(900, 1500)).Idle();
        t.Host.RunFrames(10);
        Assert.False(field.isFocused);
        // The field is full on the second focus, so "x" is refused; Backspace takes off the last
        // "!", and "?" fills the free place.
        Assert.Equal("Hopper!?", field.text);
        Assert.Single(submitted);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Captured_input_keeps_the_ui_from_seeing_clicks()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var log = new List<string>();
        MakeButton("b", c, new(300, 300), new(200, 200), log);
        t.Host.Step();
        // The same object must be passed to Capture and Release, as it identifies who holds the
        // input.
        var owner = new object();
        t.Engine.Input.Capture(owner);
        t.Script.Click(new(300, 300)).Idle();
        t.Host.RunFrames(3);
        Assert.Empty(log);
        t.Engine.Input.Release(owner);
        t.Script.Click(new(300, 300)).Idle();
        t.Host.RunFrames(3);
        // A single entry shows that the click made during the capture was dropped, not kept and
        // delivered after the release.
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void Text_wraps_at_words_aligns_and_shrinks_to_fit()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var r = Element("label", c, new(0, 1), new(0, 1), new(400, 300), Vector2.Zero, new Vector2(0, 1));
        var text = r.gameObject.AddComponent<Text>();
        text.fontSize = 40;
        text.text = "one two three four five six seven";
        text.alignment = TextAnchor.UpperRight;
        t.Host.Step();
        var lines = text.lines;
        Assert.True(lines.Count >= 2);
        foreach (var l in lines)
        {
            Assert.True(l.width <= 400f, $"line of {l.width}");
            // Right alignment puts each line's start at the box width less the line's own width.
            Assert.Equal(400f - l.width, l.x, 3);
            string s = text.text.Substring(l.start, l.length);
            Assert.False(s.StartsWith(' ') || s.EndsWith(' '), $"'{s}'");
        }
        // Spaces at line breaks belong to no line, so both sides are compared without spaces; a
        // word lost, repeated or out of order at a break would show.
        Assert.Equal(text.text.Replace(" ", ""), string.Concat(lines.Select(l => text.text.Substring(l.start, l.length))).Replace(" ", ""));

        // Best fit picks a size between the two limits, whatever fontSize says: the result has to
        // pass the 40 set above, and the word has to take up at least 300 of the 400 units.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 10;
        text.resizeTextMaxSize = 200;
        text.text = "WIDE";
        t.Host.Step();
        float best = text.usedFontSize;
        Assert.Single(text.lines);
        Assert.InRange(text.lines[0].width, 300f, 400f);
        Assert.True(best > 40f, $"best fit {best}");
    }

    /// <summary>
    /// Two texts with the same box and style, one given the number and the other its string, must
    /// agree on content, line and preferred width after every change.
    /// </summary>
    [Fact]
    public void A_number_set_on_a_text_lays_out_and_reads_like_its_string()
    {
        using var t = Sized(1080, 1920);
        var c = Canvas();
        var r = Element("score", c, new(0, 1), new(0, 1), new(400, 100), Vector2.Zero, new Vector2(0, 1));
        var byNumber = r.gameObject.AddComponent<Text>();
        var r2 = Element("score2", c, new(0, 1), new(0, 1), new(400, 100), Vector2.Zero, new Vector2(0, 1));
        var byString = r2.gameObject.AddComponent<Text>();
        foreach (var text in new[] { byNumber, byString })
        {
            text.fontSize = 60;
            text.alignment = TextAnchor.MiddleCenter;
        }
        // Same value twice, then a longer one, a negative one and back to a string: each must relayout.
        foreach (int value in new[] { 7, 7, 1570, -45, 0 })
        {
            byNumber.SetNumber(value);
            byString.text = value.ToString();
            t.Host.Step();
            Assert.Equal(value.ToString(), byNumber.text);
            Assert.Single(byNumber.lines);
            Assert.Equal(byString.lines[0], byNumber.lines[0]);
            Assert.Equal(byString.preferredWidth, byNumber.preferredWidth);
        }
        byNumber.text = "GAME OVER";
        t.Host.Step();
        Assert.Equal("GAME OVER", byNumber.text);
        // Nine characters, the space included, on one line.
        Assert.Equal(9, byNumber.lines[0].length);
        byNumber.SetNumber(12);
        t.Host.Step();
        // Going back from a string to a number must replace the line as well as the text; a stale
        // layout would still be nine long.
        Assert.Equal(2, byNumber.lines[0].length);
        Assert.Equal("12", byNumber.text);
    }
}
