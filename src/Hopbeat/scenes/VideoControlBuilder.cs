/*
 * Adds a button whose click calls LoadScene on a LoadYoutubeScene component, hands the pulsing
 * marker beside it to the guide manager as YTGuide, and returns the button to the caller.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Video;

namespace Hopbeat.SceneDefs;

/// <summary>The menu's video control in the top right corner, with its first-run marker beside it.</summary>
internal static class VideoControlBuilder
{
    public static Button Build(Transform menu, GuideManager guides)
    {
        // The opener has to exist before the button, which binds to its LoadScene method.
        var opener = new GameObject("VideoSearchOpener", menu).AddComponent<LoadYoutubeScene>();
        var button = UiKit.Button("VideoButton", menu, "VIDEOS", Palette.Accent, new Vector2(1f, 1f), new Vector2(-160f, -86f),
            new Vector2(260f, 100f), 34, opener.LoadScene);
        var label = button.transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!;
        // Insets the caption's left side to make room for the icon added next.
        label.offsetMin = new Vector2(56f, 0f);
        UiKit.Icon("VideoIcon", button.transform, LibraryIcons.Play, new Vector2(0f, 0.5f), new Vector2(46f, 0f), 48f, Color.white);
        var guide = UiKit.PlacedLabel("YTGuide", menu, "songs from videos \u2192", 36, Palette.Gold, new Vector2(1f, 1f), new Vector2(-500f, -86f),
            new Vector2(420f, 60f), bold: true, align: TextAnchor.MiddleRight);
        guide.gameObject.AddComponent<GuidePulse>();
        guides.YTGuide = guide.gameObject;
        return button;
    }
}
