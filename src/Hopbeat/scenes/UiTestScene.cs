/*
 * Builds a one-screen test menu in code and wires its controls to a shared status line, so that
 * using one shows at once whether its event arrived. Build creates the canvas and then its
 * children in drawing order, since later siblings cover earlier ones. The Make helpers return a
 * control where Build still has to attach a listener; the list rows take the status text and
 * attach their own. Element and Label are the base of these helpers. Positions are laid out by
 * hand from the top edge, except the progress ring, which is placed from the bottom, so moving one
 * band means checking its neighbours.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>A menu that exercises the UI toolkit: title, buttons, a scrolling list, a text field, a switch and a radial fill.</summary>
public static class UiTestScene
{
    public const string Name = "UiTest";

    private static readonly Color Backdrop = Color.FromHex(0x15122E);
    private static readonly Color Panel = Color.FromHex(0x221C47);
    private static readonly Color Row = Color.FromHex(0x2F2862);
    private static readonly Color Accent = Color.FromHex(0xFF4F8B);
    private static readonly Color Teal = Color.FromHex(0x2EC4B6);
    private static readonly Color Soft = Color.FromHex(0xB9B3E6);

    public static void Build()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        // Halfway between matching the width and matching the height, so neither dimension alone
        // decides the scale when the window's shape changes.
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var root = canvasGo.transform;

        // Has to be the canvas's first child: siblings draw in order, and a full-screen image made
        // later would cover the ones before it.
        var bg = Element("Backdrop", root).Stretch();
        bg.gameObject.AddComponent<Image>().color = Backdrop;

        var title = Label("Title", root, "HOPBEAT", 120, Color.white, TextAnchor.MiddleCenter, bold: true);
        TopBand(title.rectTransform, 90f, 160f);
        var shadow = title.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.9f, 0.2f, 0.5f, 0.8f);
        shadow.effectDistance = new Vector2(0f, -8f);

        var subtitle = Label("Subtitle", root, "Interface test", 44, Soft, TextAnchor.MiddleCenter);
        TopBand(subtitle.rectTransform, 250f, 60f);

        var status = Label("Status", root, "Tap a button", 40, Color.white, TextAnchor.MiddleCenter);
        TopBand(status.rectTransform, 330f, 60f);

        // Both buttons are 440 wide and centred 250 from the middle, which leaves a gap of 60
        // between them.
        var play = MakeButton("PlayButton", root, "PLAY", Accent, new Vector2(-250f, -480f));
        var shop = MakeButton("ShopButton", root, "SHOP", Teal, new Vector2(250f, -480f));
        play.onClick.AddListener(() => status.text = "Play pressed");
        shop.onClick.AddListener(() => status.text = "Shop pressed");

        // The list: a rounded panel holding a clipped viewport and a content column sized to its rows.
        var panel = Element("SongList", root);
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 1f);
        panel.pivot = new Vector2(0.5f, 1f);
        panel.sizeDelta = new Vector2(960f, 760f);
        // With a height of 760 the list covers 600 to 1360 below the top edge, clear of the
        // buttons above it (they end at 550) and the name field below (it starts at 1410).
        panel.anchoredPosition = new Vector2(0f, -600f);
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.color = Panel;
        panelImage.cornerRadius = 36f;
        var scroll = panel.gameObject.AddComponent<ScrollRect>();

        var viewport = Element("Viewport", panel.transform).Stretch();
        // On a stretched element the size is relative to the parent, so -24 leaves a border of 12
        // on each side and a viewport of 936 by 736.
        viewport.sizeDelta = new Vector2(-24f, -24f);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Element("Content", viewport.transform);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        // With anchors and pivot on the top edge, the column keeps its first row in place and
        // grows downward as its height changes. Its zero size means the viewport's full width,
        // with the height left to the fitter below.
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 14f;
        column.padding = new RectOffset(12, 12, 12, 12);
        // Thirty rows of 112, 29 gaps of 14 and 24 of padding come to 3790 units, far more than
        // the viewport's 736, so there is plenty to scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        for (int i = 1; i <= 30; i++)
        {
            MakeRow(content.transform, i, status);
        }

        var field = MakeField(root);
        // An empty submission gets its own message, as the greeting would otherwise end after the
        // comma.
        field.onSubmit.AddListener(t => status.text = t.Length == 0 ? "No name given" : "Hello, " + t);

        var toggle = MakeSwitch(root);
        toggle.onValueChanged.AddListener(on => status.text = on ? "Sound on" : "Sound off");

        MakeRing(root);
    }

    private static RectTransform Element(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Lays an element across the full width, 40 in from either side, with its top edge the given
    /// distance below the parent's. The distance is passed as a positive number and negated here
    /// because y runs upward: the title's 90 and 160 cover 90 to 250, exactly where the subtitle
    /// starts.
    /// </summary>
    private static void TopBand(RectTransform r, float top, float height)
    {
        r.anchorMin = new Vector2(0f, 1f);
        r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(-80f, height);
        r.anchoredPosition = new Vector2(0f, -top);
    }

    private static Text Label(string name, Transform parent, string s, int size, Color color, TextAnchor align, bool bold = false)
    {
        var r = Element(name, parent);
        var t = r.gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        // Captions stay out of hit testing, so a tap on the words lands on the button or field
        // image behind them.
        t.raycastTarget = false;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    private static Button MakeButton(string name, Transform parent, string caption, Color color, Vector2 pos)
    {
        var r = Element(name, parent);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(440f, 140f);
        r.anchoredPosition = pos;
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        // Half the height of 140, which rounds the ends fully into a pill.
        img.cornerRadius = 70f;
        var b = r.gameObject.AddComponent<Button>();
        var label = Label("Label", r.transform, caption, 56, Color.white, TextAnchor.MiddleCenter, bold: true);
        label.rectTransform.Stretch();
        var sh = label.gameObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0f, 0f, 0f, 0.25f);
        sh.effectDistance = new Vector2(0f, -4f);
        return b;
    }

    /// <summary>
    /// Adds one list entry, itself a button that writes its title to the status line. The title is
    /// a local of this call, so each row's listener keeps its own text.
    /// </summary>
    private static void MakeRow(Transform content, int i, Text status)
    {
        var r = Element($"Row{i:00}", content);
        r.sizeDelta = new Vector2(0f, 112f);
        var img = r.gameObject.AddComponent<Image>();
        img.color = Row;
        img.cornerRadius = 24f;
        var b = r.gameObject.AddComponent<Button>();
        string title = $"Song number {i}";
        b.onClick.AddListener(() => status.text = title);
        var num = Label("Number", r.transform, i.ToString("00"), 44, Accent, TextAnchor.MiddleLeft, bold: true);
        num.rectTransform.Stretch();
        // Set after Stretch, the offset becomes a left inset. The number starts at 32 and the
        // title at 130, so the titles line up whatever the number's width.
        num.rectTransform.offsetMin = new Vector2(32f, 0f);
        var name = Label("Title", r.transform, title, 42, Color.white, TextAnchor.MiddleLeft);
        name.rectTransform.Stretch();
        name.rectTransform.offsetMin = new Vector2(130f, 0f);
        // The count cycles through 2, 3 and 1 stars: row 1 gives 1 + 1 = 2, row 2 gives 3, and row
        // 3 gives 1 + 0 = 1.
        var stars = Label("Stars", r.transform, new string('\u2605', 1 + i % 3), 40, Color.FromHex(0xFFD166), TextAnchor.MiddleRight);
        stars.rectTransform.Stretch();
        stars.rectTransform.offsetMax = new Vector2(-32f, 0f);
    }

    private static InputField MakeField(Transform root)
    {
        var r = Element("NameField", root);
        r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
        r.pivot = new Vector2(0f, 1f);
        r.sizeDelta = new Vector2(620f, 120f);
        r.anchoredPosition = new Vector2(60f, -1410f);
        var img = r.gameObject.AddComponent<Image>();
        img.color = Panel;
        img.cornerRadius = 30f;
        // Clips typed text that is wider than the box to the box's edges.
        r.gameObject.AddComponent<RectMask2D>();
        var field = r.gameObject.AddComponent<InputField>();
        field.characterLimit = 24;
        field.colors.highlightedColor = new Color(1.15f, 1.15f, 1.25f, 1f);
        field.colors.selectedColor = new Color(1.25f, 1.25f, 1.4f, 1f);
        var text = Label("Text", r.transform, "", 44, Color.white, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(32f, 0f);
        text.rectTransform.offsetMax = new Vector2(-32f, 0f);
        var hint = Label("Placeholder", r.transform, "Your name", 44, Soft.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch();
        // The same left inset as the typed text, so the hint stands exactly where the first letter
        // will appear.
        hint.rectTransform.offsetMin = new Vector2(32f, 0f);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    private static Toggle MakeSwitch(Transform root)
    {
        var label = Label("SoundLabel", root, "Sound", 44, Color.white, TextAnchor.MiddleRight);
        var lr = label.rectTransform;
        lr.anchorMin = lr.anchorMax = new Vector2(1f, 1f);
        lr.pivot = new Vector2(1f, 1f);
        lr.sizeDelta = new Vector2(160f, 120f);
        // The caption's right edge is 250 from the side and the switch covers 60 to 230, which
        // leaves 20 between them.
        lr.anchoredPosition = new Vector2(-250f, -1410f);

        var r = Element("SoundToggle", root);
        r.anchorMin = r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(1f, 1f);
        r.sizeDelta = new Vector2(170f, 90f);
        // The switch is 90 high and starts at 1425, so its middle is at 1470, level with the
        // middle of the 120 high caption and name field that start at 1410.
        r.anchoredPosition = new Vector2(-60f, -1425f);
        var track = r.gameObject.AddComponent<Image>();
        track.cornerRadius = 45f;
        var t = r.gameObject.AddComponent<Toggle>();
        var knob = Element("Knob", r.transform);
        knob.sizeDelta = new Vector2(70f, 70f);
        var knobImage = knob.gameObject.AddComponent<Image>();
        knobImage.color = Color.white;
        knobImage.cornerRadius = 35f;
        knobImage.raycastTarget = false;
        t.knob = knob;
        // The 70 wide knob with 10 on either side fills the track's height of 90, and has 170 - 20
        // - 70 = 80 units to travel.
        t.knobInset = 10f;
        t.background = track;
        // Comes after the knob, inset and background are assigned, so the toggle has its parts
        // when the state is set. No event is raised, so starting switched on is not reported as a
        // change by the user.
        t.SetIsOnWithoutNotify(true);
        return t;
    }

    private static void MakeRing(Transform root)
    {
        // One white texture serves both the dim track and the bright fill; each image tints it
        // with its own colour, and the two rings coincide because the fill is stretched over the
        // holder.
        var ringSprite = RingTexture(256, 0.36f);
        var holder = Element("Progress", root);
        holder.anchorMin = holder.anchorMax = new Vector2(0.5f, 0f);
        holder.sizeDelta = new Vector2(240f, 240f);
        holder.anchoredPosition = new Vector2(0f, 200f);
        var track = holder.gameObject.AddComponent<Image>();
        track.sprite = ringSprite;
        track.color = Panel;
        track.raycastTarget = false;
        var fill = Element("Fill", holder.transform).Stretch();
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = ringSprite;
        fillImage.color = Accent;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Radial360;
        fillImage.fillOrigin = 2;
        // Has to agree with the "66%" caption below, which is written separately.
        fillImage.fillAmount = 0.66f;
        fillImage.raycastTarget = false;
        var pct = Label("Percent", holder.transform, "66%", 54, Color.white, TextAnchor.MiddleCenter, bold: true);
        pct.rectTransform.Stretch();
        var anim = holder.gameObject.AddComponent<UiTestProgress>();
        anim.fill = fillImage;
        anim.label = pct;
    }

    /// <summary>A white ring with soft edges, drawn once into a texture.</summary>
    private static PixelTexture RingTexture(int size, float thickness)
    {
        var tex = new PixelTexture(size, size);
        // The centre lies between the middle pixels, as coordinates run from 0 to size - 1. The
        // thickness is a share of the outer radius: for 256 and 0.36 the centre is 127.5, the
        // outer radius 127 and the inner 81.28. Taking 1 off the outer radius leaves room for the
        // soft edge inside the texture.
        float c = (size - 1) * 0.5f, outer = size * 0.5f - 1f, inner = outer * (1f - thickness);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Each clamp is a ramp one pixel wide centred on its edge, and the product keeps
                // only what lies inside both. With the numbers above, alpha is 0 up to 80.78 from
                // the centre, 1 from 81.78 to 126.5, and 0 again from 127.5.
                float a = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        }
        // Needed after the pixel writes, which otherwise would not reach the picture that is
        // drawn.
        tex.Apply();
        return tex;
    }
}
