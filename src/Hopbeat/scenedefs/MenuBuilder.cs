using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The menu over the game scene: title, best score, the song list's place ("SongList", filled by
/// the song library) and the big "PlayButton". Its animator's "Close" trigger slides it away.
/// </summary>
internal static class MenuBuilder
{
    public sealed record Parts(GameObject menu, Animator anim, Text bestScore, GameObject things, RectTransform songList, Button play, DefaultSongStarter starter);

    public static Parts Build(Transform canvas)
    {
        var menu = UiKit.Element("Menu", canvas).Stretch();
        var group = menu.gameObject.AddComponent<CanvasGroup>();
        // The row of links along the bottom (its lower edge 193 units up) stays above the banner.
        menu.gameObject.AddComponent<FitAboveBanner>().lowest = 193f;

        var things = UiKit.Element("MenuThings", menu.transform).Stretch();
        var topShade = UiKit.Place("TopShade", things.transform, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(1200f, 600f));
        UiKit.Fill(topShade, Color.white).sprite = UiKit.VerticalGradient(Palette.SkyTop.WithAlpha(0.9f), Palette.SkyTop.WithAlpha(0.45f), Palette.SkyTop.WithAlpha(0f));
        GameTitle.Build(things.transform, new Vector2(0.5f, 1f), new Vector2(0f, -220f), 160);
        UiKit.PlacedLabel("Tagline", things.transform, "hop to the beat", 46, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(0f, -350f), new Vector2(900f, 70f));

        var best = UiKit.Panel("BestScore", things.transform, new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(340f, 100f), Palette.Panel, 50f);
        best.raycastTarget = false;
        var bestLabel = UiKit.PlacedLabel("BestLabel", best.transform, "BEST", 36, Palette.Gold, new Vector2(0.5f, 0.5f), new Vector2(-72f, 0f), new Vector2(130f, 80f), bold: true);
        _ = bestLabel;
        var bestScore = UiKit.PlacedLabel("BestScoreText", best.transform, "0", 52, Color.white, new Vector2(0.5f, 0.5f), new Vector2(62f, 0f), new Vector2(180f, 80f), bold: true);

        // The second game, beside the best score.
        var bounce = UiKit.Button("BounceButton", things.transform, "BOUNCE", Color.FromHex(0x8F6BFF), new Vector2(0.5f, 1f), new Vector2(290f, -470f), new Vector2(200f, 84f), 34,
            null, dropShadow: false);
        // The menu's scene changer takes the player there, by the scene's place in the build list.
        var change = bounce.gameObject.AddComponent<Library.SceneChange>();
        bounce.onClick.AddListener(() => change.ChangeScene(Engine.Current.Scenes.IndexOf(BounceScene.Name)));

        // The music made visible: bars that follow the spectrum of a song, beside the tagline.
        UiKit.Button("SpectrumButton", things.transform, "SPECTRUM", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(390f, -350f), new Vector2(240f, 74f), 28,
            () => Scenes.LoadScene(SpectrumScene.Name), dropShadow: false);

        // The song library puts its list here.
        var songList = UiKit.Place("SongList", menu.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(960f, 760f));

        var songTitle = UiKit.PlacedLabel("SongTitle", menu.transform, "", 44, Palette.Soft, new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(1000f, 70f));
        var starter = menu.gameObject.AddComponent<DefaultSongStarter>();
        starter.songTitle = songTitle;
        var play = UiKit.Button("PlayButton", menu.transform, "PLAY", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 400f), new Vector2(560f, 180f), 78, starter.Play);

        // The audio sync screen: tap along to a metronome to set the audio offset. It sits between
        // the native ad's square at the window's left edge and the best score.
        UiKit.Button("SyncButton", things.transform, "SYNC", Palette.Teal, new Vector2(0.5f, 1f), new Vector2(-290f, -470f), new Vector2(180f, 84f), 34,
            () => Scenes.LoadScene(CalibrationScene.Name));
        // Volumes, the sound output, the frame cap and the rest, on a screen of their own.
        UiKit.Button("SettingsButton", things.transform, "SETTINGS", Palette.Panel, new Vector2(0.5f, 0f), new Vector2(-330f, 624f), new Vector2(260f, 84f), 32,
            () => Scenes.LoadScene(SettingsScene.Name), dropShadow: false);

        var anim = menu.gameObject.AddComponent<Animator>();
        anim.BindFloat("", "alpha", v =>
        {
            group.alpha = v;
            group.blocksRaycasts = v > 0.05f;
            group.interactable = v > 0.05f;
        });
        var close = new AnimationClip("MenuClose")
            .AddCurve("", AnimatedProperty.PositionY, TileAnimations.Smooth((0f, 0f), (0.45f, -400f)))
            .AddFloatCurve("", "alpha", TileAnimations.Smooth((0f, 1f), (0.35f, 0f)));
        var controller = new AnimatorController("Menu");
        var layer = controller.AddLayer("Base");
        layer.AddState("Open");
        layer.AddState("Closed", close);
        layer.AddAnyStateTransition("Closed").WhenTrigger("Close");
        anim.controller = controller;
        return new Parts(menu.gameObject, anim, bestScore, things.gameObject, songList, play, starter);
    }
}
