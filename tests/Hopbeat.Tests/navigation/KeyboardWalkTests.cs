using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.SceneDefs;

namespace Hopbeat.Tests.Navigation;

/// <summary>The game scene driven by the keyboard alone, headless: menu, library, character screen and a run.</summary>
public sealed class KeyboardWalkTests : IDisposable
{
    private readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string? Selected => EventSystem.current?.currentSelectedGameObject?.name;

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

    [Fact]
    public void Menu_library_character_screen_and_a_run_work_from_the_keyboard_alone()
    {
        Util.SetDiamond(400);
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        Assert.Equal("PlayButton", Selected);

        // The library: open with Return, leave with Escape.
        TabTo("LibraryButton");
        Key(KeyCode.Return);
        Assert.True(GameSceneRig.Named("Library").activeInHierarchy);
        Assert.Equal("CloseLibrary", Selected);
        // Tab stays inside the open library: nothing under it is reachable.
        var seen = new HashSet<string?>();
        for (int i = 0; i < 12; i++)
        {
            Key(KeyCode.Tab);
            seen.Add(Selected);
        }
        Assert.DoesNotContain("PlayButton", seen);
        Assert.DoesNotContain("CharactersButton", seen);
        Assert.Contains("DownloadButton", seen);
        Key(KeyCode.Escape);
        Assert.Null(GameObject.Find("Library"));
        Assert.Equal("LibraryButton", Selected);

        // The character screen: go to the chick, buy it, select it, go back.
        TabTo("CharactersButton");
        Key(KeyCode.Space);
        Assert.NotNull(GameObject.Find("CharacterScreen"));
        Assert.Equal("SelectButton", Selected);
        TabTo("NextButton");
        Key(KeyCode.Return);
        Assert.Equal("CHICK", GameSceneRig.Named("CharacterName").GetComponent<Text>()!.text);
        TabTo("PurchaseButton");
        Key(KeyCode.Return);
        Assert.Equal(150, Util.GetDiamond());
        // The bought character's select button takes the selection from the vanished buy button.
        Assert.Equal("SelectButton", Selected);
        Key(KeyCode.Return);
        Assert.Equal(1, PrefsStore.GetInt("SelectedBird", 0));
        Key(KeyCode.Escape);
        Assert.Null(GameObject.Find("CharacterScreen"));
        Assert.Equal("CharactersButton", Selected);

        // A run: PLAY, then the built-in song from the pop-up, then start, pause and resume.
        TabTo("PlayButton");
        Key(KeyCode.Return);
        if (GameObject.Find("NoSongPop") is not null)
        {
            TabTo("SecondButton");
            Key(KeyCode.Return);
        }
        Assert.True(_rig.T.RunUntil(() => GameObject.Find("TapToStart") is not null && Selected == "TapToStart", 300), $"selected: {Selected}");
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => GameManager.Instance!.CurrentGameState == GameState.Gameplay, 120));
        var ball = Engine.Current.FindObjectOfType<BallScript>()!;
        Assert.True(ball.Players[1]!.activeInHierarchy, "the chick hops in this run");
        _rig.T.Frames(30);
        Key(KeyCode.Escape);
        Assert.True(GameSceneRig.Named("PausePanel").activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("ResumeButton", Selected);
        Key(KeyCode.Escape);
        Assert.Null(GameObject.Find("PausePanel"));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>Starts a run with the built-in song from the menu, by keys alone, and waits until it is under way.</summary>
    private void StartRun()
    {
        TabTo("PlayButton");
        Key(KeyCode.Return);
        if (GameObject.Find("NoSongPop") is not null)
        {
            TabTo("SecondButton");
            Key(KeyCode.Return);
        }
        Assert.True(_rig.T.RunUntil(() => GameObject.Find("TapToStart") is not null && Selected == "TapToStart", 300), $"selected: {Selected}");
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => GameManager.Instance?.CurrentGameState == GameState.Gameplay, 120));
        _rig.T.Frames(20);
    }

    [Fact]
    public void A_paused_run_restarts_or_goes_to_the_menu_and_quitting_asks_first()
    {
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        StartRun();
        var before = GameManager.Instance;

        // Pause, then Restart: a new scene, the same song under way again.
        Key(KeyCode.Escape);
        TabTo("RestartButton");
        Key(KeyCode.Return);
        // The menu of the scene loaded for the replay is never seen: the loading cover hides it
        // until the run's screen takes its place.
        int menuSeen = 0;
        Assert.True(_rig.T.RunUntil(() =>
            {
                // (From the scene's first frame: its loader has started.)
                if (GameManager.Instance is { } now && now != before && global::Hopbeat.Library.SoundLoader.instance is not null
                    && UIManager.Instance?.menuGroup is { isActiveAndEnabled: true, alpha: > 0f }
                    && GameObject.Find("LoadingScreen") is null)
                {
                    menuSeen++;
                }
                return GameManager.Instance is { } gm && gm != before && GameObject.Find("TapToStart") is not null && Selected == "TapToStart";
            }, 600),
            $"the restarted run should wait for its first tap (selected: {Selected})");
        Assert.Equal(0, menuSeen);
        Assert.Equal(1f, Time.timeScale);
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => GameManager.Instance?.CurrentGameState == GameState.Gameplay, 120));
        _rig.T.Frames(20);

        // Pause, then Menu.
        Key(KeyCode.Escape);
        TabTo("PauseMenuButton");
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => GameObject.Find("PlayButton") is not null && Selected == "PlayButton", 600), $"selected: {Selected}");
        Assert.Equal(1f, Time.timeScale);

        // Escape on the menu asks whether to quit; Escape again stays; QUIT quits.
        Key(KeyCode.Escape);
        Assert.NotNull(GameObject.Find("QuitPop"));
        Assert.Equal("FirstButton", Selected);
        Key(KeyCode.Escape);
        Assert.Null(GameObject.Find("QuitPop"));
        Assert.False(_rig.T.Engine.App.QuitRequested);
        // Tab passes over the cross in the corner.
        var seen = new HashSet<string?>();
        for (int i = 0; i < 30; i++)
        {
            Key(KeyCode.Tab);
            seen.Add(Selected);
        }
        Assert.DoesNotContain("QuitButton", seen);
        Key(KeyCode.Escape);
        TabTo("SecondButton");
        Key(KeyCode.Return);
        Assert.True(_rig.T.Engine.App.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_revive_panel_goes_to_the_menu_and_asks_nothing_more()
    {
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        StartRun();
        GameManager.Instance!.PlayerFailed();
        Assert.True(_rig.T.RunUntil(() => GameObject.Find("RevivePanel") is not null, 60));
        var before = GameManager.Instance;
        Key(KeyCode.Escape);
        Assert.True(_rig.T.RunUntil(() => GameManager.Instance is { } gm && gm != before && GameObject.Find("PlayButton") is not null, 900), "no thanks should lead to the menu");
        _rig.T.Frames(30);
        // One press, one step: the menu shows, not the question whether to quit.
        Assert.Null(GameObject.Find("QuitPop"));
        Assert.False(_rig.T.Engine.App.QuitRequested);
    }

    [Fact]
    public void The_Escape_that_closes_an_advertisement_does_not_also_close_the_panel_under_it()
    {
        // From the start scene, which sets up the advertisements, through loading into the game.
        Assert.True(_rig.Boot(null));
        var ads = global::Hopbeat.Platform.Ads.HouseAds.For(_rig.T.Engine);
        Assert.True(_rig.T.RunUntil(() => GameObject.Find("LibraryButton") is not null, 1200));
        _rig.T.Frames(600);
        TabTo("LibraryButton");
        Key(KeyCode.Return);
        Assert.NotNull(GameObject.Find("Library"));
        // A full-screen advertisement over the open library (as a download asks for one).
        global::Hopbeat.Ads.MivvoAdsManager.instance!.showInterstitialAdMivvo();
        Assert.True(_rig.T.RunUntil(() => ads.Overlay is not null, 120), "an advertisement should show");
        for (int i = 0; i < 40 && ads.Overlay is not null; i++)
        {
            _rig.T.Frames(30);
            Key(KeyCode.Escape);
        }
        Assert.Null(ads.Overlay);
        _rig.T.Frames(3);
        Assert.NotNull(GameObject.Find("Library"));
    }
}
