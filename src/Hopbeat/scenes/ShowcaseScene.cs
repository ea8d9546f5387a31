/*
 * Fills the scene with a fixed demonstration picture, made entirely in code. Build first sets up
 * the 3D world (fog, camera, light, ground, shapes, tiles, an animated ball and sparks), then a
 * canvas with a title and a menu over it. The two halves share no objects, but the camera is aimed
 * to leave the lower part of the view to the menu. Inside the menu, the buttons and song rows do
 * one thing when clicked: they write to the same status label, which is therefore created before
 * them.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The engine at a glance, in one frame: lit shapes and a row of tiles fading into fog, a hopping
/// ball and sparks above the 3D view, and over it a title, a progress bar, buttons that light up
/// under the mouse and a scrolling song list.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>How far the progress bar is filled; fixed so the picture is the same every run.</summary>
    public const float Progress = 0.5f;

    /// <summary>
    /// The alpha of 0.86 lets the 3D view show faintly through the menu.
    /// </summary>
    private static readonly Color Panel = new(0.09f, 0.07f, 0.2f, 0.86f);
    private static readonly Color Row = Color.FromHex(0x2F2862);
    private static readonly Color Track = Color.FromHex(0x3A3370);
    private static readonly Color Accent = Color.FromHex(0xFF4F8B);
    private static readonly Color Teal = Color.FromHex(0x2EC4B6);
    private static readonly Color Gold = Color.FromHex(0xFFD166);
    private static readonly Color Soft = Color.FromHex(0xB9B3E6);

    /// <summary>
    /// The list gets one row per entry, in this order, and the row number is the index plus one.
    /// </summary>
    private static readonly string[] Songs =
    {
        "Morning Hop", "Neon Steps", "Tidal Pulse", "Paper Moons", "Skyline Run", "Glass Garden",
        "Low Orbit", "Copper Rain", "Night Market", "Drift Away", "Firefly Waltz", "Last Train",
    };

    /// <summary>
    /// There is no guard against a second call, which would add another full set of objects to the
    /// scene.
    /// </summary>
    public static void Build()
    {
        BuildWorld();
        BuildUi();
    }

    private static void BuildWorld()
    {
        // Fog and ambient light are global settings, not parts of an object, so they apply to
        // whatever is rendered while they stand.
        RenderSettings.ambientLight = new Color(0.3f, 0.28f, 0.44f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.2f, 0.12f, 0.34f);
        // Linear fog thins the view from 10 units to nothing at 40. The first tile, about 12.5
        // units ahead of the camera, is nearly clear; the last, about 48.5 ahead, is lost in the
        // fog.
        RenderSettings.fogStartDistance = 10f;
        RenderSettings.fogEndDistance = 40f;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Gradient;
        cam.skyTopColor = new Color(0.03f, 0.03f, 0.12f);
        // The same colour as the fog, so that distant ground and tiles melt into the sky without a
        // visible edge. Change both together.
        cam.skyBottomColor = new Color(0.2f, 0.12f, 0.34f);
        cam.fieldOfView = 60f;
        // From here to the target below, the view drops 5.5 units over 11.5, a downward tilt of
        // about 26 degrees.
        camGo.transform.position = new Vector3(0f, 3.6f, -7.5f);
        // Aimed below the shapes, so they stand in the upper half, clear of the menu.
        camGo.transform.LookAt(new Vector3(0f, -1.9f, 4f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(48f, -35f, 0f);
        sun.intensity = 1.1f;

        var ground = PrimitiveObject.Create(PrimitiveType.Plane, "Ground", new Material("Ground")
        {
            mainTexture = GroundTexture(),
            mainTextureScale = new Vector2(6f, 12f),
            color = new Color(0.7f, 0.7f, 0.82f),
            specular = 0.1f,
            rim = 0f,
        });
        // Stretched along Z and centred at 24, so the ground runs under the whole row of tiles,
        // which spans 5 to 41.
        ground.transform.localScale = new Vector3(2f, 1f, 6f);
        ground.transform.position = new Vector3(0f, 0f, 24f);

        // Two shapes on each side, staggered in depth, leaving the middle open for the path.
        var shapes = new (PrimitiveType type, Color color, Vector3 at)[]
        {
            (PrimitiveType.Cube, Color.FromHex(0xE8505B), new Vector3(-1.9f, 0.5f, 1.8f)),
            (PrimitiveType.Sphere, Color.FromHex(0xF9D56E), new Vector3(-1.1f, 0.5f, 3.6f)),
            (PrimitiveType.Cylinder, Color.FromHex(0x14B1AB), new Vector3(1.1f, 1f, 3.6f)),
            (PrimitiveType.Capsule, Color.FromHex(0x8E7CC3), new Vector3(1.9f, 1f, 1.8f)),
        };
        foreach (var (type, color, at) in shapes)
        {
            // The heights in the table are half of each shape's own height, which rests them on
            // the ground at 0: 0.5 for the cube and sphere, 1 for the taller cylinder and capsule.
            var go = PrimitiveObject.Create(type, at, color, type.ToString());
            // Only the cube is turned, to show two of its sides; the other three are round about
            // the vertical axis and would look the same.
            if (type == PrimitiveType.Cube)
            {
                go.transform.rotation = MathUtil.FromEuler(0f, 30f, 0f);
            }
        }

        // Tiles into the fog, the next one to land on glowing.
        for (int k = 0; k < 10; k++)
        {
            // Even tiles stand left and odd ones right, 4 units apart in depth: tile 0 is at
            // (-0.6, 5) and tile 1 at (0.6, 9) in X and Z. A height of 0.2 centred at 0.1 puts the
            // top at 0.2. The ball's keyframes and the sparks repeat these numbers, so move them
            // together.
            var tile = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(k % 2 == 0 ? -0.6f : 0.6f, 0.1f, 5f + 4f * k), Color.FromHex(0x3FA7D6), "Tile" + k);
            tile.transform.localScale = new Vector3(1.2f, 0.2f, 1.2f);
            if (k == 1)
            {
                // Tile 1 is where the ball lands, so its blue is replaced and an emission added to
                // make it glow.
                var m = tile.GetComponent<MeshRenderer>()!.material;
                m.color = Color.FromHex(0xFF8FD0);
                m.emissionColor = new Color(0.55f, 0.2f, 0.45f);
            }
        }

        // The ball hops from the first tile to the glowing one and back.
        var ball = PrimitiveObject.Create(PrimitiveType.Sphere, new Vector3(-0.6f, 0.5f, 5f), Color.white, "Ball");
        // Half size gives a radius of 0.25, so the lowest key of the hop, 0.45, sets the ball
        // exactly on the tile top at 0.2.
        ball.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        // X and Z go out in 0.6 seconds and back in 0.6, while Y peaks at 2 halfway through each
        // hop, at 0.3 and 0.9. The last keys equal the first and fall on the clip length, so the
        // loop restarts without a jump.
        var hop = new AnimationClip("Hop") { loop = true, length = 1.2f }
            .AddCurve("", AnimatedProperty.PositionX, new Keyframe(0f, -0.6f), new Keyframe(0.6f, 0.6f), new Keyframe(1.2f, -0.6f))
            .AddCurve("", AnimatedProperty.PositionZ, new Keyframe(0f, 5f), new Keyframe(0.6f, 9f), new Keyframe(1.2f, 5f))
            .AddCurve("", AnimatedProperty.PositionY, new AnimationCurve(
                new Keyframe(0f, 0.45f), new Keyframe(0.3f, 2f), new Keyframe(0.6f, 0.45f), new Keyframe(0.9f, 2f), new Keyframe(1.2f, 0.45f))
            { interpolation = CurveInterpolation.Smooth });
        var controller = new AnimatorController("Ball");
        // The layer has a single state, so the hop is all the controller can play.
        controller.AddLayer("Base").AddState("Hop", hop);
        ball.AddComponent<Animator>().controller = controller;

        var sparks = new GameObject("Sparks");
        // Just above the top of the glowing tile, where the ball comes down.
        sparks.transform.position = new Vector3(0.6f, 0.25f, 9f);
        sparks.transform.rotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.emissionRate = 50f;
        ps.startLifetime = 1.4f;
        ps.startSpeed = 4f;
        ps.startSpeedRandom = 1.2f;
        ps.startSize = 0.3f;
        ps.gravityModifier = 0.5f;
        ps.shapeAngle = 22f;
        // Simulated in world space, sparks already in flight would not follow the emitter if it
        // were moved.
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.startColor = new Color(1f, 0.75f, 0.3f);
        ps.startColorAlternate = new Color(1f, 0.4f, 0.7f);
        ps.colorOverLifetime = new Gradient((0f, Color.white), (0.7f, Color.white), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        // A fixed seed keeps the random spread of the sparks repeatable, in line with the fixed
        // progress value.
        ps.randomSeed = 11;
    }

    private static void BuildUi()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        // Halfway between matching the width and matching the height, so neither alone decides the
        // scale when the window's shape changes.
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var root = canvasGo.transform;

        var title = Label("Title", root, "HOPBEAT", 116, Color.white, TextAnchor.MiddleCenter, bold: true);
        TopBand(title.rectTransform, 60f, 150f);
        var shadow = title.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.9f, 0.2f, 0.5f, 0.85f);
        shadow.effectDistance = new Vector2(0f, -8f);
        var subtitle = Label("Subtitle", root, "Engine showcase", 44, Soft, TextAnchor.MiddleCenter);
        TopBand(subtitle.rectTransform, 205f, 60f);

        // The menu: a translucent panel over the lower part of the view.
        var panel = Element("Menu", root);
        panel.anchorMin = new Vector2(0f, 0f);
        panel.anchorMax = new Vector2(1f, 0f);
        panel.pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's width, so -60 means 30 units free on either side. The
        // height is absolute: with the offset below, the panel reaches from 30 to 970 above the
        // bottom edge.
        panel.sizeDelta = new Vector2(-60f, 940f);
        panel.anchoredPosition = new Vector2(0f, 30f);
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.color = Panel;
        panelImage.cornerRadius = 44f;
        // The panel is only a backdrop, so it is kept from catching the pointer.
        panelImage.raycastTarget = false;
        var menu = panel.transform;

        var status = Label("Status", menu, "Point at a button", 40, Soft, TextAnchor.MiddleCenter);
        TopBand(status.rectTransform, 24f, 56f);

        var caption = Label("ProgressLabel", menu, "Level progress", 38, Color.white, TextAnchor.MiddleLeft);
        Place(caption.rectTransform, new Vector2(50f, 90f), new Vector2(500f, 56f));
        // Taken from the same constant as the bar's fill, so the two agree: 0.5 gives "50%".
        // Rounding comes before the cast because the cast alone cuts off decimals, and 0.667 would
        // read 66 instead of 67.
        var pct = Label("ProgressPercent", menu, (int)MathF.Round(Progress * 100f) + "%", 38, Gold, TextAnchor.MiddleRight, bold: true);
        Place(pct.rectTransform, new Vector2(670f, 90f), new Vector2(250f, 56f));
        var bar = Element("ProgressBar", menu);
        // The bar ends at 50 + 870 = 920, the same right edge as the percentage (670 + 250) and
        // the SHOP button (500 + 420).
        Place(bar, new Vector2(50f, 156f), new Vector2(870f, 44f));
        var barTrack = bar.gameObject.AddComponent<Image>();
        barTrack.color = Track;
        barTrack.raycastTarget = false;
        // The fill covers the whole bar and fillAmount decides how much is drawn: at 0.5, the left
        // or right half of it, 435 of 870 units.
        var fill = Element("ProgressFill", bar.transform).Stretch();
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = Gold;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = Progress;
        fillImage.raycastTarget = false;

        var play = MakeButton("PlayButton", menu, "PLAY", Accent, new Vector2(50f, 236f));
        var shop = MakeButton("ShopButton", menu, "SHOP", Teal, new Vector2(500f, 236f));
        play.onClick.AddListener(() => status.text = "Play pressed");
        shop.onClick.AddListener(() => status.text = "Shop pressed");

        var listBox = Element("SongList", menu);
        // Ends at 410 + 500 = 910, which leaves 30 of the panel's 940 units below the list.
        Place(listBox, new Vector2(30f, 410f), new Vector2(900f, 500f));
        var listImage = listBox.gameObject.AddComponent<Image>();
        listImage.color = new Color(0f, 0f, 0f, 0.22f);
        listImage.cornerRadius = 30f;
        // The list's own image keeps its default raycastTarget, unlike the panel and the bar, so
        // the gaps between rows can also take the pointer for scrolling.
        var scroll = listBox.gameObject.AddComponent<ScrollRect>();
        var viewport = Element("Viewport", listBox.transform).Stretch();
        // On a stretched element this is relative to the parent: 10 units less on every side, so
        // 880 by 480. The mask added next cuts off rows outside that area.
        viewport.sizeDelta = new Vector2(-20f, -20f);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Element("Content", viewport.transform);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        // Hung from the top edge with the pivot there too, so the content grows downward and the
        // list opens at its first row.
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 12f;
        column.padding = new RectOffset(10, 10, 10, 10);
        // The height starts at zero and follows the rows. Twelve rows of 104, eleven gaps of 12
        // and 20 of padding make 1400 units, so about 920 lie outside the viewport and can be
        // scrolled to.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        for (int i = 0; i < Songs.Length; i++)
        {
            MakeRow(content.transform, i, status);
        }
    }

    private static RectTransform Element(string name, Transform parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// Spans the parent's width with 40 units free on either side. Y grows upward from the top
    /// anchor, hence the minus: top 60 and height 150 cover 60 to 210 below the edge.
    /// </summary>
    private static void TopBand(RectTransform r, float top, float height)
    {
        r.anchorMin = new Vector2(0f, 1f);
        r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(-80f, height);
        r.anchoredPosition = new Vector2(0f, -top);
    }

    /// <summary>Places an element by its top-left corner inside its parent, in canvas units from the parent's top left.</summary>
    private static void Place(RectTransform r, Vector2 topLeft, Vector2 size)
    {
        r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
        r.pivot = new Vector2(0f, 1f);
        r.sizeDelta = size;
        r.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
    }

    /// <summary>
    /// Gives the text no position or size; the caller must place or stretch it. Text ignores the
    /// pointer so that a caption does not block the button under it.
    /// </summary>
    private static Text Label(string name, Transform parent, string s, int size, Color color, TextAnchor align, bool bold = false)
    {
        var t = Element(name, parent).gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    private static Button MakeButton(string name, Transform parent, string caption, Color color, Vector2 topLeft)
    {
        var r = Element(name, parent);
        Place(r, topLeft, new Vector2(420f, 140f));
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        // Half the height of 140, which makes the ends fully round.
        img.cornerRadius = 70f;
        var b = r.gameObject.AddComponent<Button>();
        // A clear change under the mouse and on a press.
        b.colors.highlightedColor = new Color(1.3f, 1.3f, 1.3f, 1f);
        b.colors.pressedColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        var label = Label("Label", r.transform, caption, 56, Color.white, TextAnchor.MiddleCenter, bold: true);
        label.rectTransform.Stretch();
        var sh = label.gameObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0f, 0f, 0f, 0.3f);
        sh.effectDistance = new Vector2(0f, -4f);
        return b;
    }

    /// <summary>
    /// The index must lie within Songs, as it picks the title; it also gives the object name, so 0
    /// becomes "Row01".
    /// </summary>
    private static void MakeRow(Transform content, int i, Text status)
    {
        var r = Element($"Row{i + 1:00}", content);
        // The width of 0 is left for the column layout to set; only the height of 104 counts here.
        r.sizeDelta = new Vector2(0f, 104f);
        var img = r.gameObject.AddComponent<Image>();
        img.color = Row;
        img.cornerRadius = 22f;
        var b = r.gameObject.AddComponent<Button>();
        b.colors.highlightedColor = new Color(1.25f, 1.25f, 1.35f, 1f);
        string song = Songs[i];
        b.onClick.AddListener(() => status.text = song);
        var num = Label("Number", r.transform, (i + 1).ToString("00"), 42, Accent, TextAnchor.MiddleLeft, bold: true);
        // Number, title and stars all stretch over the full row and are kept apart by alignment
        // and inset: the number starts at 30, the title at 120, and the stars end 30 from the
        // right.
        num.rectTransform.Stretch();
        num.rectTransform.offsetMin = new Vector2(30f, 0f);
        var title = Label("Title", r.transform, song, 42, Color.white, TextAnchor.MiddleLeft);
        title.rectTransform.Stretch();
        title.rectTransform.offsetMin = new Vector2(120f, 0f);
        // Sample ratings that cycle through 1, 2 and 3 stars: rows 0, 1 and 2 get those, and row 3
        // starts again at 1.
        var stars = Label("Stars", r.transform, new string('\u2605', 1 + i % 3), 38, Gold, TextAnchor.MiddleRight);
        stars.rectTransform.Stretch();
        stars.rectTransform.offsetMax = new Vector2(-30f, 0f);
    }

    private static Texture2D GroundTexture()
    {
        var t = new Texture2D(64, 64) { name = "ShowcaseGround", filterMode = FilterMode.Trilinear };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Integer division splits the texture into four blocks of 32 pixels. (0, 0) and
                // (32, 32) sum to 0 and 2 and are dark, (32, 0) sums to 1 and is light, so
                // repeating it gives an unbroken checkerboard.
                bool dark = ((x / 32) + (y / 32)) % 2 == 0;
                t.SetPixel(x, y, dark ? new Color32(70, 62, 110) : new Color32(120, 110, 170));
            }
        }
        // The pixels set above take effect in the rendered texture only once they are applied, so
        // this comes after the loops.
        t.Apply();
        return t;
    }
}
