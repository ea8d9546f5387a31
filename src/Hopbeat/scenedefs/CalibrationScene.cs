using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Sync;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The audio sync screen: a metronome, a pad to tap along on, the measured lateness, the offset
/// with steps of one millisecond either way, and controls to take the taps, save and go back.
/// </summary>
public static class CalibrationScene
{
    public const string Name = "Calibration";

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Palette.SkyTop;

        var canvasObject = UiKit.Canvas("Canvas");
        var canvas = canvasObject.transform;
        // One column around the middle of the 1920-unit reference height, so it fits every window
        // shape, and everything stands clear of where a banner shows at the bottom (up to about
        // 270 units in a landscape window).
        Vector2 Mid(float fromTop) => new(0f, 960f - fromTop);
        var centre = new Vector2(0.5f, 0.5f);
        UiKit.PlacedLabel("Title", canvas, "AUDIO SYNC", 90, Color.white, centre, Mid(205f), new Vector2(1000f, 130f), bold: true);
        UiKit.PlacedLabel("Hint", canvas, "tap on every click (pad, mouse or Space)", 40, Palette.Soft, centre, Mid(305f), new Vector2(1000f, 70f));

        var pad = UiKit.Panel("TapPad", canvas, centre, Mid(640f), new Vector2(540f, 540f), Palette.Panel, 270f);
        UiKit.PlacedLabel("TapLabel", pad.transform, "TAP", 120, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 200f), bold: true);
        var readout = UiKit.PlacedLabel("Readout", canvas, "", 44, Color.white, centre, Mid(965f), new Vector2(1000f, 70f));

        var go = new GameObject("SyncCalibrator");
        var calibrator = go.AddComponent<SyncCalibrator>();
        calibrator.metronome = go.AddComponent<AudioSource>();
        calibrator.metronome.playOnAwake = false;
        calibrator.tapPad = pad.rectTransform;
        calibrator.readout = readout;

        UiKit.Button("UseTaps", canvas, "USE TAPS", Palette.Teal, centre, Mid(1090f), new Vector2(560f, 120f), 54, calibrator.UseTaps);
        UiKit.Button("Minus", canvas, "-", Palette.Panel, centre, Mid(1250f) + new Vector2(-330f, 0f), new Vector2(150f, 120f), 80, () => calibrator.Step(-1));
        calibrator.offsetText = UiKit.PlacedLabel("Offset", canvas, "", 70, Palette.Gold, centre, Mid(1250f), new Vector2(440f, 120f), bold: true);
        UiKit.Button("Plus", canvas, "+", Palette.Panel, centre, Mid(1250f) + new Vector2(330f, 0f), new Vector2(150f, 120f), 80, () => calibrator.Step(1));
        UiKit.Button("Save", canvas, "SAVE", Palette.Accent, centre, Mid(1460f) + new Vector2(-170f, 0f), new Vector2(300f, 130f), 56, calibrator.Save);
        // Back where the screen was opened from: the settings screen, or else the menu.
        string backTo = Scenes.previousName == SettingsScene.Name ? SettingsScene.Name : GameScenes.Game;
        UiKit.Button("Back", canvas, "BACK", Palette.Panel, centre, Mid(1460f) + new Vector2(170f, 0f), new Vector2(300f, 130f), 56,
            () => Scenes.LoadScene(backTo));

        // The keys: Space taps, Return presses the selection, the arrows move it, Escape goes back.
        go.AddComponent<SpaceTaps>();
        KeyboardBuilder.Attach(canvas, "the sync screen", new[] { "UseTaps" }, c => new[] { KeyboardBuilder.Route(c, "Back", "Back") });
    }
}
