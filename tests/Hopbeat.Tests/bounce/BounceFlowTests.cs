/*
 * Plays the bounce scene through the real engine, with buttons clicked by script and runs played
 * by a bot told at which hop to miss. The tests follow the scene changes between the menu and the
 * bounce game and check what is carried across in PrefsStore: diamonds, scores, the ball colour
 * and the effects switch. Scene loads and panels take frames to happen, so the tests step the
 * engine until a condition holds or a frame limit runs out. Stored values are set before the scene
 * that reads them is loaded.
 */
using System.Numerics;
using System.Text.Json;
using Glimmo.Tamba;
using Hopbeat.Bounce;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Bounce;

/// <summary>The bounce game as a player meets it: from the hop game's menu, through a run and a fall, and back.</summary>
public sealed class BounceFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test shares an engine with
    /// another.
    /// </summary>
    private readonly BounceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void From_the_menu_into_a_run_a_fall_the_revive_panel_and_back_to_the_menu()
    {
        PrefsStore.SetInt("_DIAMOND", 4);
        PrefsStore.SetInt("_BESTSCORE", 2);
        var engine = _rig.Engine;
        engine.Scenes.LoadImmediate(engine.Scenes.IndexOf(GameScenes.Game));
        _rig.T.Frames(3);
        _rig.Click("BounceButton");
        // The scene's name alone is not enough: the manager must have set its instance before Gm
        // can be used.
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == BounceScene.Name && GameManagerBouncy.instance != null, 30));
        _rig.T.Frames(2);
        var gm = _rig.Gm;
        Assert.True(gm.titleText!.gameObject.activeInHierarchy);
        Assert.Equal("BEST 2", gm.bestScoreText!.text);
        Assert.Equal("4", gm.diamondText!.text);
        Assert.True(gm.tutoAtStart!.activeInHierarchy);

        _rig.InstallBot(missAtHop: 7);
        Assert.True(_rig.T.RunUntil(() => gm.gameIsStarted, 60));
        Assert.False(gm.titleText.gameObject.activeInHierarchy);
        Assert.False(gm.bestScoreText.gameObject.activeInHierarchy);
        Assert.False(gm.tutoAtStart.activeInHierarchy);
        Assert.True(gm.videoPlayer!.activeInHierarchy);
        // The limit allows 150 frames a hop and 120 more for the fall and the panel, 1170 in all.
        Assert.True(_rig.T.RunUntil(() => gm.RevivePanel!.activeInHierarchy, 7 * 150 + 120), "the revive panel never opened");
        // Missing hop 7 leaves six landings, so six points. That beats the stored best of 2, and
        // the high score text shows 6 too.
        Assert.Equal(6, gm.point);
        Assert.Equal(1, _rig.Detector.falls);
        Assert.Equal("6", gm.Score!.text);
        Assert.Equal("6", gm.HighScore!.text);
        int taken = gm.DiamondsTaken;

        Assert.True(_rig.Bot!.Finished);
        var pointer = _rig.Bot.Pointer;
        // The bot's pointer has to let go before the script clicks, so that only one of them
        // steers the input.
        pointer.Driving = false;
        _rig.Click("MenuButton");
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 600), "back to the menu");
        _rig.T.Frames(3);
        Assert.Equal("6", GameObject.Find("BestScoreText")!.GetComponent<Text>()!.text);
        // The diamonds of the run are added to the 4 stored at the start; they do not replace
        // them.
        Assert.Equal(4 + taken, Util.GetDiamond());
        Assert.Equal(1, PrefsStore.GetInt(PrefKeys.GameOverCount, 0));
    }

    [Fact]
    public void Restart_reloads_the_scene_into_a_fresh_run()
    {
        _rig.Load();
        _rig.InstallBot(missAtHop: 3);
        Assert.True(_rig.T.RunUntil(() => _rig.Gm.RevivePanel!.activeInHierarchy, 3 * 150 + 200));
        var first = _rig.Gm;
        _rig.Bot!.Pointer.Driving = false;
        _rig.Click("RestartButton");
        // Compares references because the old manager can still be the instance for some frames
        // after the click.
        Assert.True(_rig.T.RunUntil(() => GameManagerBouncy.instance is { } g && !ReferenceEquals(g, first), 30));
        _rig.T.Frames(2);
        Assert.Equal(2, PrefsStore.GetInt(PrefKeys.RestartLevel, 0));
        // The bot missed hop 3, so two points were scored and stored; the new scene shows them as
        // the best score.
        Assert.Equal(2, PrefsStore.GetInt(PrefKeys.SavePoints, 0));
        var gm = _rig.Gm;
        Assert.False(gm.gameIsStarted);
        Assert.False(gm.isGameOver);
        Assert.Equal(0, gm.point);
        Assert.Equal(6, gm.platforms.Count);
        Assert.False(gm.RevivePanel!.activeInHierarchy);
        Assert.Equal("BEST 2", gm.bestScoreText!.text);

        // The bot, driving again, plays the new run from its start screen.
        _rig.Bot!.MissAtHop = 0;
        _rig.Bot.Pointer.Driving = true;
        // Hop 3 is where the last run fell. With MissAtHop at 0 the bot lands it, so three hops
        // give three points.
        Assert.True(_rig.RunHops(3));
        Assert.Equal(3, gm.point);
    }

    [Fact]
    public void A_press_on_a_control_does_not_start_the_run_and_the_ball_colour_is_kept()
    {
        _rig.Load();
        var gm = _rig.Gm;
        _rig.Click("CharacterButton");
        // Gives a start wrongly set off by the click time to show itself before the check.
        _rig.T.Frames(30);
        Assert.False(gm.gameIsStarted);
        Assert.True(gm.CharacterSelectionPanel!.activeInHierarchy);
        Assert.False(gm.GamePlayPanel!.activeInHierarchy);

        _rig.Click("Ball3");
        var picker = gm.GetComponent<BounceBallPicker>()!;
        // Indices count from zero, so the button Ball3 stands for index 2.
        Assert.Equal(2, picker.selected);
        Assert.Equal(BouncePanels.BallColours[2], picker.skin!.color);
        Assert.Equal(2, PrefsStore.GetInt(BounceBallPicker.SelectedKey, 0));
        // Presses on the selection panel are not on the playfield either.
        _rig.Script.Press(new Vector2(_rig.Width * 0.5f, _rig.Height * 0.45f)).Idle(20).Release();
        // Longer than the 20 frames the press is held, so the release is handled too.
        _rig.T.Frames(25);
        Assert.False(gm.gameIsStarted);

        _rig.Click("DoneButton");
        Assert.True(gm.GamePlayPanel.activeInHierarchy);
        _rig.PressAndStart();
        _rig.T.Frames(1);
        Assert.False(GameObject.Find("CharacterButton")?.activeInHierarchy ?? false, "the start controls go once the ball bounces");

        // A new scene picks the stored colour.
        _rig.Load();
        Assert.Equal(2, _rig.Gm.GetComponent<BounceBallPicker>()!.selected);
    }

    [Fact]
    public void Leaving_for_the_menu_halfway_keeps_the_diamonds_and_score()
    {
        PrefsStore.SetInt("_DIAMOND", 9);
        _rig.Load();
        _rig.InstallBot();
        // Waits for a diamond as well as points, since with none taken the sum below would prove
        // nothing.
        Assert.True(_rig.T.RunUntil(() => _rig.Gm.point >= 6 && _rig.Gm.DiamondsTaken > 0, 60 * 60));
        var gm = _rig.Gm;
        // Read before leaving, while the run's manager is still in its scene.
        int taken = gm.DiamondsTaken, score = gm.point;
        gm.BackToMenu();
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 600));
        Assert.Equal(9 + taken, Util.GetDiamond());
        Assert.Equal(score, Util.GetBestScore());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void The_menus_effects_switch_mutes_the_bounce_sounds(int effects, bool muted)
    {
        // Stored before the load so that the new scene finds it. The two senses are opposite: 0
        // for effects means mute is true.
        PrefsStore.SetInt(BounceScene.EffectsSetting, effects);
        _rig.Load();
        Assert.Equal(muted, _rig.Gm.audioSource!.mute);
    }
}
