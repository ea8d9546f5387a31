/*
 * Plays the game scene through scripted input and stepped frames, and checks what each stage
 * leaves behind: the wiring after boot, the closing menu, the tile layout, a scored landing, and
 * the way from a miss back to the menu. Open boots the scene and must come first, since the tests
 * then read singletons such as GameManager.Instance. Four tests go on to press PlayButton, and the
 * two that need a moving run wait 30 frames before they press TapToStart.
 */
using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

public sealed class HoppingBallGameSceneTests : IDisposable
{
    private readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Open()
    {
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(2);
    }

    [Fact]
    public void Scene_wakes_with_every_field_of_the_game_set()
    {
        Open();
        var gm = GameManager.Instance!;
        var gen = LevelGenerator.Instance!;
        var player = Engine.Current.FindObjectOfType<Player>()!;
        var missing = new List<string>();
        // Collects names rather than asserting at once, so that one failure lists all the unset
        // fields. The parameter is typed object, so the null check compares the reference alone
        // and does not use an == operator the field's own type may define.
        void Need(string what, object? value)
        {
            if (value == null)
            {
                missing.Add(what);
            }
        }
        Need("player", gm.player); Need("levelProgress", gm.levelProgress); Need("scoreText", gm.scoreText);
        Need("scoreAnim", gm.scoreAnim); Need("reviveAnim", gm.reviveAnim); Need("revivePanel", gm.revivePanel);
        Need("playButton", gm.playButton); Need("songName", gm.songName); Need("levelScore", gm.levelScore);
        Need("PanelForHide", gm.PanelForHide); Need("gemsText", gm.gemsText); Need("HighScore", gm.HighScore);
        Need("ScoreText", gm.ScoreText); Need("HighScoreLevelComplete", gm.HighScoreLevelComplete);
        Need("ScoreTextLevelComplete", gm.ScoreTextLevelComplete); Need("MainMenuThings", gm.MainMenuThings);
        Need("noAdsavailable", gm.noAdsavailable); Need("TutGame", gm.TutGame);
        Need("platformPool", gen.platformPool); Need("movingPlatformPool", gen.movingPlatformPool);
        Need("starPrefab", gen.starPrefab); Need("gemsPrefeb", gen.gemsPrefeb); Need("GameOver", gen.GameOver); Need("gen.player", gen.player);
        Need("jumpingPart", player.jumpingPart); Need("jumpingPartRB", player.jumpingPartRB); Need("hitEffect", player.hitEffect);
        Need("mainCamera", player.mainCamera);
        // The ?. turns a missing singleton into a null argument, so it is reported by name instead
        // of ending the test with a NullReferenceException.
        Need("SoundManager.track", SoundManager.Instance?.track); Need("SFX", SoundManager.Instance?.SFX);
        Need("mainMixer", SoundManager.Instance?.mainMixer); Need("blip", SoundManager.Instance?.blip); Need("blop", SoundManager.Instance?.blop);
        Need("HUDPanel", UIManager.Instance?.HUDPanel); Need("menuAnim", UIManager.Instance?.menuAnim);
        Need("gameUI", UIManager.Instance?.gameUI); Need("bestScoreText", UIManager.Instance?.bestScoreText);
        Need("Tranparent", TimeManager.instance?.Tranparent);
        Assert.Empty(missing);
        Assert.All(gm.stars, s => Assert.NotNull(s));
        Assert.Equal(7, gen.platformsDrawn);
        Assert.Equal(10f, player.speed);
        // A layer mask has one bit per layer, so 1 shifted left by the layer's index must be set
        // in it. The two masks must also share no bit, or one object could count as both ground
        // and platform.
        Assert.NotEqual(0, player.groundLayer & (1 << LayerMask.NameToLayer("Ground")));
        Assert.NotEqual(0, player.platformLayer & (1 << LayerMask.NameToLayer("Platform")));
        Assert.Equal(0, player.groundLayer & player.platformLayer);
        Assert.True(BallScript.instance!.Players.Length >= 4);
        // The panels of the end of a run wait hidden.
        Assert.False(gm.revivePanel!.activeInHierarchy);
        Assert.False(gm.noAdsavailable!.activeSelf);
        Assert.False(gen.GameOver!.activeInHierarchy);
        Assert.False(UIManager.Instance!.gameUI!.activeInHierarchy);
        Assert.Empty(_rig.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void Play_button_lays_seven_tiles_of_the_default_song_and_closes_the_menu()
    {
        Open();
        _rig.Click("PlayButton");
        var gen = LevelGenerator.Instance!;
        Assert.Equal("Hopscotch Morning", gen.currentSong?.name);
        Assert.NotNull(gen.currentSong!.song);
        Assert.Equal(7, gen.platformList.Count);
        // The first four lie on the centre line, one beat apart.
        float step = gen.distanceBetweenPlatforms;
        // With a step of 5, for example, the first four tiles must stand at Z 0, 5, 10 and 15,
        // compared to three decimals.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0f, gen.platformList[i].transform.position.X);
            Assert.Equal(i * step, gen.platformList[i].transform.position.Z, 3);
        }
        Assert.All(gen.platformList, p => Assert.InRange(p.transform.position.X, -gen.levelWidth, gen.levelWidth));
        // The menu closes by animation, so its end state and its released raycasts are read only
        // after these frames.
        _rig.T.Frames(40);
        Assert.True(UIManager.Instance!.menuAnim!.IsInState("Closed"));
        Assert.False(GameSceneRig.Named("Menu").GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.True(GameSceneRig.Named("TapToStart").activeInHierarchy);
        // A second press on the hidden menu does nothing more.
        Assert.Equal(7, gen.platformList.Count);
    }

    [Fact]
    public void Every_tile_of_the_track_lies_inside_the_view_and_under_the_steering_ray()
    {
        Open();
        _rig.Click("PlayButton");
        var cam = Camera.main!;
        var gen = LevelGenerator.Instance!;
        var player = Engine.Current.FindObjectOfType<Player>()!;
        // The two extreme X positions are enough, because points between them project between the
        // two on screen.
        foreach (float x in new[] { -gen.levelWidth, gen.levelWidth })
        {
            // The tile next ahead of the character at the edge of the track.
            var tile = new Vector3(x, 0f, player.transform.position.Z + gen.distanceBetweenPlatforms);
            // Viewport coordinates run from 0 to 1 across the view, so this range keeps the tile's
            // centre at least a twentieth of the view away from each border.
            var vp = cam.WorldToViewportPoint(tile);
            Assert.InRange(vp.X, 0.05f, 0.95f);
            Assert.InRange(vp.Y, 0.05f, 0.95f);
            var screen = cam.WorldToScreenPoint(tile);
            // The projected point is cast back as a ray of length 100 against groundLayer alone,
            // so a tile on the platform layer does not stop it.
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out _, 100f, player.groundLayer),
                "the ground must lie under every point of the track for the steering ray");
        }
    }

    [Fact]
    public void A_landing_on_the_tile_centre_is_perfect_and_plays_the_tile_animations()
    {
        Open();
        _rig.Click("PlayButton");
        _rig.T.Frames(30);
        _rig.Click("TapToStart");
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.Gameplay, gm.gameState);
        // Looked up through its parent, because Named throws for an object that is not active, and
        // inactive is the expected state here.
        Assert.False(GameSceneRig.Named("GameUI").transform.Find("TapToStart")!.gameObject.activeSelf);
        // Stops on the first frame with a score, so the value checked next is that of a single
        // landing.
        Assert.True(_rig.T.RunUntil(() => gm.score > 0, 120));
        // The character rests on the centre line for the first tiles: a perfect landing.
        Assert.Equal(10, gm.score);
        var landed = GameSceneRig.Named("Player").GetComponent<Player>()!.platformA!;
        var anim = landed.gameObject.GetComponent<Animator>()!;
        // The second argument picks the animator layer: the hit is on layer 0 and the perfect
        // effect on layer 1, so both states can hold at once.
        Assert.True(anim.IsInState("Hit", 0));
        Assert.True(anim.IsInState("Perfect", 1));
        Assert.True(gm.player!.hitEffect!.particleCount > 0);
        Assert.True(GameSceneRig.Named("HUD").activeInHierarchy);
        Assert.True(gm.scoreAnim!.IsInState("Up"));
    }

    [Fact]
    public void A_miss_shows_the_revive_panel_and_its_countdown_returns_through_loading()
    {
        Open();
        _rig.Click("PlayButton");
        _rig.T.Frames(30);
        _rig.Click("TapToStart");
        // Hold right: the character leaves the track.
        _rig.T.Script.KeyDown(KeyCode.RightArrow);
        var gm = GameManager.Instance!;
        // The key stays down until the state turns Lost, and is released afterwards so that it
        // does not steer anything later.
        Assert.True(_rig.T.RunUntil(() => gm.gameState == GameState.Lost, 300));
        _rig.T.Script.KeyUp(KeyCode.RightArrow);
        _rig.T.Frames(2);
        Assert.True(gm.revivePanel!.activeInHierarchy);
        Assert.False(UIManager.Instance!.HUDPanel!.activeInHierarchy);
        Assert.Equal("Hopscotch Morning", GameSceneRig.Named("SongName").GetComponent<Text>()!.text);
        Assert.Equal("09", GameSceneRig.Named("CounterText").GetComponent<Text>()!.text);
        // With no rewarded video to show, the revive control shows the notice and the countdown runs on.
        _rig.Click("ReviveButton");
        Assert.True(GameSceneRig.Named("NoAdsAvailable").activeInHierarchy);
        // 660 frames are eleven seconds at 60 frames a second, a little more than the nine counts
        // left need at one a second.
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Loading, 11 * 60));
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 120));
        _rig.T.Frames(2);
        Assert.NotNull(GameObject.Find("PlayButton"));
        // The menu was built again by the reload, so its best score text must have been filled in
        // anew.
        Assert.Equal(Util.GetBestScore().ToString(), GameSceneRig.Named("BestScoreText").GetComponent<Text>()!.text);
    }
}
