using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Demos;

/// <summary>
/// A listening check: plays the bundled song on loop, shows its name and a bar that fills with the
/// heard position, and logs the position once a second.
/// </summary>
public static class AudioTestScene
{
    public const string Name = "AudioTest";

    private static readonly Color Backdrop = Color.FromHex(0x15122E);
    private static readonly Color Track = Color.FromHex(0x3A3370);

    public static void Build()
    {
        var root = UiKit.Canvas("Canvas").transform;
        UiKit.Fill(UiKit.Element("Backdrop", root).Stretch(), Backdrop);
        DemoMenu.Heading(root, size: 120, top: 90f, height: 160f, glowAlpha: 0.8f, subtitle: "Audio test", subtitleTop: 250f);
        var status = UiKit.PlacedLabel("Status", root, "", 44, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(960f, 80f));
        var bar = UiKit.Panel("PositionBar", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 60f), Track, 0f, hits: false);
        var fill = UiKit.Fill(UiKit.Element("PositionFill", bar.transform).Stretch(), DemoColors.Gold);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;

        var player = new GameObject("AudioTest").AddComponent<AudioTestPlayer>();
        player.bar = fill;
        player.status = status;
    }
}
