/*
 * Plays the game manager through whole runs: start, miss, revive, countdown, pause and return to
 * the menu. GameScreens.Build assembles the scene and wires the manager to its panels, labels,
 * music and character, and the tests then call the manager's methods and read the results from
 * those objects, PrefsStore and the log. Tests that need a revive go through WithAds, which swaps
 * the plain rig for one with ads. Stored values that are read at load must be set before Build,
 * since later changes to them do not reach the manager's copy.
 */
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Game;

/// <summary>The game scene's manager with its HUD, panels, music track, song and character, in a "Game" scene that can leave for "Loading".</summary>
internal sealed class GameScreens
{
    public GameManager gm = null!;
    public UIManager ui = null!;
    public SoundManager sound = null!;
    public AudioSource track = null!;
    public LevelGenerator gen = null!;
    public Player player = null!;
    public Counter counter = null!;
    public Animator ball = null!;
    public GameObject hud = null!, revivePanel = null!, panelForHide = null!, playButton = null!, noAds = null!, tut = null!;
    public Image bar = null!;
    public Image[] stars = null!;

    public static GameScreens Build(GameRig rig, bool ads = false)
    {
        // Leaving the game goes through Loading by name, so that scene has to be listed even
        // though it builds nothing.
        rig.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Game", () => { }),
            new SceneDefinition("Loading", () => { }),
        });
        rig.Engine.Scenes.LoadImmediate("Game");
        if (ads)
        {
            rig.MakeAds();
        }
        var s = new GameScreens();
        s.player = rig.MakePlayer(withJumpingPart: false);
        s.gen = rig.MakeTrack(GameRig.NewSong(60, 120, "Night Drive"), player: s.player);
        // All objects are created and linked inside one scope, because their start-up code uses
        // references that are assigned only after AddComponent.
        using (rig.Engine.BeginConstruction())
        {
            var soundGo = new GameObject("Sound");
            s.track = soundGo.AddComponent<AudioSource>();
            s.track.playOnAwake = false;
            s.sound = soundGo.AddComponent<SoundManager>();
            s.sound.track = s.track;

            s.hud = GameRig.Panel("HUD");
            s.ui = new GameObject("UI").AddComponent<UIManager>();
            s.ui.HUDPanel = s.hud;

            var character = new GameObject("Characters");
            var bird = new GameObject("Bird", character.transform);
            s.ball = bird.AddComponent<Animator>();
            var script = character.AddComponent<BallScript>();
            script.Players = new GameObject?[] { bird };

            s.revivePanel = GameRig.Panel("Revive");
            s.counter = s.revivePanel.AddComponent<Counter>();
            s.counter.CounterText = new GameObject("Count", s.revivePanel.transform).AddComponent<Text>();

            // This panel and the hint start active because a run hides them; a check for hidden
            // would otherwise pass without any work being done.
            s.panelForHide = GameRig.Panel("In game", active: true);
            s.playButton = GameRig.Panel("Play");
            s.noAds = GameRig.Panel("No ads");
            s.tut = GameRig.Panel("Hint", active: true);
            s.bar = new GameObject("Progress").AddComponent<Image>();
            s.stars = Enumerable.Range(0, 3).Select(i => new GameObject("Star " + i).AddComponent<Image>()).ToArray();

            var g = new GameObject("GameManager").AddComponent<GameManager>();
            g.revivePanel = s.revivePanel;
            g.PanelForHide = s.panelForHide;
            g.playButton = s.playButton;
            g.noAdsavailable = s.noAds;
            g.TutGame = s.tut;
            g.levelProgress = s.bar;
            g.stars = s.stars;
            g.activeStars = Color.yellow;
            g.inactiveStars = Color.gray;
            g.scoreText = GameRig.Label("Score");
            g.gemsText = GameRig.Label("Gems");
            g.HighScore = GameRig.Label("Revive best");
            g.ScoreText = GameRig.Label("Revive score");
            g.songName = GameRig.Label("Song");
            g.levelScore = GameRig.Label("Level score");
            g.scoreAnim = new GameObject("Score pulse").AddComponent<Animator>();
            s.gm = g;
        }
        // One frame lets start-up finish before a test changes any fields.
        rig.Frames(1);
        return s;
    }
}

public sealed class GameManagerTests : IDisposable
{
    private GameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Replaces the rig made by the field initializer with one whose ads either fill or do not. The
    /// old one is disposed first because PrefsStore, Time and similar state are reached statically.
    /// The before action runs between the new rig and Build, so values it stores are there when the
    /// manager loads.
    /// </summary>
    private GameScreens WithAds(bool fill, Action? before = null)
    {
        _rig.Dispose();
        _rig = new GameRig(configure: o => GameRig.WithAds(o, fill));
        before?.Invoke();
        return GameScreens.Build(_rig, ads: true);
    }

    [Fact]
    public void A_run_goes_from_the_menu_to_play_to_lost_and_back_through_a_revive()
    {
        var s = WithAds(fill: true);
        var gm = s.gm;
        // Set after the build, yet gems becomes 7 below: the manager reads the diamonds when a run
        // starts.
        PrefsStore.SetInt("_DIAMOND", 7);
        // A leftover count that a fresh start must reset to 0.
        gm.star = 2;
        Assert.Equal(GameState.Menu, gm.CurrentGameState);

        _rig.T.ClearLogs();
        gm.StartGame();
        Assert.Equal(GameState.Gameplay, gm.gameState);
        Assert.Equal(0, gm.star);
        Assert.Equal(7, gm.gems);
        Assert.True(s.player.canMove);
        Assert.True(s.track.isPlaying);
        Assert.Equal(0f, s.track.time);
        Assert.False(s.tut.ActiveSelf);
        Assert.True(s.hud.ActiveSelf);
        Assert.True(s.ball.GetBool("JumpOff"));
        Assert.False(s.ball.GetBool("JumpOn"));
        Assert.Equal(new[] { "StartGame", "Menu" }, _rig.T.Lines(LogLevel.Error));

        // Play again mid-run: only the jump-off, the hint and the HUD.
        _rig.Frames(30);
        // These values differ from what a fresh start would give, which is 0 stars and the stored
        // 7 gems, and the flags are turned the wrong way round. What StartGame touches in the
        // middle of a run therefore shows up item by item.
        gm.star = 1;
        gm.gems = 12;
        s.tut.SetActive(true);
        s.hud.SetActive(false);
        s.ball.SetBool("JumpOff", false);
        float at = s.track.time;
        gm.StartGame();
        Assert.Equal(GameState.Gameplay, gm.gameState);
        Assert.Equal((1, 12), (gm.star, gm.gems));
        // The same time as before the call means that the music was neither restarted nor moved.
        Assert.Equal(at, s.track.time);
        Assert.False(s.tut.ActiveSelf);
        Assert.True(s.hud.ActiveSelf);
        Assert.True(s.ball.GetBool("JumpOff"));

        gm.PlayerFailed();
        Assert.Equal(GameState.Lost, gm.gameState);
        Assert.False(s.track.isPlaying);
        Assert.True(s.revivePanel.ActiveSelf);
        Assert.False(s.panelForHide.ActiveSelf);
        Assert.False(s.hud.ActiveSelf);
        // A miss stores the gems in hand, so the 7 on disk becomes 12.
        Assert.Equal(12, PrefsStore.GetInt("_DIAMOND", 0));
        // Lets the countdown run for about a second, so that the 10 seen after the revive is a
        // reset and not the starting value.
        _rig.Frames(60);

        _rig.T.ClearLogs();
        s.player.platformHitCount = 5;
        gm.ReviveSucceed();
        // A successful revive only prepares the scene and offers the play button. The state stays
        // Lost until StartGame is called, which then resumes instead of starting afresh.
        Assert.Equal(GameState.Lost, gm.gameState);
        Assert.False(s.revivePanel.ActiveSelf);
        Assert.True(s.playButton.ActiveSelf);
        Assert.True(s.panelForHide.ActiveSelf);
        Assert.False(s.noAds.ActiveSelf);
        Assert.Equal(10f, Counter.instance!.Count);
        // Counts revives that succeeded.
        Assert.Equal(1, PrefsStore.GetInt("Revive", 0));
        Assert.Contains("REVIVE1  DownloadingSong0", _rig.T.Lines(LogLevel.Error));
        Assert.Contains("IN REVIVE", _rig.T.Lines(LogLevel.Error));
        Assert.Contains(_rig.T.Logs, l => l.Message == "Counter 10");

        // Resuming plays from the beat of the tile the character stands on: beat 5 is 2 s in.
        gm.StartGame();
        Assert.Equal(GameState.Gameplay, gm.gameState);
        Assert.True(s.player.canMove);
        Assert.True(s.track.isPlaying);
        Assert.Equal(2.0f, s.track.time, 4);
        // Resuming keeps the stars and gems of the run, unlike a start from the menu.
        Assert.Equal((1, 12), (gm.star, gm.gems));
    }

    [Theory]
    [InlineData(100, 120, 120, 120)]
    [InlineData(100, 80, 33, 100)]
    [InlineData(100, 100, 33, 100)]
    [InlineData(0, 5, 5, 5)]
    public void A_miss_records_a_score_above_the_best_at_load(int bestAtLoad, int score, int lastAfter, int bestAfter)
    {
        PrefsStore.SetInt("_BESTSCORE", bestAtLoad);
        // A marker: if 33 is still there after the miss, no score was recorded. That is the case
        // for 80 against 100 and also for a tie at 100, since only a higher score counts.
        PrefsStore.SetInt("_LASTSCORE", 33);
        var s = GameScreens.Build(_rig);
        s.gm.gameState = GameState.Gameplay;
        s.gm.score = score;
        s.gm.PlayerFailed();
        Assert.Equal(lastAfter, PrefsStore.GetInt("_LASTSCORE", 0));
        Assert.Equal(bestAfter, PrefsStore.GetInt("_BESTSCORE", 0));
        // The panel shows the best after this miss has been counted, while the score labels show
        // the run's own score even when it was not recorded.
        Assert.Equal(bestAfter.ToString(), s.gm.HighScore!.text);
        Assert.Equal(score.ToString(), s.gm.ScoreText!.text);
        Assert.Equal(score.ToString(), s.gm.levelScore!.text);
        Assert.Equal("Night Drive", s.gm.songName!.text);
    }

    [Fact]
    public void A_second_miss_compares_with_the_best_at_load_again()
    {
        var s = WithAds(fill: true, before: () => PrefsStore.SetInt("_BESTSCORE", 100));
        s.gm.gameState = GameState.Gameplay;
        s.gm.score = 120;
        s.gm.PlayerFailed();
        Assert.Equal(120, PrefsStore.GetInt("_BESTSCORE", 0));

        s.gm.ReviveSucceed();
        s.gm.StartGame();
        // Overwrites the recorded 120 with a value no run produces, so that a second write can be
        // seen.
        PrefsStore.SetInt("_LASTSCORE", -1);
        // A miss straight after the revive: no new points, yet still above the best at load.
        s.gm.PlayerFailed();
        Assert.Equal(120, PrefsStore.GetInt("_LASTSCORE", 0));
        // The manager's copy of the best is not raised by a miss. It stays 100, so the unchanged
        // score of 120 beats it once more and is stored again.
        Assert.Equal(100, s.gm.bestScore);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 1, 3)]
    public void The_stars_of_a_run_colour_the_panel_and_raise_the_songs_record(int collected, int recordBefore, int recordAfter)
    {
        var s = GameScreens.Build(_rig);
        var song = s.gen.currentSong!;
        song.stars = recordBefore;
        // The record lives in two places, on the song and under its title followed by Stars, and
        // both start out equal here.
        PrefsStore.SetInt("Night DriveStars", recordBefore);
        s.gm.gameState = GameState.Gameplay;
        s.gm.star = collected;
        s.gm.PlayerFailed();
        // The larger of the two numbers wins: 2 collected against a record of 3 leaves 3, and 3
        // against 1 raises it to 3.
        Assert.Equal(recordAfter, song.stars);
        Assert.Equal(recordAfter, PrefsStore.GetInt("Night DriveStars", 0));
        for (int i = 0; i < 3; i++)
        {
            // The colours follow the stars of this run, not the record: with 2 collected and a
            // record of 3, two images turn yellow.
            Assert.Equal(i < collected ? Color.yellow : Color.gray, s.stars[i].color);
        }
    }

    [Fact]
    public void A_revive_without_a_rewarded_video_shows_the_notice_and_leaves_the_run_lost()
    {
        var s = WithAds(fill: false);
        s.gm.gameState = GameState.Gameplay;
        s.gm.PlayerFailed();
        // Half a second of countdown, which should leave about 9.5.
        _rig.Frames(30);
        s.gm.Revive();
        // Asking for a revive when no video is available must not count as one.
        Assert.Equal(0, PrefsStore.GetInt("Revive", 0));
        // Called directly, as if a video had been watched; it still finds none available and shows
        // the notice instead of reviving.
        s.gm.ReviveSucceed();
        Assert.True(s.noAds.ActiveSelf);
        Assert.True(s.revivePanel.ActiveSelf);
        Assert.False(s.playButton.ActiveSelf);
        Assert.DoesNotContain("IN REVIVE", _rig.T.Lines(LogLevel.Error));
        Assert.Equal(GameState.Lost, s.gm.gameState);
        // The countdown goes on.
        Assert.InRange(s.counter.Count, 9.4f, 9.6f);
        _rig.Frames(10);
        // Ten more frames take about 0.17 s off, to roughly 9.33, so the notice has not stopped
        // the countdown.
        Assert.InRange(s.counter.Count, 9.2f, 9.4f);
    }

    [Fact]
    public void The_countdown_shows_09_first_and_returns_through_Loading_after_ten_seconds()
    {
        var s = WithAds(fill: true);
        s.gm.gameState = GameState.Gameplay;
        s.gm.PlayerFailed();
        _rig.Frames(1);
        // Whole seconds are cut off, not rounded: one frame in, about 9.98 remains and reads 09,
        // so 10 is never shown.
        Assert.Equal("09", s.counter.CounterText!.text);
        _rig.Frames(298);
        // After 299 frames about 5.02 s remain, which reads 05.
        Assert.Equal("05", s.counter.CounterText.text);

        // A revive at the halfway mark puts the countdown back to ten.
        s.gm.ReviveSucceed();
        Assert.Equal(10f, s.counter.Count);
        s.gm.StartGame();
        // Twelve seconds is longer than the countdown, so still being in Game shows that a revived
        // run no longer counts down.
        _rig.Frames(60 * 12);
        Assert.Equal("Game", _rig.Engine.Scenes.ActiveName);

        s.gm.PlayerFailed();
        int frames = 0;
        // The condition also counts frames: it adds one on each check made while Game is still
        // active.
        Assert.True(_rig.T.RunUntil(() =>
        {
            if (_rig.Engine.Scenes.ActiveName == "Loading")
            {
                return true;
            }
            frames++;
            return false;
        }, 700));
        // Ten seconds at 60 frames a second is 600, with one frame of leeway either way.
        Assert.InRange(frames, 599, 601);
        Assert.Equal("00", s.counter.CounterText.text);
    }

    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(2, 1.2f)]
    [InlineData(3, 1.4f)]
    [InlineData(4, 1.6f)]
    [InlineData(5, 1.8f)]
    public void Game_speed_rises_a_fifth_per_level(int level, float speed)
    {
        var s = GameScreens.Build(_rig);
        // The multiplier is 1 + 0.2 × (level - 1). Level 3 gives 1.4, and the player's base speed
        // of 10 then becomes 14.
        s.gm.gameSpeed = level;
        Assert.Equal(speed, s.gm.GameSpeed, 5);
        Assert.Equal(10f * speed, s.player.Speed, 4);
    }

    [Fact]
    public void Game_speed_stops_at_its_fifth_level()
    {
        var s = GameScreens.Build(_rig);
        // More calls than there are levels, so the later ones must leave the level at 5, where the
        // multiplier is 1 + 4 × 0.2 = 1.8.
        for (int i = 0; i < 12; i++)
        {
            s.gm.IncreaseGameSpeed();
        }
        Assert.Equal(5, s.gm.gameSpeed);
        Assert.Equal(1.8f, s.gm.GameSpeed, 5);
    }

    [Fact]
    public void Landings_score_gems_add_five_and_the_bar_eases_toward_the_progress()
    {
        var s = GameScreens.Build(_rig);
        var gm = s.gm;
        Assert.Equal("0", gm.scoreText!.text);
        // Cleared first so that a set trigger can only come from the landings below.
        gm.scoreAnim!.ResetTrigger("Up");
        gm.AddScore(true);
        gm.AddScore(false);
        gm.AddScore(true);
        Assert.Equal(25, gm.score);
        Assert.Equal("25", gm.scoreText.text);
        Assert.True(gm.scoreAnim.IsTriggerSet("Up"));

        gm.gems = 3;
        gm.Addgems();
        Assert.Equal(8, gm.gems);
        Assert.Equal("8", gm.gemsText!.text);

        // Each call moves the bar a tenth of the remaining gap: 0.2 + 0.1 × 0.4 = 0.24, then 0.24
        // + 0.1 × 0.36 = 0.276. The songProgress field takes the target at once, so only the
        // picture lags.
        s.bar.fillAmount = 0.2f;
        gm.UpdateSongProgress(0.6f);
        Assert.Equal(0.6f, gm.songProgress);
        Assert.Equal(0.24f, s.bar.fillAmount, 5);
        gm.UpdateSongProgress(0.6f);
        Assert.Equal(0.276f, s.bar.fillAmount, 5);
    }

    [Fact]
    public void Menu_restores_time_and_leaves_through_Loading()
    {
        var s = GameScreens.Build(_rig);
        Time.timeScale = 0.25f;
        s.gm.Menu();
        Assert.Equal(1f, Time.timeScale);
        // Time is restored within the call, but the scene changes only in the next frame.
        Assert.Equal("Game", _rig.Engine.Scenes.ActiveName);
        _rig.Frames(1);
        Assert.Equal("Loading", _rig.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void Pause_freezes_time_and_the_music_and_resume_carries_on()
    {
        var s = GameScreens.Build(_rig);
        s.gm.StartGame();
        _rig.Frames(60);
        s.gm.Pause();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(s.track.isPlaying);
        float at = s.track.time;
        _rig.Frames(60);
        // With a time scale of 0 and the track paused, sixty frames must not move the playback
        // position.
        Assert.Equal(at, s.track.time);
        s.gm.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(s.track.isPlaying);
        _rig.Frames(30);
        // Thirty frames are half a second, so the music goes on from where it stopped and does not
        // start over.
        Assert.Equal(at + 0.5f, s.track.time, 2);
    }

    [Fact]
    public void With_a_video_song_pause_leaves_the_track_alone()
    {
        var s = GameScreens.Build(_rig);
        s.gm.StartGame();
        // Set after StartGame so that the run begins with the ordinary track playing. With a path
        // stored, Pause and Resume switch the video's flag instead of stopping and starting that
        // track.
        PrefsStore.SetString("VideoPathToPlay", "/videos/abc/videoFile.mp4");
        var video = new GameObject("Video").AddComponent<StreamVideo>();
        s.gm.SV = video;
        s.gm.Pause();
        Assert.True(s.track.isPlaying);
        Assert.True(video.MusicePause);
        s.gm.Resume();
        Assert.False(video.MusicePause);
    }

    [Fact]
    public void The_menu_shows_the_stored_best_and_closing_it_brings_up_the_game()
    {
        // Stored before the UI is built, because the label is filled during start-up.
        PrefsStore.SetInt("_BESTSCORE", 340);
        var menu = new GameObject("Menu").AddComponent<Animator>();
        var gameUi = GameRig.Panel("Game UI");
        var character = GameRig.Panel("Character");
        UIManager ui;
        // The label is assigned after AddComponent, so the scope has to hold back start-up until
        // then. No frame runs before the check below, so the text is already filled when the scope
        // closes.
        using (_rig.Engine.BeginConstruction())
        {
            ui = new GameObject("UI").AddComponent<UIManager>();
            ui.bestScoreText = GameRig.Label("Best");
            ui.menuAnim = menu;
            ui.gameUI = gameUi;
            ui.PlayerObj = character;
        }
        Assert.Equal("340", ui.bestScoreText.text);
        ui.CloseMenu();
        // Closing only fires the menu's animation trigger; the game UI and the character are shown
        // in the same call, without waiting for the animation to end.
        Assert.True(menu.IsTriggerSet("Close"));
        Assert.True(gameUi.ActiveSelf && character.ActiveSelf);
    }
}
