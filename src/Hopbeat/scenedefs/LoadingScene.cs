/*
 * Builds the loading screen in one pass: the sky and its stars, the title and tagline, then a
 * progress bar with its percentage. Build gives the bar's fill image and the label to a
 * LoadingScreen, and gives that component to a LoadingHold, which delays the scene switch until
 * the bar has stood full for a moment. SkyDots needs only a parent transform and keeps no state.
 */
using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>"Loading": the title on a night sky, a progress bar and its percentage while the game scene loads.</summary>
public static class LoadingScene
{
    public static void Build()
    {
        var canvas = UiKit.Canvas("LoadingCanvas");
        var root = canvas.transform;
        var sky = UiKit.Element("Sky", root).Stretch();
        var skyImage = UiKit.Fill(sky, Color.white);
        skyImage.sprite = UiKit.VerticalGradient(Palette.SkyTop, Palette.SkyMid, Palette.SkyBottom);
        SkyDots(root);

        GameTitle.Build(root, new Vector2(0.5f, 0.62f), Vector2.Zero, 150);
        UiKit.PlacedLabel("Tagline", root, "hop to the beat", 48, Palette.Soft, new Vector2(0.5f, 0.62f), new Vector2(0f, -140f), new Vector2(900f, 70f));

        var screenGo = UiKit.Place("LoadingScreen", root, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(760f, 200f)).gameObject;
        var track = UiKit.Panel("BarTrack", screenGo.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(720f, 44f), Palette.PanelEdge, 22f);
        track.raycastTarget = false;
        var fillRect = UiKit.Element("BarFill", track.transform).Stretch();
        // The inset of 6 on each side leaves 708 x 32 of the 720 x 44 track, so the fill's radius
        // of 16 is half its height and its ends are round like the track's.
        fillRect.offsetMin = new Vector2(6f, 6f);
        fillRect.offsetMax = new Vector2(-6f, -6f);
        var fill = UiKit.Fill(fillRect, Palette.Accent, 16f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0f;
        var percent = UiKit.PlacedLabel("Percent", screenGo.transform, "0%", 56, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(400f, 80f), bold: true);

        var loading = screenGo.AddComponent<LoadingScreen>();
        loading.barFillRectTransform = fill;
        loading.percentLoadedText = percent;
        // Without its screen set, LoadingHold returns at once from LateUpdate and never holds the
        // switch back.
        var hold = canvas.gameObject.AddComponent<LoadingHold>();
        hold.screen = loading;
    }

    /// <summary>A scatter of faint stars in the upper sky, the same every time.</summary>
    internal static void SkyDots(Transform root)
    {
        var dot = UiKit.SoftDot();
        // The fixed seed repeats the same sky, provided the draws keep their order of size, x, y
        // and alpha; one more draw in the loop would move the stars after it.
        var rng = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            float size = 8f + (float)rng.NextDouble() * 18f;
            var r = UiKit.Place("SkyStar" + i, root, new Vector2((float)rng.NextDouble(), 0.45f + 0.55f * (float)rng.NextDouble()), Vector2.Zero, new Vector2(size, size));
            var img = UiKit.Fill(r, Color.white.WithAlpha(0.35f + 0.5f * (float)rng.NextDouble()));
            img.sprite = dot;
        }
    }
}
