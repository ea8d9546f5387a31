using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Builders for the pieces the demo scenes have in common: a lit, fogged stage with shapes, tiles
/// and sparks, and the interface's title, pill buttons and scrolling song list.
/// </summary>
internal static class DemoPieces
{
    public static readonly Color RowColor = Color.FromHex(0x2F2862);

    /// <summary>How a song row is laid out: its height and corner, the font sizes and the insets from its edges.</summary>
    public readonly record struct RowLook(float Height, float Corner, int NumberSize, int StarSize, float Inset, float TitleInset);

    /// <summary>Fog, a camera whose sky fades into the fog colour, and one sun.</summary>
    public static Camera Stage(Color ambient, Color fog, float fogStart, float fogEnd, float fieldOfView, Vector3 eye, Vector3 target, float sunIntensity)
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = fog;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Gradient;
        cam.skyTopColor = new Color(0.03f, 0.03f, 0.12f);
        cam.skyBottomColor = fog;
        cam.fieldOfView = fieldOfView;
        camGo.transform.position = eye;
        camGo.transform.LookAt(target);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(48f, -35f, 0f);
        sun.intensity = sunIntensity;
        return cam;
    }

    /// <summary>A long checkered plane running away from the camera.</summary>
    public static GameObject Ground(string textureName, Vector2 textureScale, Color tint, float centreZ)
    {
        var ground = PrimitiveObject.Create(PrimitiveType.Plane, "Ground", new Material("Ground")
        {
            mainTexture = Checker(textureName),
            mainTextureScale = textureScale,
            color = tint,
            specular = 0.1f,
            rim = 0f,
        });
        ground.transform.localScale = new Vector3(2f, 1f, 6f);
        ground.transform.position = new Vector3(0f, 0f, centreZ);
        return ground;
    }

    /// <summary>A red cube (turned a little), a yellow sphere, a teal cylinder and a violet capsule, where given.</summary>
    public static void Shapes(Vector3 cube, Vector3 sphere, Vector3 cylinder, Vector3 capsule)
    {
        var c = PrimitiveObject.Create(PrimitiveType.Cube, cube, Color.FromHex(0xE8505B), nameof(PrimitiveType.Cube));
        c.transform.rotation = MathUtil.FromEuler(0f, 30f, 0f);
        PrimitiveObject.Create(PrimitiveType.Sphere, sphere, Color.FromHex(0xF9D56E), nameof(PrimitiveType.Sphere));
        PrimitiveObject.Create(PrimitiveType.Cylinder, cylinder, Color.FromHex(0x14B1AB), nameof(PrimitiveType.Cylinder));
        PrimitiveObject.Create(PrimitiveType.Capsule, capsule, Color.FromHex(0x8E7CC3), nameof(PrimitiveType.Capsule));
    }

    /// <summary>Flat tiles zig-zagging into the distance, the second one glowing pink.</summary>
    public static void TileRow(int count, float sideX, float firstZ, float stepZ, float width)
    {
        for (int k = 0; k < count; k++)
        {
            var tile = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(k % 2 == 0 ? -sideX : sideX, 0.1f, firstZ + stepZ * k), Color.FromHex(0x3FA7D6), "Tile" + k);
            tile.transform.localScale = new Vector3(width, 0.2f, width);
            if (k == 1)
            {
                var m = tile.GetComponent<MeshRenderer>()!.material;
                m.color = Color.FromHex(0xFF8FD0);
                m.emissionColor = new Color(0.55f, 0.2f, 0.45f);
            }
        }
    }

    /// <summary>A fountain of warm sparks shooting up from a point and fading out; the seed fixes their pattern.</summary>
    public static ParticleSystem Sparks(Vector3 at, float rate, float lifetime, float speed, float speedRandom, float size, float spread, int seed)
    {
        var sparks = new GameObject("Sparks");
        sparks.transform.position = at;
        sparks.transform.rotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        ps.startSpeed = speed;
        ps.startSpeedRandom = speedRandom;
        ps.startSize = size;
        ps.gravityModifier = 0.5f;
        ps.shapeAngle = spread;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.startColor = new Color(1f, 0.75f, 0.3f);
        ps.startColorAlternate = new Color(1f, 0.4f, 0.7f);
        ps.colorOverLifetime = new Gradient((0f, Color.white), (0.7f, Color.white), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        ps.randomSeed = seed;
        return ps;
    }

    /// <summary>The canvas every demo interface sits on, scaled halfway between width and height.</summary>
    public static Transform CanvasRoot()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        return canvasGo.transform;
    }

    /// <summary>A band across the parent's width, a given distance below its top edge.</summary>
    public static void TopBand(RectTransform r, float top, float height)
    {
        r.anchorMin = new Vector2(0f, 1f);
        r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(-80f, height);
        r.anchoredPosition = new Vector2(0f, -top);
    }

    /// <summary>Plain text that lets clicks through to what lies under it.</summary>
    public static Text Label(string name, Transform parent, string s, int size, Color color, TextAnchor align, bool bold = false)
    {
        var t = UiKit.Element(name, parent).gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>The big game name in a band at the top, over a pink glow, with a smaller line under it.</summary>
    public static void Heading(Transform root, int size, float top, float height, float glowAlpha, string subtitle, float subtitleTop)
    {
        var title = Label("Title", root, "HOPBEAT", size, Color.white, TextAnchor.MiddleCenter, bold: true);
        TopBand(title.rectTransform, top, height);
        var shadow = title.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.9f, 0.2f, 0.5f, glowAlpha);
        shadow.effectDistance = new Vector2(0f, -8f);
        var sub = Label("Subtitle", root, subtitle, 44, Palette.Soft, TextAnchor.MiddleCenter);
        TopBand(sub.rectTransform, subtitleTop, 60f);
    }

    /// <summary>Turns a placed element into a fully rounded button with a bold caption over a faint shadow.</summary>
    public static Button PillButton(RectTransform r, string caption, Color color, float shadowAlpha)
    {
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = 70f;
        var b = r.gameObject.AddComponent<Button>();
        var label = Label("Label", r.transform, caption, 56, Color.white, TextAnchor.MiddleCenter, bold: true);
        label.rectTransform.Stretch();
        var sh = label.gameObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0f, 0f, 0f, shadowAlpha);
        sh.effectDistance = new Vector2(0f, -4f);
        return b;
    }

    /// <summary>
    /// Turns a placed element into a rounded, scrolling list: a clipped viewport inset from its edges
    /// and a column that grows with its rows. Returns the column to put rows in.
    /// </summary>
    public static RectTransform ScrollList(RectTransform box, Color color, float corner, float inset, float spacing, int padding)
    {
        var boxImage = box.gameObject.AddComponent<Image>();
        boxImage.color = color;
        boxImage.cornerRadius = corner;
        var scroll = box.gameObject.AddComponent<ScrollRect>();
        var viewport = UiKit.Element("Viewport", box.transform).Stretch();
        viewport.sizeDelta = new Vector2(-inset, -inset);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Element("Content", viewport.transform);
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

    /// <summary>A song row: its number, its title and one to three stars; a click puts the title in the status line.</summary>
    public static Button SongRow(Transform content, RowLook look, int number, string title, int stars, Text status)
    {
        var r = UiKit.Element($"Row{number:00}", content);
        r.sizeDelta = new Vector2(0f, look.Height);
        var img = r.gameObject.AddComponent<Image>();
        img.color = RowColor;
        img.cornerRadius = look.Corner;
        var b = r.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => status.text = title);
        var num = Label("Number", r.transform, number.ToString("00"), look.NumberSize, Palette.Accent, TextAnchor.MiddleLeft, bold: true);
        num.rectTransform.Stretch();
        num.rectTransform.offsetMin = new Vector2(look.Inset, 0f);
        var name = Label("Title", r.transform, title, 42, Color.white, TextAnchor.MiddleLeft);
        name.rectTransform.Stretch();
        name.rectTransform.offsetMin = new Vector2(look.TitleInset, 0f);
        var starLabel = Label("Stars", r.transform, new string('\u2605', stars), look.StarSize, Palette.Gold, TextAnchor.MiddleRight);
        starLabel.rectTransform.Stretch();
        starLabel.rectTransform.offsetMax = new Vector2(-look.Inset, 0f);
        return b;
    }

    private static Texture2D Checker(string name)
    {
        var t = new Texture2D(64, 64) { name = name, filterMode = FilterMode.Trilinear };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                bool dark = ((x / 32) + (y / 32)) % 2 == 0;
                t.SetPixel(x, y, dark ? new Color32(70, 62, 110) : new Color32(120, 110, 170));
            }
        }
        t.Apply();
        return t;
    }
}
