using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Bounce;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// "Bounce": the second game. A ball bounces forward over lit platforms in hops of fixed length,
/// steered sideways by the pointer. Builds the dusk world, the ball and its shadow, the start pad,
/// the follow camera, the manager with its landing test and start gate, and the three panels.
/// </summary>
public static class BounceScene
{
    public const string Name = "Bounce";

    /// <summary>The key of the menu's EFFECTS switch.</summary>
    public const string EffectsSetting = "Effects";

    /// <summary>Where the camera sits relative to the ball before the first hop (its Z is then kept by the manager).</summary>
    public static readonly Vector3 CameraOffset = new(0f, 3.8f, -GameManagerBouncy.CameraLag);

    public static void Build()
    {
        GameLayers.Name();
        Dusk();

        var ball = BouncePrefabs.BuildBall();
        BouncePrefabs.StartPad();

        var camGo = new GameObject("BounceCamera") { tag = Camera.MainCameraTag };
        camGo.transform.position = CameraOffset;
        camGo.transform.rotation = MathUtil.FromEuler(13f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Gradient;
        cam.skyTopColor = SkyTop;
        cam.skyBottomColor = Horizon;
        cam.fieldOfView = 50f;
        cam.farClipPlane = 160f;
        cam.backgroundFog = 0.2f;
        camGo.AddComponent<AudioListener>();
        var follow = camGo.AddComponent<SmoothCamera2D>();
        follow.target = ball.parent;
        follow.speed = 3f;
        var backdrop = Backdrop(cam);

        var go = new GameObject("GameManagerBouncy");
        var output = go.AddComponent<AudioSource>();
        output.playOnAwake = false;
        output.volume = 0.7f;
        // The hop game's EFFECTS switch silences these sounds too.
        var mute = go.AddComponent<MuteWithSetting>();
        mute.settingName = EffectsSetting;
        mute.targets = new AudioSource?[] { output };
        Settings.VolumeLevel.Attach(go, Settings.SoundKind.Effects, output);

        var canvas = UiKit.Canvas("Canvas");
        // Every panel fits whatever the window's shape: the canvas scales by the tighter of its two sides.
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var root = canvas.transform;
        GameManagerBouncy? Gm() => GameManagerBouncy.instance;
        BounceBallPicker? picker = null;
        var play = BouncePanels.BuildPlay(root, Gm);
        var selection = BouncePanels.BuildSelection(root, Gm, () => picker);
        var revive = BouncePanels.BuildRevive(root, Gm);

        var gm = go.AddComponent<GameManagerBouncy>();
        gm.audioSource = output;
        gm.titleText = play.title;
        gm.bestScoreText = play.best;
        gm.pointText = play.point;
        gm.diamondText = play.diamonds;
        gm.tutoAtStart = play.hint;
        gm.videoPlayer = backdrop;
        gm.playerParent = ball.parent;
        gm.playerSphere = ball.sphere;
        gm.shadow = ball.shadow;
        gm.platformPrefab = BouncePrefabs.Platform(BouncePrefabs.DiamondBurst());
        gm.soundJump = BounceSounds.Hop();
        gm.soundFall = BounceSounds.Fall();
        gm.soundDiamond = BounceSounds.Diamond();
        gm.camGame = cam;
        gm.CharacterSelectionPanel = selection.panel;
        gm.GamePlayPanel = play.panel;
        gm.RevivePanel = revive.panel;
        gm.Score = revive.score;
        gm.HighScore = revive.best;

        var detector = go.AddComponent<BounceLandingDetector>();
        detector.manager = gm;
        detector.platformMask = 1 << GameLayers.Platform;

        var gate = go.AddComponent<BounceStartGate>();
        gate.manager = gm;
        gate.startControls = play.startControls;

        var squash = go.AddComponent<BounceBallSquash>();
        squash.manager = gm;
        squash.body = ball.body;

        // Links the desktop cannot open show their address here.
        var notice = NoticeBuilder.Build(root, canvas.gameObject);
        // It keeps clear of the titles of the start screen, the ball choice and game over.
        foreach (var t in root.gameObject.GetComponentsInChildren<Text>(true))
        {
            if (t.gameObject.name is "TitleText" or "SelectionTitle" or "GameOverTitle")
            {
                notice.keepClear.Add(t.rectTransform);
            }
        }

        // The keys: Space and the arrows play (see the start gate); Tab and the arrows reach the
        // controls, Escape leaves each panel.
        KeyboardBuilder.Attach(root, "the bounce scene", new[] { "DoneButton", "RestartButton" }, c => new[]
        {
            KeyboardBuilder.Route(c, "CharacterSelectionPanel", "DoneButton"),
            KeyboardBuilder.Route(c, "RevivePanel", "RevivePanel/ReviveCard/MenuButton"),
            KeyboardBuilder.Route(c, "StartControls", "StartControls/MenuButton"),
        });

        picker = go.AddComponent<BounceBallPicker>();
        picker.skin = ball.skin;
        picker.colours = BouncePanels.BallColours;
        picker.markers = selection.markers;
    }

    private static readonly Color SkyTop = Color.FromHex(0x0B0630);
    private static readonly Color Horizon = Color.FromHex(0x6A2A7A);
    private static readonly Color Haze = Color.FromHex(0x3A1858);

    /// <summary>A warmer, pinker night than the hop game's: low violet haze, a rose key light.</summary>
    private static void Dusk()
    {
        RenderSettings.ambientLight = new Color(0.36f, 0.3f, 0.52f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Haze;
        RenderSettings.fogStartDistance = 22f;
        RenderSettings.fogEndDistance = 70f;

        var key = new GameObject("KeyLight").AddComponent<Light>();
        key.transform.rotation = MathUtil.FromEuler(58f, 24f, 0f);
        key.color = new Color(1f, 0.86f, 0.92f);
        key.intensity = 1f;
    }

    /// <summary>The starry sky that comes out once the ball is bouncing.</summary>
    private static GameObject Backdrop(Camera cam)
    {
        var root = new GameObject("VideoPlayer");
        var sky = root.AddComponent<BounceSky>();
        sky.cam = cam;
        sky.picture = BounceSky.Stars(360, 640, SkyTop, Horizon, 17);
        root.SetActive(false);
        return root;
    }
}
