/*
 * Builds the scenes for headless runs entirely in code, using small factories for tiles, pickups,
 * panels and buttons. BuildList wraps each scene in a delegate, so loading the game scene again
 * makes new objects and asks the song factory again. BuildGame creates the components first and
 * connects them through their public fields. Its button listeners then drive the flow: the menu
 * button lays the song's tiles and uncovers the play button, which starts the game. One static
 * flag outlives scene loads and keeps the ad objects from being made twice.
 */
using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// A plain game scene with the game's real components wired as the game scene wires them: the
/// camera follower, ground on the ground layer, tile pools, the character with its jumping part,
/// the managers, and the menu, play, revive and level-complete controls. Build list: "Start"
/// (makes the ad objects, goes on to "Loading"), "Loading", "HoppingBallGame".
/// </summary>
public static class FixtureGame
{
    public const int PlatformLayer = 8;
    public const int GroundLayer = 9;

    private static bool _adsMade;

    /// <summary>
    /// Runs once, before the flag is first used, and hands GameStatics the callback that clears it.
    /// If the flag stayed set, a later game in the same process would get no ad objects from its
    /// start scene.
    /// </summary>
    static FixtureGame()
    {
        GameStatics.Register(static () => _adsMade = false);
    }

    public static SceneDefinition[] BuildList(Func<Song> song, float movingChance = 0.2f) => new[]
    {
        new SceneDefinition("Start", () =>
        {
            if (!_adsMade)
            {
                _adsMade = true;
                AdsObjects.Create();
            }
            // The target is set after AddComponent returns, so this relies on GoToScene reading it
            // no earlier than Start.
            new GameObject("Start").AddComponent<GoToScene>().target = "Loading";
        }),
        new SceneDefinition("Loading", BuildLoading),
        new SceneDefinition(LoadingScreen.GameScene, () => BuildGame(song(), movingChance)),
    };

    private static void BuildLoading()
    {
        var canvas = Canvas("Canvas");
        var bar = Element("Bar", canvas.transform).gameObject.AddComponent<Image>();
        var percent = Element("Percent", canvas.transform).gameObject.AddComponent<Text>();
        var screen = new GameObject("LoadingScreen").AddComponent<LoadingScreen>();
        screen.barFillRectTransform = bar;
        screen.percentLoadedText = percent;
    }

    private static void BuildGame(Song song, float movingChance)
    {
        // The character.
        var root = new GameObject("Player");
        // The ball sits at the root's origin with radius 0.3, so at this height its underside is
        // at 0, level with the top of a tile placed at height 0.
        root.transform.position = new Vector3(0f, 0.3f, 0f);
        var ball = new GameObject("Ball");
        ball.tag = "Player";
        // The ball is a child so that it can hop on its own while the root, which the camera
        // follows, carries the run forward.
        ball.transform.SetParent(root.transform, false);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        ball.AddComponent<Rigidbody>().isKinematic = true;
        var ground = new GameObject("Ground") { layer = GroundLayer };
        ground.transform.SetParent(root.transform, false);
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.size = new Vector3(400f, 0.1f, 400f);
        // Relative to the root, the top face is at -0.6 + 0.05 = -0.55, which puts it at -0.25 in
        // the world, below the tile tops. As a child of the root the box travels with the
        // character, reaching 140 units behind it and 260 ahead.
        groundBox.center = new Vector3(0f, -0.6f, 60f);
        var player = root.AddComponent<Player>();
        player.jumpingPart = ball.transform;
        // The masks take one bit per layer, not the layer's index: layer 9 becomes 512 and layer 8
        // becomes 256.
        player.groundLayer = 1 << GroundLayer;
        player.platformLayer = 1 << PlatformLayer;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0f, 9f, -9f);
        camGo.transform.rotation = MathUtil.FromEuler(35f, 0f, 0f);
        camGo.AddComponent<CameraFollow>().target = root.transform;

        // Tiles and pickups.
        var starPrefab = new Prefab("Star", parent => Pickup<Star>("Star", parent));
        var gemsPrefab = new Prefab("Gems", parent => Pickup<Gems>("Gems", parent));
        var platformPool = MakePool("PlatformPool", new Prefab("Platform", parent => Tile("Platform", parent, false)));
        var movingPool = MakePool("MovingPool", new Prefab("MovingPlatform", parent => Tile("MovingPlatform", parent, true)));

        var gen = new GameObject("LevelGenerator").AddComponent<LevelGenerator>();
        gen.player = player;
        gen.platformPool = platformPool;
        gen.movingPlatformPool = movingPool;
        gen.starPrefab = starPrefab;
        gen.gemsPrefeb = gemsPrefab;
        gen.movingPlatformChance = movingChance;

        var soundGo = new GameObject("SoundManager");
        var sound = soundGo.AddComponent<SoundManager>();
        var track = soundGo.AddComponent<AudioSource>();
        // Keeps the music from starting with the scene, before a song has been chosen and the run
        // begun.
        track.playOnAwake = false;
        sound.track = track;

        // Screens.
        var canvas = Canvas("Canvas");
        var hud = Element("HUD", canvas.transform).Stretch().gameObject;
        hud.SetActive(false);
        var scoreText = Element("Score", hud.transform).gameObject.AddComponent<Text>();
        var panelForHide = Element("PanelForHide", canvas.transform).Stretch().gameObject;
        var menu = Element("Menu", canvas.transform).Stretch().gameObject;
        // The name comes from the bot's own constant, so the control and the bot's idea of it
        // cannot drift apart; the revive button does the same.
        var menuPlay = Button(AutoplayBot.MenuPlayButtonName, menu.transform, new Vector2(0f, -300f));
        var play = Button("PlayButton", canvas.transform, new Vector2(0f, -500f));
        play.gameObject.SetActive(false);

        var revive = Element("RevivePanel", canvas.transform).Stretch().gameObject;
        // The countdown lives on the revive panel itself, so it is inactive for as long as the
        // panel is hidden.
        var counter = revive.AddComponent<Counter>();
        counter.CounterText = Element("Count", revive.transform).gameObject.AddComponent<Text>();
        var reviveButton = Button(AutoplayBot.ReviveButtonName, revive.transform, new Vector2(0f, 0f));
        var noThanks = Button("NoThanksButton", revive.transform, new Vector2(0f, -300f));
        var noAds = Element("NoAdsAvailable", revive.transform).gameObject;
        noAds.AddComponent<Text>().text = "no advertisement available";
        noAds.SetActive(false);
        revive.SetActive(false);

        var gameOver = Element("LevelComplete", canvas.transform).Stretch().gameObject;
        gameOver.SetActive(false);
        gen.GameOver = gameOver;

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.player = player;
        gm.revivePanel = revive;
        gm.playButton = play.gameObject;
        gm.PanelForHide = panelForHide;
        gm.noAdsavailable = noAds;
        gm.scoreText = scoreText;

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.HUDPanel = hud;
        ui.gameUI = hud;
        ui.PlayerObj = root;

        // Until the song library exists the menu's play control starts the default song.
        menuPlay.onClick.AddListener(() =>
        {
            // The song has to be set before StartWithSong, which takes no argument and works from
            // the generator's fields. The play button appears last, once the menu that covered the
            // screen is gone.
            gen.currentSong = song;
            gen.StartWithSong();
            ui.CloseMenu();
            menu.SetActive(false);
            play.gameObject.SetActive(true);
        });
        play.onClick.AddListener(() =>
        {
            gm.StartGame();
            play.gameObject.SetActive(false);
        });
        reviveButton.onClick.AddListener(gm.ReviveSucceed);
        noThanks.onClick.AddListener(gm.NoThanks);
    }

    private static Pool MakePool(string name, Prefab template)
    {
        var go = new GameObject(name);
        var pool = go.AddComponent<Pool>();
        pool.itemPrefab = template;
        pool.startAmount = 10;
        return pool;
    }

    private static GameObject Tile(string name, Transform? parent, bool moving)
    {
        var go = new GameObject(name) { layer = PlatformLayer };
        go.transform.SetParent(parent, false);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2.5f, 0.2f, 2.5f);
        // Half the height of 0.2 below the origin, so the tile's position marks its top surface,
        // where the character lands.
        box.center = new Vector3(0f, -0.1f, 0f);
        // The qualifier is needed because plain Platform would resolve to the Hopbeat.Platform
        // namespace.
        go.AddComponent<Game.Platform>();
        if (moving)
        {
            go.tag = "Moving";
            go.AddComponent<MovingLoop>();
        }
        return go;
    }

    private static GameObject Pickup<T>(string name, Transform? parent) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // With radius 0.5 the sphere just touches the tile's top. A ball resting there has its
        // centre at 0.3, only 0.2 lower, so landing in the middle of the tile overlaps the pickup.
        go.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        var c = go.AddComponent<SphereCollider>();
        c.radius = 0.5f;
        // A trigger reports the overlap without acting as an obstacle.
        c.isTrigger = true;
        go.AddComponent<T>();
        return go;
    }

    private static GameObject Canvas(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go;
    }

    private static RectTransform Element(string name, Transform parent)
    {
        var go = new GameObject(name);
        // Passing false keeps the local placement instead of preserving the world position, so the
        // element is laid out relative to its parent.
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    private static Button Button(string name, Transform parent, Vector2 at)
    {
        var r = Element(name, parent);
        r.sizeDelta = new Vector2(400f, 140f);
        r.anchoredPosition = at;
        r.gameObject.AddComponent<Image>();
        return r.gameObject.AddComponent<Button>();
    }
}

/// <summary>Loads another scene as soon as it starts.</summary>
public sealed class GoToScene : Component
{
    public string target = "";

    /// <summary>
    /// Waiting for Start, and not loading on creation, gives the scene's builder time to fill in
    /// the target.
    /// </summary>
    public override void Start() => Scenes.LoadScene(target);
}
