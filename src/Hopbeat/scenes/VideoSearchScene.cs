/*
 * Builds a placeholder screen on its own canvas, with a gradient sky, one line of text and a
 * button that loads the game scene.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>Build index 2, kept for the video search screen; for now a notice and a way back.</summary>
public static class VideoSearchScene
{
    public static void Build()
    {
        var canvas = UiKit.Canvas("VideoSearchCanvas");
        var root = canvas.transform;
        var sky = UiKit.Element("Sky", root).Stretch();
        // Made first so that the text and the button draw over it; white leaves the gradient's
        // colours untinted.
        UiKit.Fill(sky, Color.white).sprite = UiKit.VerticalGradient(Palette.SkyTop, Palette.SkyMid, Palette.SkyBottom);
        UiKit.PlacedLabel("Notice", root, "Video search is coming soon", 60, Color.white, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1000f, 100f), bold: true);
        UiKit.Button("BackButton", root, "Back", Palette.Accent, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(440f, 140f),
            onClick: () => Scenes.LoadScene(GameScenes.Game));
    }
}
