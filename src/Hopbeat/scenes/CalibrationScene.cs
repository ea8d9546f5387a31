/*
 * Lays out the audio sync screen in one pass and hands its live pieces to a SyncCalibrator, which
 * the controls then drive. Build makes the camera and canvas, then the pad and readout, then the
 * calibrator that refers to them, and last the buttons, whose handlers need that calibrator to
 * exist. Nothing here measures or stores an offset, and BACK loads the game scene without calling
 * Save.
 */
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
        // The screen is one tall column: scaled by height, it fits a landscape window too.
        canvasObject.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 1f;
        var canvas = canvasObject.transform;
        var title = UiKit.Label("Title", canvas, "AUDIO SYNC", 90, Color.white, TextAnchor.MiddleCenter, bold: true);
        UiKit.TopBand(title.rectTransform, 140f, 130f);
        var hint = UiKit.Label("Hint", canvas, "tap on every click (pad, mouse or Space)", 40, Palette.Soft, TextAnchor.MiddleCenter, shadow: 0f);
        UiKit.TopBand(hint.rectTransform, 270f, 70f);

        // The pad is 640 high and centred 220 above the middle, so it reaches from 540 down to
        // -100. The readout's box spans -130 to -210, so moving or enlarging either one can make
        // them overlap.
        var pad = UiKit.Panel("TapPad", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 220f), new Vector2(640f, 640f), Palette.Panel, 320f);
        UiKit.PlacedLabel("TapLabel", pad.transform, "TAP", 120, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 200f), bold: true);
        var readout = UiKit.PlacedLabel("Readout", canvas, "", 44, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(1000f, 80f));

        var go = new GameObject("SyncCalibrator");
        var calibrator = go.AddComponent<SyncCalibrator>();
        calibrator.metronome = go.AddComponent<AudioSource>();
        // Loading the scene must not set the metronome going by itself.
        calibrator.metronome.playOnAwake = false;
        // The pad gets no click handler; the calibrator receives only its rectangle.
        calibrator.tapPad = pad.rectTransform;
        calibrator.readout = readout;

        UiKit.Button("UseTaps", canvas, "USE TAPS", Palette.Teal, new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(560f, 130f), 54, calibrator.UseTaps);
        // The step buttons' inner edges lie at 255 either side of the middle and the offset's box
        // ends at 220, which leaves a gap of 35.
        UiKit.Button("Minus", canvas, "-", Palette.Panel, new Vector2(0.5f, 0.5f), new Vector2(-330f, -470f), new Vector2(150f, 130f), 80, () => calibrator.Step(-1));
        calibrator.offsetText = UiKit.PlacedLabel("Offset", canvas, "", 70, Palette.Gold, new Vector2(0.5f, 0.5f), new Vector2(0f, -470f), new Vector2(440f, 130f), bold: true);
        UiKit.Button("Plus", canvas, "+", Palette.Panel, new Vector2(0.5f, 0.5f), new Vector2(330f, -470f), new Vector2(150f, 130f), 80, () => calibrator.Step(1));
        UiKit.Button("Save", canvas, "SAVE", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(-170f, 200f), new Vector2(300f, 140f), 56, calibrator.Save);
        UiKit.Button("Back", canvas, "BACK", Palette.Panel, new Vector2(0.5f, 0f), new Vector2(170f, 200f), new Vector2(300f, 140f), 56,
            () => Scenes.LoadScene(GameScenes.Game));
    }
}
