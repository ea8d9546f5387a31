/*
 * Builds the settings screen in code: camera, sky, a column of controls and the SettingsScreen
 * component that answers them. Build creates that component before the rows, since the row helpers
 * take its methods as button actions and write the labels and bars they make into its fields
 * through out parameters. Rows are placed by a running y measured down from the top, while the
 * notice, BACK and the version are measured up from the bottom. Keyboard comes last because it
 * needs the first button and BACK.
 */
using System.Numerics;
using Hopbeat.Navigation;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Settings;
using Ulvar.Modules.Navigation;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The settings screen, one column of rows: MUSIC and EFFECTS volumes, AUDIO OFFSET (with the way
/// to the tap calibration), SOUND OUTPUT, FRAME CAP and SHOW FRAME TIME, then BACK and the game's
/// version. Every control is a button, so the arrow keys and Tab reach each one, Return or Space
/// presses it, and Escape goes back.
/// </summary>
public static class SettingsScene
{
    public const string Name = "Settings";

    /// <summary>
    /// Horizontal offsets from the centre line. Buttons are 110 wide and the value box 240, so
    /// minus spans 5 to 115, the box 130 to 370 and plus 385 to 495, with gaps of 15 units; moving
    /// one column means checking its neighbours.
    /// </summary>
    private const float CaptionX = -290f;
    private const float MinusX = 60f;
    private const float ValueX = 250f;
    private const float PlusX = 440f;
    private const float RowHeight = 150f;

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Palette.SkyTop;

        var canvasObject = UiKit.Canvas("Canvas");
        var canvas = canvasObject.transform;
        var sky = UiKit.Element("Sky", canvas).Stretch();
        UiKit.Fill(sky, Color.white).sprite = UiKit.VerticalGradient(Palette.SkyTop, Palette.SkyMid, Palette.SkyBottom);
        // Everything but the sky in one block that shrinks about its top in a landscape window, just
        // enough for BACK (its bottom 165 units up) to stay above the banner.
        var column = UiKit.Element("Column", canvas).Stretch();
        column.gameObject.AddComponent<FitAboveBanner>().lowest = 165f;
        // From here on canvas means the column, so what is added below shrinks with it, while the
        // sky stays outside and still fills the window.
        canvas = column.transform;
        var title = UiKit.Label("Title", canvas, "SETTINGS", 96, Color.white, TextAnchor.MiddleCenter, bold: true);
        UiKit.TopBand(title.rectTransform, 110f, 140f);

        var go = new GameObject("SettingsScreen");
        var screen = go.AddComponent<SettingsScreen>();
        screen.backScene = GameScenes.Game;
        screen.syncScene = CalibrationScene.Name;
        screen.versionText = $"{GameLauncher.Title} {GameVersion.Text}";

        // Row centres come out as music -330, effects -480, offset -630, sync -750, output caption
        // -900 with its chooser at -1010, frame cap -1160 and frame time -1310. An inserted row
        // shifts those below it, and the last must stay clear of the notice, whose top is 425
        // units above the bottom.
        float y = -330f;
        var musicDown = Stepper(canvas, "Music", "MUSIC", y, screen.MusicDown, screen.MusicUp, out screen.musicValue, out screen.musicBar);
        y -= RowHeight;
        Stepper(canvas, "Effects", "EFFECTS", y, screen.EffectsDown, screen.EffectsUp, out screen.effectsValue, out screen.effectsBar);
        y -= RowHeight;
        Stepper(canvas, "Offset", "AUDIO OFFSET", y, screen.OffsetDown, screen.OffsetUp, out screen.offsetValue, out _);
        // A shorter step than a full row keeps the sync button close to the offset it belongs to;
        // being 90 high, it still leaves 25 units below the offset's controls.
        y -= 120f;
        var sync = UiKit.Button("SyncButton", canvas, "TAP TO SYNC", Palette.Teal, new Vector2(0.5f, 1f), new Vector2(ValueX, y), new Vector2(440f, 90f), 36, screen.OpenSync, dropShadow: false);
        SelectOnReturn.Add(sync.gameObject, CalibrationScene.Name);
        y -= RowHeight;
        Caption(canvas, "OutputCaption", "SOUND OUTPUT", y);
        y -= 110f;
        Chooser(canvas, "Output", y, 700f, 32, screen.OutputPrevious, screen.OutputNext, out screen.outputValue);
        y -= RowHeight;
        Caption(canvas, "FrameCapCaption", "FRAME CAP", y);
        ChooserAt(canvas, "FrameCap", y, 190f, 40, screen.FrameCapPrevious, screen.FrameCapNext, out screen.frameCapValue);
        y -= RowHeight;
        Caption(canvas, "FrameTimeCaption", "SHOW FRAME TIME", y);
        var toggle = UiKit.Panel("FrameTimeSwitch", canvas, new Vector2(0.5f, 1f), new Vector2(ValueX, y), new Vector2(240f, 100f), Palette.Panel, 50f, hits: true).rectTransform;
        // On and Off share one spot and neither is switched off here; the screen gets both objects
        // so that it can show one at a time. They take no hits, which leaves the press to the
        // switch behind them.
        var on = UiKit.Panel("On", toggle.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 70f), Palette.Teal, 35f, hits: false).rectTransform;
        UiKit.PlacedLabel("Text", on.transform, "ON", 34, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 70f), bold: true);
        var off = UiKit.Panel("Off", toggle.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 70f), Palette.Muted, 35f, hits: false).rectTransform;
        UiKit.PlacedLabel("Text", off.transform, "OFF", 34, Palette.Soft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 70f), bold: true);
        toggle.gameObject.AddComponent<Button>().onClick.AddListener(screen.ToggleFrameTime);
        screen.frameTimeOn = on.gameObject;
        screen.frameTimeOff = off.gameObject;

        screen.notice = UiKit.PlacedLabel("Notice", canvas, "", 34, Palette.Gold, new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(1000f, 110f));
        var back = UiKit.Button("BackButton", canvas, "BACK", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(460f, 130f), 56, screen.Back);
        screen.version = UiKit.PlacedLabel("Version", canvas, "", 32, Palette.Soft, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(800f, 60f));

        // Heard at once: the default song behind the screen, a tick for the effects.
        screen.musicPreview = go.AddComponent<AudioSource>();
        screen.musicPreview.playOnAwake = false;
        screen.musicPreview.volume = 0.8f;
        // With no default song the source is left without a clip. The file is opened here as a
        // stream and not through SongAssets.Load, so it does not enter that cache.
        if (SongAssets.FindDefault() is { } song)
        {
            try
            {
                screen.musicPreview.clip = AudioClip.FromOggFile(song.ClipPath, streaming: true);
            }
            catch (Exception e) when (e is IOException or AudioDecodeException or UnauthorizedAccessException)
            {
                // A file that cannot be read or decoded costs only the preview: the rest of the
                // screen is still built. Other kinds of exception leave Build.
                Log.Warning($"settings: the default song cannot be played behind the screen: {e.Message}");
            }
        }
        screen.effectsPreview = go.AddComponent<AudioSource>();
        screen.effectsPreview.playOnAwake = false;
        screen.effectsPreview.volume = 0.6f;
        screen.tick = SoundManagerBuilder.Tick("tick", 1320.0);
        VolumeLevel.Attach(go, SoundKind.Music, screen.musicPreview);
        VolumeLevel.Attach(go, SoundKind.Effects, screen.effectsPreview);

        Keyboard(canvas, musicDown, back);
    }

    // A caption on the left and "-", a value (with a bar when asked) and "+" on the right.
    private static Button Stepper(Transform canvas, string name, string caption, float y, Action down, Action up, out Text? value, out Image? bar)
    {
        Caption(canvas, name + "Caption", caption, y);
        var minus = UiKit.Button(name + "Down", canvas, "-", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(MinusX, y), new Vector2(110f, 100f), 64, down, dropShadow: false);
        var box = UiKit.Panel(name + "Value", canvas, new Vector2(0.5f, 1f), new Vector2(ValueX, y), new Vector2(240f, 100f), Palette.Panel, 24f, hits: false).rectTransform;
        // The row's name decides this: "Offset" goes without a bar and hands back null, so
        // renaming that row at its call would give it one.
        if (name != "Offset")
        {
            // Added before the label so that the value is drawn over the bar. The fill amount is
            // not set here but left to the holder of the out reference.
            var fillBox = UiKit.Element("Bar", box.transform).Stretch();
            var fill = UiKit.Fill(fillBox, Palette.Teal.WithAlpha(0.55f), 24f);
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            bar = fill;
        }
        else
        {
            bar = null;
        }
        value = UiKit.PlacedLabel("Text", box.transform, "", 44, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 100f), bold: true);
        UiKit.Button(name + "Up", canvas, "+", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(PlusX, y), new Vector2(110f, 100f), 64, up, dropShadow: false);
        return minus;
    }

    /// <summary>
    /// Centred at -290 and 440 wide, a caption runs from -510 to -70, short of the minus button's
    /// left edge at 5. Left alignment makes captions of different lengths start at the same place.
    /// </summary>
    private static void Caption(Transform canvas, string name, string text, float y) =>
        UiKit.PlacedLabel(name, canvas, text, 40, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(CaptionX, y), new Vector2(440f, 100f), bold: true, align: TextAnchor.MiddleLeft);

    // "<", a value across the row, ">".
    private static void Chooser(Transform canvas, string name, float y, float width, int fontSize, Action previous, Action next, out Text? value)
    {
        // The buttons follow the box's width: at 700 the box reaches 350 from the centre, and
        // button centres at 420 put their inner edges at 365, the same 15 unit gap as in the
        // stepper rows.
        UiKit.Button(name + "Previous", canvas, "<", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(-width / 2 - 70f, y), new Vector2(110f, 100f), 56, previous, dropShadow: false);
        var box = UiKit.Panel(name + "Value", canvas, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(width, 100f), Palette.Panel, 24f, hits: false).rectTransform;
        value = UiKit.PlacedLabel("Text", box.transform, "", fontSize, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 20f, 100f), bold: true);
        UiKit.Button(name + "Next", canvas, ">", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(width / 2 + 70f, y), new Vector2(110f, 100f), 56, next, dropShadow: false);
    }

    // The same, in the value column of a captioned row.
    private static void ChooserAt(Transform canvas, string name, float y, float width, int fontSize, Action previous, Action next, out Text? value)
    {
        // Here width sizes only the label, since the box and buttons keep the stepper's columns:
        // 190 gives a label 230 wide inside the 240 box.
        UiKit.Button(name + "Previous", canvas, "<", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(MinusX, y), new Vector2(110f, 100f), 56, previous, dropShadow: false);
        var box = UiKit.Panel(name + "Value", canvas, new Vector2(0.5f, 1f), new Vector2(ValueX, y), new Vector2(240f, 100f), Palette.Panel, 24f, hits: false).rectTransform;
        value = UiKit.PlacedLabel("Text", box.transform, "", fontSize, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width + 40f, 100f), bold: true);
        UiKit.Button(name + "Next", canvas, ">", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(PlusX, y), new Vector2(110f, 100f), 56, next, dropShadow: false);
    }

    // The first control selected, the glow around the selection, Tab through the controls, Escape back.
    private static void Keyboard(Transform canvas, Button first, Button back)
    {
        Resources.RegisterPrefab(NavigationModule.TemplatePath, KeyboardBuilder.NavigationTemplate);
        EngineObject.Instantiate(KeyboardBuilder.NavigationTemplate);
        first.gameObject.AddComponent<ButtonSelectVisual>().defaultSelected = true;
        var host = new GameObject("KeyboardMenus", canvas);
        host.AddComponent<SelectionHalo>();
        var keys = host.AddComponent<KeyboardMenus>();
        // The panel is the column and not the root canvas, because Build passes its reassigned
        // variable.
        keys.routes = new[] { new BackRoute { panel = canvas.gameObject, back = back } };
    }
}
