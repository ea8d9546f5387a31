using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Demos;

/// <summary>The interface pieces the demo scenes have in common: a heading and the rows of a song list.</summary>
internal static class DemoMenu
{
    /// <summary>How a song row is laid out: its height and corner, the font sizes and the insets from its edges.</summary>
    public readonly record struct RowLook(float Height, float Corner, int NumberSize, int StarSize, float Inset, float TitleInset);

    /// <summary>Plain text with no shadow, placed later by the caller.</summary>
    public static Text Label(string name, Transform parent, string s, int size, Color color, TextAnchor align, bool bold = false) =>
        UiKit.Label(name, parent, s, size, color, align, bold, shadow: 0f);

    /// <summary>The big name in a band at the top, over a pink glow, with a smaller line under it.</summary>
    public static void Heading(Transform root, int size, float top, float height, float glowAlpha, string subtitle, float subtitleTop)
    {
        var title = Label("Title", root, "HOPBEAT", size, Color.white, TextAnchor.MiddleCenter, bold: true);
        UiKit.TopBand(title.rectTransform, top, height);
        var shadow = title.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.9f, 0.2f, 0.5f, glowAlpha);
        shadow.effectDistance = new Vector2(0f, -8f);
        var sub = Label("Subtitle", root, subtitle, 44, DemoColors.Soft, TextAnchor.MiddleCenter);
        UiKit.TopBand(sub.rectTransform, subtitleTop, 60f);
    }

    /// <summary>A song row: its number, its title and one to three stars; a click puts the title in the status line.</summary>
    public static Button SongRow(Transform content, RowLook look, int number, string title, int stars, Text status)
    {
        var r = UiKit.Element($"Row{number:00}", content);
        r.sizeDelta = new Vector2(0f, look.Height);
        UiKit.Fill(r, DemoColors.Row, look.Corner, hits: true);
        var b = r.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => status.text = title);
        var num = Label("Number", r.transform, number.ToString("00"), look.NumberSize, DemoColors.Accent, TextAnchor.MiddleLeft, bold: true);
        num.rectTransform.Stretch();
        num.rectTransform.offsetMin = new Vector2(look.Inset, 0f);
        var name = Label("Title", r.transform, title, 42, Color.white, TextAnchor.MiddleLeft);
        name.rectTransform.Stretch();
        name.rectTransform.offsetMin = new Vector2(look.TitleInset, 0f);
        var starLabel = Label("Stars", r.transform, new string('\u2605', stars), look.StarSize, DemoColors.Gold, TextAnchor.MiddleRight);
        starLabel.rectTransform.Stretch();
        starLabel.rectTransform.offsetMax = new Vector2(-look.Inset, 0f);
        return b;
    }
}
