/*
 * Lays out one portrait menu on a single canvas, with fixed offsets measured from the edge each
 * element is anchored to. Build creates the pieces from top to bottom and wires their events, and
 * the helpers return the control so that Build can attach its listener. Buttons, rows, the text
 * field and the switch all report by writing to the same status label, so the latest action
 * replaces the one before. The ring takes no input and is driven by UiTestProgress.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Demos;

/// <summary>A menu that exercises the UI toolkit: title, buttons, a scrolling list, a text field, a switch and a radial fill.</summary>
public static class UiTestScene
{
    public const string Name = "UiTest";

    private static readonly Color Backdrop = Color.FromHex(0x15122E);
    private static readonly Color Panel = Color.FromHex(0x221C47);

    private static readonly DemoMenu.RowLook RowLook = new(Height: 112f, Corner: 24f, NumberSize: 44, StarSize: 40, Inset: 32f, TitleInset: 130f);

    public static void Build()
    {
        var root = UiKit.Canvas("Canvas").transform;

        // Created before its siblings, so the rest of the menu is drawn over it.
        var bg = UiKit.Element("Backdrop", root).Stretch();
        bg.gameObject.AddComponent<Image>().color = Backdrop;

        DemoMenu.Heading(root, size: 120, top: 90f, height: 160f, glowAlpha: 0.8f, subtitle: "Interface test", subtitleTop: 250f);

        var status = DemoMenu.Label("Status", root, "Tap a button", 40, Color.white, TextAnchor.MiddleCenter);
        UiKit.TopBand(status.rectTransform, 330f, 60f);

        // The two positions are 500 apart and a button is 440 wide, which leaves a gap of 60.
        var play = MakeButton("PlayButton", root, "PLAY", DemoColors.Accent, new Vector2(-250f, -480f));
        var shop = MakeButton("ShopButton", root, "SHOP", DemoColors.Teal, new Vector2(250f, -480f));
        play.onClick.AddListener(() => status.text = "Play pressed");
        shop.onClick.AddListener(() => status.text = "Shop pressed");

        // The list: a rounded panel holding a clipped viewport and a content column sized to its rows.
        var panel = UiKit.Element("SongList", root);
        // Anchor and pivot both sit at the top centre, so the offset of -600 is the panel's top
        // edge. With a height of 760 it ends 1360 below the canvas top, 50 above the text field.
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 1f);
        panel.pivot = new Vector2(0.5f, 1f);
        panel.sizeDelta = new Vector2(960f, 760f);
        panel.anchoredPosition = new Vector2(0f, -600f);
        var content = UiKit.ScrollList(panel, Panel, corner: 36f, inset: 24f, spacing: 14f, padding: 12);
        // Thirty rows of 112 need 3360 units before spacing, far more than the panel's 760, so the
        // list has to scroll. The stars cycle with the number: row 1 gets two, row 2 three and row
        // 3 one.
        for (int i = 1; i <= 30; i++)
        {
            DemoMenu.SongRow(content.transform, RowLook, i, $"Song number {i}", 1 + i % 3, status);
        }

        var field = MakeField(root);
        // Submitting an empty field is allowed and gets its own message.
        field.onSubmit.AddListener(t => status.text = t.Length == 0 ? "No name given" : "Hello, " + t);

        var toggle = MakeSwitch(root);
        toggle.onValueChanged.AddListener(on => status.text = on ? "Sound on" : "Sound off");

        MakeRing(root);
    }

    private static Button MakeButton(string name, Transform parent, string caption, Color color, Vector2 pos)
    {
        var r = UiKit.Element(name, parent);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(440f, 140f);
        r.anchoredPosition = pos;
        return UiKit.MakePill(r, caption, color, shadowAlpha: 0.25f);
    }

    private static InputField MakeField(Transform root)
    {
        var r = UiKit.Element("NameField", root);
        r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
        r.pivot = new Vector2(0f, 1f);
        r.sizeDelta = new Vector2(620f, 120f);
        r.anchoredPosition = new Vector2(60f, -1410f);
        var img = r.gameObject.AddComponent<Image>();
        img.color = Panel;
        img.cornerRadius = 30f;
        // Clips typed text that grows wider than the box.
        r.gameObject.AddComponent<RectMask2D>();
        var field = r.gameObject.AddComponent<InputField>();
        field.characterLimit = 24;
        field.colors.highlightedColor = new Color(1.15f, 1.15f, 1.25f, 1f);
        field.colors.selectedColor = new Color(1.25f, 1.25f, 1.4f, 1f);
        var text = DemoMenu.Label("Text", r.transform, "", 44, Color.white, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(32f, 0f);
        // The right inset is negative because offsetMax is measured from the parent's right edge;
        // the text area is 620 - 64 = 556 wide.
        text.rectTransform.offsetMax = new Vector2(-32f, 0f);
        var hint = DemoMenu.Label("Placeholder", r.transform, "Your name", 44, DemoColors.Soft.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch();
        hint.rectTransform.offsetMin = new Vector2(32f, 0f);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    private static Toggle MakeSwitch(Transform root)
    {
        var label = DemoMenu.Label("SoundLabel", root, "Sound", 44, Color.white, TextAnchor.MiddleRight);
        var lr = label.rectTransform;
        lr.anchorMin = lr.anchorMax = new Vector2(1f, 1f);
        lr.pivot = new Vector2(1f, 1f);
        lr.sizeDelta = new Vector2(160f, 120f);
        // The label's right edge is 250 from the canvas edge. The switch covers 60 to 230, so 20
        // units separate them.
        lr.anchoredPosition = new Vector2(-250f, -1410f);

        var r = UiKit.Element("SoundToggle", root);
        r.anchorMin = r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(1f, 1f);
        r.sizeDelta = new Vector2(170f, 90f);
        // The switch is 90 high against the label's 120, so it starts 15 lower to share the same
        // centre line, 1470 below the top.
        r.anchoredPosition = new Vector2(-60f, -1425f);
        var track = r.gameObject.AddComponent<Image>();
        // Half the height, which rounds the ends into a pill; the knob's 35 likewise makes its
        // 70-unit square a circle.
        track.cornerRadius = 45f;
        var t = r.gameObject.AddComponent<Toggle>();
        var knob = UiKit.Element("Knob", r.transform);
        knob.sizeDelta = new Vector2(70f, 70f);
        var knobImage = knob.gameObject.AddComponent<Image>();
        knobImage.color = Color.white;
        knobImage.cornerRadius = 35f;
        knobImage.raycastTarget = false;
        t.knob = knob;
        // Equals the space above and below the knob, (90 - 70) / 2, so the margin is even all
        // round.
        t.knobInset = 10f;
        t.background = track;
        // Starts switched on without raising onValueChanged, so the status line keeps its opening
        // text.
        t.SetIsOnWithoutNotify(true);
        return t;
    }

    private static void MakeRing(Transform root)
    {
        // Track and fill share one sprite and one rectangle, so the coloured arc lies exactly over
        // the dark ring.
        var ringSprite = UiSprites.Ring(256, 0.36f);
        var holder = UiKit.Element("Progress", root);
        holder.anchorMin = holder.anchorMax = new Vector2(0.5f, 0f);
        holder.sizeDelta = new Vector2(240f, 240f);
        holder.anchoredPosition = new Vector2(0f, 200f);
        var track = holder.gameObject.AddComponent<Image>();
        track.sprite = ringSprite;
        track.color = Panel;
        track.raycastTarget = false;
        var fill = UiKit.Element("Fill", holder.transform).Stretch();
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = ringSprite;
        fillImage.color = DemoColors.Accent;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Radial360;
        fillImage.fillOrigin = 2;
        // This and the "66%" label match the 0.66 that UiTestProgress starts from, so the ring
        // does not jump on its first update.
        fillImage.fillAmount = 0.66f;
        fillImage.raycastTarget = false;
        var pct = DemoMenu.Label("Percent", holder.transform, "66%", 54, Color.white, TextAnchor.MiddleCenter, bold: true);
        pct.rectTransform.Stretch();
        var anim = holder.gameObject.AddComponent<UiTestProgress>();
        anim.fill = fillImage;
        anim.label = pct;
    }
}
