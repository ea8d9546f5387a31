using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Demos;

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

    private static readonly Color Panel = new(0.09f, 0.07f, 0.2f, 0.86f);
    private static readonly Color Track = Color.FromHex(0x3A3370);

    private static readonly DemoMenu.RowLook RowLook = new(Height: 104f, Corner: 22f, NumberSize: 42, StarSize: 38, Inset: 30f, TitleInset: 120f);

    private static readonly string[] Songs =
    {
        "Morning Hop", "Neon Steps", "Tidal Pulse", "Paper Moons", "Skyline Run", "Glass Garden",
        "Low Orbit", "Copper Rain", "Night Market", "Drift Away", "Firefly Waltz", "Last Train",
    };

    public static void Build()
    {
        BuildWorld();
        BuildUi();
    }

    private static void BuildWorld()
    {
        // Aimed below the shapes, so they stand in the upper half, clear of the menu.
        DemoStage.Stage(ambient: new Color(0.3f, 0.28f, 0.44f), fog: new Color(0.2f, 0.12f, 0.34f), fogStart: 10f, fogEnd: 40f,
            fieldOfView: 60f, eye: new Vector3(0f, 3.6f, -7.5f), target: new Vector3(0f, -1.9f, 4f), sunIntensity: 1.1f);
        DemoStage.Ground("ShowcaseGround", new Vector2(6f, 12f), new Color(0.7f, 0.7f, 0.82f), centreZ: 24f);

        // Two shapes on each side, staggered in depth, leaving the middle open for the path.
        DemoStage.Shapes(
            cube: new Vector3(-1.9f, 0.5f, 1.8f),
            sphere: new Vector3(-1.1f, 0.5f, 3.6f),
            cylinder: new Vector3(1.1f, 1f, 3.6f),
            capsule: new Vector3(1.9f, 1f, 1.8f));

        // Tiles into the fog, the next one to land on glowing.
        DemoStage.TileRow(count: 10, sideX: 0.6f, firstZ: 5f, stepZ: 4f, width: 1.2f);

        // The ball hops from the first tile to the glowing one and back.
        var ball = PrimitiveObject.Create(PrimitiveType.Sphere, new Vector3(-0.6f, 0.5f, 5f), Color.white, "Ball");
        ball.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        var hop = new AnimationClip("Hop") { loop = true, length = 1.2f }
            .AddCurve("", AnimatedProperty.PositionX, new Keyframe(0f, -0.6f), new Keyframe(0.6f, 0.6f), new Keyframe(1.2f, -0.6f))
            .AddCurve("", AnimatedProperty.PositionZ, new Keyframe(0f, 5f), new Keyframe(0.6f, 9f), new Keyframe(1.2f, 5f))
            .AddCurve("", AnimatedProperty.PositionY, new AnimationCurve(
                new Keyframe(0f, 0.45f), new Keyframe(0.3f, 2f), new Keyframe(0.6f, 0.45f), new Keyframe(0.9f, 2f), new Keyframe(1.2f, 0.45f))
            { interpolation = CurveInterpolation.Smooth });
        var controller = new AnimatorController("Ball");
        controller.AddLayer("Base").AddState("Hop", hop);
        ball.AddComponent<Animator>().controller = controller;

        DemoStage.Sparks(new Vector3(0.6f, 0.25f, 9f), rate: 50f, lifetime: 1.4f, speed: 4f, speedRandom: 1.2f, size: 0.3f, spread: 22f, seed: 11);
    }

    private static void BuildUi()
    {
        var root = UiKit.Canvas("Canvas").transform;
        DemoMenu.Heading(root, size: 116, top: 60f, height: 150f, glowAlpha: 0.85f, subtitle: "Engine showcase", subtitleTop: 205f);

        // The menu: a translucent panel over the lower part of the view.
        var panel = UiKit.Element("Menu", root);
        panel.anchorMin = new Vector2(0f, 0f);
        panel.anchorMax = new Vector2(1f, 0f);
        panel.pivot = new Vector2(0.5f, 0f);
        panel.sizeDelta = new Vector2(-60f, 940f);
        panel.anchoredPosition = new Vector2(0f, 30f);
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.color = Panel;
        panelImage.cornerRadius = 44f;
        panelImage.raycastTarget = false;
        var menu = panel.transform;

        var status = DemoMenu.Label("Status", menu, "Point at a button", 40, DemoColors.Soft, TextAnchor.MiddleCenter);
        UiKit.TopBand(status.rectTransform, 24f, 56f);

        var caption = DemoMenu.Label("ProgressLabel", menu, "Level progress", 38, Color.white, TextAnchor.MiddleLeft);
        UiKit.PlaceTopLeft(caption.rectTransform, new Vector2(50f, 90f), new Vector2(500f, 56f));
        var pct = DemoMenu.Label("ProgressPercent", menu, (int)MathF.Round(Progress * 100f) + "%", 38, DemoColors.Gold, TextAnchor.MiddleRight, bold: true);
        UiKit.PlaceTopLeft(pct.rectTransform, new Vector2(670f, 90f), new Vector2(250f, 56f));
        var bar = UiKit.Element("ProgressBar", menu);
        UiKit.PlaceTopLeft(bar, new Vector2(50f, 156f), new Vector2(870f, 44f));
        var barTrack = bar.gameObject.AddComponent<Image>();
        barTrack.color = Track;
        barTrack.raycastTarget = false;
        var fill = UiKit.Element("ProgressFill", bar.transform).Stretch();
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = DemoColors.Gold;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = Progress;
        fillImage.raycastTarget = false;

        var play = MakeButton("PlayButton", menu, "PLAY", DemoColors.Accent, new Vector2(50f, 236f));
        var shop = MakeButton("ShopButton", menu, "SHOP", DemoColors.Teal, new Vector2(500f, 236f));
        play.onClick.AddListener(() => status.text = "Play pressed");
        shop.onClick.AddListener(() => status.text = "Shop pressed");

        var listBox = UiKit.Element("SongList", menu);
        UiKit.PlaceTopLeft(listBox, new Vector2(30f, 410f), new Vector2(900f, 500f));
        var content = UiKit.ScrollList(listBox, new Color(0f, 0f, 0f, 0.22f), corner: 30f, inset: 20f, spacing: 12f, padding: 10);
        for (int i = 0; i < Songs.Length; i++)
        {
            var row = DemoMenu.SongRow(content.transform, RowLook, i + 1, Songs[i], 1 + i % 3, status);
            row.colors.highlightedColor = new Color(1.25f, 1.25f, 1.35f, 1f);
        }
    }

    private static Button MakeButton(string name, Transform parent, string caption, Color color, Vector2 topLeft)
    {
        var r = UiKit.Element(name, parent);
        UiKit.PlaceTopLeft(r, topLeft, new Vector2(420f, 140f));
        var b = UiKit.MakePill(r, caption, color, shadowAlpha: 0.3f);
        // A clear change under the mouse and on a press.
        b.colors.highlightedColor = new Color(1.3f, 1.3f, 1.3f, 1f);
        b.colors.pressedColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        return b;
    }
}
