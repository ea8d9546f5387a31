using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// "HoppingBallGame": the menu and the hop game together. Builds the night world, the track and
/// its pools, the character, the camera rig, the sound manager and every screen of the run, and
/// wires the game's components to each other through their fields.
/// </summary>
public static class HoppingBallGameScene
{
    /// <summary>How far either side of the centre line a tile may lie; keeps the track inside a portrait view.</summary>
    public const float LevelWidth = 2.4f;

    public static void Build()
    {
        GameLayers.Name();
        WorldBuilder.Night();

        var hitEffect = CharacterBuilder.HitEffect();
        var player = CharacterBuilder.Build(hitEffect);
        var cam = WorldBuilder.CameraRig(player.transform);
        player.mainCamera = cam;
        GroundPrefabs.Manager(player.transform);
        var sound = SoundManagerBuilder.Build();
        SoundManagerBuilder.SkyPulse(sound, cam);

        var level = new GameObject("LevelGenerator");
        var plainPool = Pool(level.transform, "PlatformPool", TrackPrefabs.PlainTile(), 10);
        // As many moving tiles as can lie on the track at once (every drawn tile, one more while
        // the next is laid), so that a run of them never makes one in play.
        var movingPool = Pool(level.transform, "MovingPlatformPool", TrackPrefabs.MovingTile(LevelWidth), 8);
        var gen = level.AddComponent<LevelGenerator>();
        gen.platformsDrawn = 7;
        gen.levelWidth = LevelWidth;
        gen.movingPlatformChance = 0.2f;
        gen.player = player;
        gen.platformPool = plainPool;
        gen.movingPlatformPool = movingPool;
        var starBurst = TrackPrefabs.StarBurst();
        var gemBurst = TrackPrefabs.GemBurst();
        gen.starPrefab = TrackPrefabs.Star(starBurst);
        gen.gemsPrefeb = TrackPrefabs.Gem(gemBurst);
        TrackPrefabs.Prewarm(gen.starPrefab, starBurst, gen.gemsPrefeb, gemBurst);

        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.transform;
        GameManager? Gm() => GameManager.Instance;

        var menu = MenuBuilder.Build(root);
        var hud = HudBuilder.Build(root, Gm);
        var revive = ResultPanels.BuildRevive(root, Gm);
        var complete = ResultPanels.BuildComplete(root, Gm);
        gen.GameOver = complete.panel;
        var library = SongMenuBuilder.Attach(menu, root, sound, player.gameObject, hud.progress?.gameObject);
        var video = VideoPlayerBuilder.Build(cam, root);
        library.loader.videoPlayer = video.gameObject;
        gen.videoPlayer = video;
        VideoControlBuilder.Build(menu, library);
        RewardsMenuBuilder.Build(menu, root);
        NativeAdSlot.Build(menu.things.transform);
        CharacterScreenBuilder.Build(menu, root, cam, player.GetComponentInChildren<BallScript>()!);

        var overlay = UiKit.Element("SlowMotionOverlay", root).Stretch();
        var dim = UiKit.Fill(overlay, new Color(0.03f, 0.01f, 0.1f, 0f));
        overlay.gameObject.SetActive(false);
        var time = new GameObject("TimeManager").AddComponent<TimeManager>();
        time.Tranparent = dim;

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.HUDPanel = hud.hud;
        ui.gameUI = hud.gameUI;
        ui.menuAnim = menu.anim;
        ui.menuGroup = menu.menu.GetComponent<CanvasGroup>();
        ui.bestScoreText = menu.bestScore;
        ui.PlayerObj = player.gameObject;

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.player = player;
        gm.levelProgress = hud.progress;
        gm.scoreText = hud.score;
        gm.scoreAnim = hud.scoreAnim;
        gm.gemsText = hud.gems;
        gm.playButton = hud.tapToStart;
        gm.TutGame = hud.hint;
        gm.PanelForHide = hud.topBar;
        gm.MainMenuThings = menu.things;
        gm.revivePanel = revive.panel;
        gm.reviveAnim = revive.anim;
        gm.ScoreText = revive.score;
        gm.HighScore = revive.best;
        gm.songName = revive.songName;
        gm.levelScore = revive.levelScore;
        gm.stars = revive.stars;
        gm.activeStars = Palette.Gold;
        gm.inactiveStars = Palette.Muted;
        gm.noAdsavailable = revive.noAds;
        gm.ScoreTextLevelComplete = complete.score;
        gm.HighScoreLevelComplete = complete.best;
        gm.SV = video;

        KeyboardBuilder.Attach(root);
        hud.hud.SetActive(false);
        hud.gameUI.SetActive(false);
    }

    private static Pool Pool(Transform parent, string name, Prefab item, int amount)
    {
        var go = new GameObject(name, parent);
        var pool = go.AddComponent<Pool>();
        pool.itemPrefab = item;
        pool.startAmount = amount;
        return pool;
    }
}
