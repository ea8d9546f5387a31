/*
 * Builds the whole spectrum screen in one pass of Build, as objects joined by field references.
 * The camera and the row of bars come first, then the song with its player and flow, then the bar
 * view, which is given that same flow, the bar transforms and the colour changer on the camera.
 * The title, hint and two buttons go on a canvas last, and Keys adds keyboard control once both
 * buttons exist. SpectrumStageFit reframes the camera afterwards from the row's measurements.
 */
using System.Numerics;
using Hopbeat.Audio;
using Hopbeat.Navigation;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Ulvar.Modules.Navigation;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The music made visible: a bundled song plays, a row of bars follows its spectrum, and the
/// background takes a new colour on every beat. Opened from the menu, or with --scene Spectrum.
/// </summary>
public static class SpectrumScene
{
    public const string Name = "Spectrum";
    public const string Song = "Music/copper-skyline.ogg";
    public const int BarCount = 16;

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f);
        RenderSettings.fog = false;
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // With a solid clear, the background colour is what fills the view behind the bars; the
        // colour changer added below sits on this same camera object.
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.08f, 0.07f, 0.2f);
        cam.fieldOfView = 60f;
        // This pose holds only until SpectrumStageFit first runs its LateUpdate, which overwrites
        // both position and rotation, so lasting changes to the framing belong there.
        camGo.transform.position = new Vector3(0f, 2.2f, -15f);
        camGo.transform.LookAt(new Vector3(0f, 2.2f, 0f));
        var fit = camGo.AddComponent<SpectrumStageFit>();
        fit.cam = cam;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(40f, -30f, 0f);

        var row = new GameObject("Bars");
        var bars = new Transform[BarCount];
        const float width = 0.42f, gap = 0.14f;
        // Centre of the first bar, so that the row is centred on x = 0. Sixteen bars and fifteen
        // gaps span 6.72 + 2.1 = 8.82, giving -4.41 + 0.21 = -4.2; steps of 0.56 then put the last
        // bar at 4.2.
        float left = -(BarCount * width + (BarCount - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < BarCount; i++)
        {
            // Hue runs from 0.55 at the first bar to 0.95 at the last. Dividing by BarCount - 1
            // reaches that end exactly, but needs at least two bars.
            var hue = 0.55f + 0.4f * i / (BarCount - 1);
            var bar = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(left + i * (width + gap), 0.05f, 0f),
                CameraBackgroundColor.FromHsv(hue % 1f, 0.55f, 1f), $"Bar{i}", row.transform);
            bar.transform.localScale = new Vector3(width, 0.1f, width);
            bars[i] = bar.transform;
        }

        // The song plays through the process-wide audio systems, its analyser hung on the channel.
        var systems = new GameObject("SoundUtils");
        systems.AddComponent<FmodManager>();
        var music = new GameObject("Music");
        var player = music.AddComponent<AudioPlayer>();
        var flow = music.AddComponent<SpectrumFlow>();
        flow.player = player;
        var song = music.AddComponent<SpectrumSong>();
        song.player = player;
        song.flow = flow;
        song.path = Resources.PathOf(Song);

        var colors = camGo.AddComponent<CameraBackgroundColor>();
        var view = music.AddComponent<SpectrumBars>();
        view.SpectrumFlowMonoBeh = flow;
        view.colorChanger = colors;
        view.bars = bars;
        // Must match the span used for left above, or the camera would frame a row of another
        // width.
        fit.rowWidth = BarCount * width + (BarCount - 1) * gap;
        fit.rowHeight = view.maxHeight + 0.4f;

        var canvas = UiKit.Canvas("Canvas").transform;
        var title = UiKit.Label("SongTitle", canvas, "COPPER SKYLINE", 64, Color.white, TextAnchor.MiddleCenter, bold: true);
        UiKit.TopBand(title.rectTransform, 190f, 90f);
        var hint = UiKit.Label("Hint", canvas, "a new colour on every beat", 34, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleCenter, shadow: 0f);
        UiKit.TopBand(hint.rectTransform, 285f, 60f);

        // Back to the game's menu, and a pause for the song; Escape goes back, Space or Return presses the selection.
        var back = UiKit.Button("BackButton", canvas, "\u2190", Palette.Panel, new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(120f, 120f), 60,
            () => Scenes.LoadScene(GameScenes.Game), dropShadow: false);
        // Declared before the button because its click handler captures the variable, while the
        // label can only be found once the button has been made.
        Text? pauseLabel = null;
        var pause = UiKit.Button("PauseButton", canvas, "PAUSE", Palette.Teal, new Vector2(1f, 1f), new Vector2(-170f, -100f), new Vector2(260f, 110f), 44, () =>
        {
            song.TogglePause();
            if (pauseLabel != null)
            {
                pauseLabel.text = song.Paused ? "PLAY" : "PAUSE";
            }
        });
        pauseLabel = pause.GetComponentInChildren<Text>();
        Keys(canvas, back, pause);
    }

    /// <summary>The keyboard: Tab between the two controls, PAUSE selected first, Escape presses back.</summary>
    private static void Keys(Transform canvas, Button back, Button first)
    {
        Resources.RegisterPrefab(NavigationModule.TemplatePath, KeyboardBuilder.NavigationTemplate);
        EngineObject.Instantiate(KeyboardBuilder.NavigationTemplate);
        first.gameObject.AddComponent<ButtonSelectVisual>().defaultSelected = true;
        var host = new GameObject("KeyboardMenus", canvas);
        host.AddComponent<SelectionHalo>();
        host.AddComponent<KeyboardMenus>().routes = new[] { new BackRoute { panel = canvas.gameObject, back = back } };
    }
}
