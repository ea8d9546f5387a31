using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>The game's name as a title: big bold letters with a pink glow beneath.</summary>
internal static class GameTitle
{
    public static Text Build(Transform parent, Vector2 anchor, Vector2 offset, int size)
    {
        var t = UiKit.PlacedLabel("Title", parent, "HOPBEAT", size, Color.white, anchor, offset, new Vector2(1000f, size * 1.4f), bold: true);
        var glow = t.gameObject.AddComponent<Shadow>();
        glow.effectColor = Palette.Accent.WithAlpha(0.85f);
        glow.effectDistance = new Vector2(0f, -size * 0.08f);
        return t;
    }
}
