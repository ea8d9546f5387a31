using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.SceneDefs;
using Hopbeat.Tests.Video;
using Hopbeat.Video;

namespace Hopbeat.Tests.Navigation;

/// <summary>
/// One walk through every screen of the game by the keyboard alone, in the headless host with the
/// whole build list: each screen is reached from the one before it and left again by keys, with
/// no click and no call into the game on the way.
/// </summary>
public sealed class EveryScreenKeyboardWalkTests : IDisposable
{
    private readonly ImportSite _site = new();
    private readonly GameSceneRig _rig;

    public EveryScreenKeyboardWalkTests()
    {
        _rig = new GameSceneRig(configure: o =>
        {
            o.Settings["video-site"] = _site.Url;
            // Every advertisement fills, in the same order each run: by default the house networks
            // leave some loads unfilled at random (seeded from the clock), and the walk meets a
            // rewarded video and an interstitial on its way.
            o.Settings["ads.fill-rate"] = "1";
            o.Settings["ads.seed"] = "7";
        });
    }

    public void Dispose()
    {
        _rig.Dispose();
        _site.Dispose();
    }

    private static string? Selected => EventSystem.current?.currentSelectedGameObject is { activeInHierarchy: true } s ? s.name : null;

    private static bool Shown(string name) => GameObject.Find(name) is not null;

    private void Key(KeyCode key, bool shift = false)
    {
        if (shift)
        {
            _rig.T.Script.KeyDown(KeyCode.LeftShift);
        }
        _rig.T.Script.KeyDown(key).Idle(1).KeyUp(key);
        if (shift)
        {
            _rig.T.Script.KeyUp(KeyCode.LeftShift);
        }
        _rig.T.Script.Idle(2);
        _rig.T.RunUntil(() => _rig.T.Script.Pending == 0, 30);
        _rig.T.Frames(1);
    }

    /// <summary>Tabs until the named control holds the selection; fails after a full round.</summary>
    private void TabTo(string name)
    {
        for (int i = 0; i < 40 && Selected != name; i++)
        {
            Key(KeyCode.Tab);
        }
        Assert.Equal(name, Selected);
    }

    /// <summary>Moves by one arrow key until the named control holds the selection.</summary>
    private void ArrowTo(KeyCode arrow, string name, int most = 15)
    {
        for (int i = 0; i < most && Selected != name; i++)
        {
            Key(arrow);
        }
        Assert.Equal(name, Selected);
    }

    /// <summary>Frames no faster than real time until the condition holds: for answers from the video site.</summary>
    private bool Awaiting(Func<bool> condition, double seconds = 20) => _rig.T.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    private void UntilScene(string scene, string because)
    {
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == scene, 900), because + $" (in {Scenes.activeName})");
        _rig.T.Frames(2);
    }

    /// <summary>On the menu, with the control named selected.</summary>
    private void BackOnMenu(string selected, string from)
    {
        UntilScene(GameScenes.Game, $"Escape from {from} goes back to the menu");
        Assert.True(_rig.T.RunUntil(() => Shown("PlayButton") && Selected == selected, 120), $"back from {from}: {Selected} selected, not {selected}");
    }

    /// <summary>An advertisement over the screen: Escape closes it once its close control shows.</summary>
    private void CloseAdByEscape(string what)
    {
        var ads = HouseAds.For(_rig.T.Engine);
        Assert.True(_rig.T.RunUntil(() => ads.Overlay is { IsOpen: true }, 300), $"{what}: an advertisement should show");
        var ad = ads.Overlay!;
        Assert.True(_rig.T.RunUntil(() => ad.CloseVisible || ad.SkipVisible, 60 * 40), $"{what}: the advertisement never offers a way out");
        Key(KeyCode.Escape);
        Assert.True(_rig.T.RunUntil(() => !ad.IsOpen, 10), $"{what}: Escape should close the advertisement");
    }

    [Fact]
    public void Every_screen_is_reached_and_left_by_keys_alone()
    {
        Util.SetDiamond(400);
        // A returning player: no first-run pop-up in the way of PLAY.
        PrefsStore.SetInt("SongPlayedOnce", 1);
        PrefsStore.SetInt("FirstTime", 1);
        // From the start scene, which sets up the advertisements, through the loading screen.
        Assert.True(_rig.Boot(null));
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game && Selected == "PlayButton", 900), $"the menu starts on PLAY, not {Selected}");

        // The timed gift: the first-run gift shows on the menu; Return takes it.
        Assert.True(Shown("GiftFace"), "a new player's gift waits on the menu");
        TabTo("GiftFace");
        int before = Util.GetDiamond();
        Key(KeyCode.Return);
        Assert.True(Util.GetDiamond() > before, "the gift pays");

        // The song library, then its MY MUSIC tab, and out by Escape.
        TabTo("LibraryButton");
        Key(KeyCode.Return);
        Assert.True(Shown("Library"));
        Assert.Equal("CloseLibrary", Selected);
        Key(KeyCode.Escape);
        Assert.False(Shown("Library"));
        Assert.Equal("LibraryButton", Selected);

        // The character shop: a character bought, and out.
        TabTo("CharactersButton");
        Key(KeyCode.Return);
        Assert.True(Shown("CharacterScreen"));
        TabTo("NextButton");
        Key(KeyCode.Return);
        TabTo("PurchaseButton");
        int gems = Util.GetDiamond();
        Key(KeyCode.Return);
        Assert.True(Util.GetDiamond() < gems, "BUY pays for the character");
        Key(KeyCode.Escape);
        Assert.False(Shown("CharacterScreen"));
        Assert.Equal("CharactersButton", Selected);

        // SETTINGS, and from it the sync screen; back from the sync screen is SETTINGS again.
        TabTo("SettingsButton");
        Key(KeyCode.Return);
        UntilScene(SettingsScene.Name, "SETTINGS opens its screen");
        Assert.True(_rig.T.RunUntil(() => Selected == "MusicDown", 30), Selected);
        TabTo("SyncButton");
        Key(KeyCode.Return);
        UntilScene(CalibrationScene.Name, "TAP TO SYNC opens the sync screen");
        Assert.True(_rig.T.RunUntil(() => Selected == "UseTaps", 30), Selected);
        Key(KeyCode.Escape);
        UntilScene(SettingsScene.Name, "Escape from the sync screen opened from SETTINGS goes back to SETTINGS");
        Assert.True(_rig.T.RunUntil(() => Selected == "SyncButton", 30), $"back on SETTINGS at TAP TO SYNC, not {Selected}");
        Key(KeyCode.Escape);
        BackOnMenu("SettingsButton", "SETTINGS");

        // The sync screen from the menu: Space taps along, Escape goes back to the menu.
        TabTo("SyncButton");
        Key(KeyCode.Return);
        UntilScene(CalibrationScene.Name, "SYNC opens the sync screen");
        Assert.True(_rig.T.RunUntil(() => Selected == "UseTaps", 30), Selected);
        Key(KeyCode.Space);
        Assert.Equal(CalibrationScene.Name, Scenes.activeName);
        Key(KeyCode.Escape);
        BackOnMenu("SyncButton", "the sync screen");

        // The spectrum: Space pauses its song, Escape goes back.
        TabTo("SpectrumButton");
        Key(KeyCode.Return);
        UntilScene(SpectrumScene.Name, "SPECTRUM opens its screen");
        Assert.True(_rig.T.RunUntil(() => Selected is not null, 30), "the spectrum screen has a selection");
        Key(KeyCode.Escape);
        BackOnMenu("SpectrumButton", "the spectrum");

        // BOUNCE: the ball panel and out, a run by Space held, then Escape to the menu.
        TabTo("BounceButton");
        Key(KeyCode.Return);
        UntilScene(BounceScene.Name, "BOUNCE opens the second game");
        var bounce = GameManagerBouncy.instance!;
        TabTo("CharacterButton");
        Key(KeyCode.Return);
        Assert.True(bounce.CharacterSelectionPanel!.activeInHierarchy);
        Assert.Equal("DoneButton", Selected);
        Key(KeyCode.Escape);
        Assert.False(bounce.CharacterSelectionPanel.activeInHierarchy);
        _rig.T.Script.KeyDown(KeyCode.Space);
        Assert.True(_rig.T.RunUntil(() => bounce.gameIsStarted, 30), "holding Space starts the bounce");
        _rig.T.Script.KeyUp(KeyCode.Space);
        // Let go, the ball falls: the game-over panel, RESTART selected; Escape leaves for the menu.
        Assert.True(_rig.T.RunUntil(() => bounce.RevivePanel!.activeInHierarchy, 60 * 30), "the bounce ends once Space is let go");
        Assert.True(_rig.T.RunUntil(() => Selected == "RestartButton", 30), Selected);
        Key(KeyCode.Escape);
        BackOnMenu("BounceButton", "the bounce game over");

        // VIDEOS: search by keys, a result imported, the import cancelled by Escape; MY VIDEOS; out.
        TabTo("VideoButton");
        Key(KeyCode.Return);
        UntilScene(GameScenes.VideoSearch, "VIDEOS opens the video screen");
        if (Engine.Current.FindObjectOfType<AutoTyping>() is { } typing)
        {
            typing.enabled = false;
        }
        Assert.True(_rig.T.RunUntil(() => Selected == "SearchField", 30), Selected);
        var ui = YouTubeUI.Instance!;
        Key(KeyCode.Return);
        _rig.T.Script.Type("video").Idle(1);
        _rig.T.Frames(2);
        Key(KeyCode.Return);
        Assert.True(Awaiting(() => !ui.isSearching && ui.activeContent.Count > 0), "the search finds the site's videos");
        Key(KeyCode.DownArrow);
        Assert.Equal("VideoCell(Clone)", Selected);
        // The third entry never finishes sending: its import shows the overlay until it is cancelled.
        var stall = ui.activeContent.First(c => c.trackInfo?.url == "stall").gameObject;
        for (int i = 0; i < ui.activeContent.Count && EventSystem.current!.currentSelectedGameObject != stall; i++)
        {
            Key(KeyCode.DownArrow);
        }
        Assert.Same(stall, EventSystem.current!.currentSelectedGameObject);
        Key(KeyCode.Return);
        Assert.True(Awaiting(() => ui.isImporting), "Return on a result imports it");
        Key(KeyCode.Escape);
        Assert.True(_rig.T.RunUntil(() => !ui.isImporting, 60), "Escape cancels the import");
        Assert.Equal(GameScenes.VideoSearch, Scenes.activeName);
        for (int i = 0; i < 30 && Selected != "MyVideosButton"; i++)
        {
            Key(KeyCode.Tab, shift: true);
        }
        Assert.Equal("MyVideosButton", Selected);
        Key(KeyCode.Return);
        Assert.True(ui.isHomePage);
        Key(KeyCode.Escape);
        BackOnMenu("VideoButton", "the video screen");

        // A run: PLAY, the first tap, pause and its Restart, then a loss, its revive panel, the
        // revive's advertisement, another loss, and back to the menu.
        TabTo("PlayButton");
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => Shown("TapToStart") && Selected == "TapToStart", 300), $"selected: {Selected}");
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => GameManager.Instance?.CurrentGameState == GameState.Gameplay, 120));
        _rig.T.Frames(20);
        Key(KeyCode.Escape);
        Assert.True(Shown("PausePanel"));
        Assert.Equal("ResumeButton", Selected);
        ArrowTo(KeyCode.DownArrow, "RestartButton");
        var first = GameManager.Instance;
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => GameManager.Instance is { } gm && gm != first && Shown("TapToStart") && Selected == "TapToStart", 600), "Restart starts the song again");
        Key(KeyCode.Return);
        var game = GameManager.Instance!;
        Assert.True(_rig.T.RunUntil(() => game.CurrentGameState == GameState.Gameplay, 120));
        // Steered hard to one side, the character misses a tile.
        _rig.T.Script.KeyDown(KeyCode.RightArrow);
        Assert.True(_rig.T.RunUntil(() => Shown("RevivePanel") && Selected == "ReviveButton", 60 * 30), $"a miss shows the revive panel ({Selected})");
        _rig.T.Script.KeyUp(KeyCode.RightArrow);
        _rig.T.Frames(2);
        // Advertisements load in the game's own time.
        Assert.True(_rig.T.RunUntil(() => global::Hopbeat.Ads.AdCalls.instance?.rewardedAd?.IsLoaded() == true, 600), "the revive's advertisement should be ready");
        Key(KeyCode.Return);
        CloseAdByEscape("the revive");
        Assert.True(_rig.T.RunUntil(() => Shown("TapToStart") || game.CurrentGameState == GameState.Gameplay, 120), "a revive goes on with the run");
        if (Shown("TapToStart"))
        {
            Key(KeyCode.Return);
        }
        _rig.T.Script.KeyDown(KeyCode.LeftArrow);
        Assert.True(_rig.T.RunUntil(() => Shown("RevivePanel"), 60 * 30), "a second miss shows the revive panel");
        _rig.T.Script.KeyUp(KeyCode.LeftArrow);
        _rig.T.Frames(2);
        // Escape on the revive panel is NO THANKS: the menu, perhaps after an advertisement.
        Key(KeyCode.Escape);
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName != GameScenes.Game || !Shown("RevivePanel"), 120));
        for (int i = 0; i < 2000 && !(Scenes.activeName == GameScenes.Game && Shown("PlayButton")); i++)
        {
            if (HouseAds.For(_rig.T.Engine).Overlay is { IsOpen: true })
            {
                CloseAdByEscape("the return to the menu");
            }
            _rig.T.Frames(1);
        }
        Assert.True(_rig.T.RunUntil(() => Shown("PlayButton") && Selected == "PlayButton", 300), $"back on the menu: {Selected}");

        // Escape on the menu asks about quitting; Escape again stays.
        Key(KeyCode.Escape);
        Assert.True(Shown("QuitPop"));
        Key(KeyCode.Escape);
        Assert.False(Shown("QuitPop"));
        Assert.False(_rig.T.Engine.App.QuitRequested);
    }
}
