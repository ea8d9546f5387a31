/*
 * Builds a scene in which a looping song drives a row of cubes and the camera's background. One
 * AudioSource feeds a BeatDetector, and a BeatListener holds that detector, the bar transforms and
 * the CameraBackgroundColor, which joins sound to picture. SpectrumStageFit receives the finished
 * row's width and height and places the camera from then on.
 */
using System.Numerics;
using Hopbeat.Audio;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The music made visible: a bundled song plays, a row of bars follows its spectrum, and the
/// background takes a new colour on every beat. Run with --scene Spectrum.
/// </summary>
public static class SpectrumScene
{
    public const string Name = "Spectrum";
    public const string Song = "Music/copper-skyline.ogg";
    /// <summary>
    /// Sets both the number of cubes and the detector's bandCount, so the two stay equal when it
    /// changes.
    /// </summary>
    public const int BarCount = 16;

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f);
        RenderSettings.fog = false;
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.08f, 0.07f, 0.2f);
        cam.fieldOfView = 60f;
        // A starting pose only: SpectrumStageFit sets position and rotation again in each
        // LateUpdate.
        camGo.transform.position = new Vector3(0f, 2.2f, -15f);
        camGo.transform.LookAt(new Vector3(0f, 2.2f, 0f));
        var fit = camGo.AddComponent<SpectrumStageFit>();
        fit.cam = cam;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(40f, -30f, 0f);

        var row = new GameObject("Bars");
        var bars = new Transform[BarCount];
        const float width = 0.42f, gap = 0.14f;
        // Centre of the first bar, chosen so the row is centred on x = 0. Sixteen bars of 0.42 and
        // fifteen gaps of 0.14 make 8.82, so this is -4.41 + 0.21 = -4.2, and the last bar lands
        // at +4.2.
        float left = -(BarCount * width + (BarCount - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < BarCount; i++)
        {
            var hue = 0.55f + 0.4f * i / (BarCount - 1);
            var bar = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(left + i * (width + gap), 0.05f, 0f),
                CameraBackgroundColor.FromHsv(hue % 1f, 0.55f, 1f), $"Bar{i}", row.transform);
            bar.transform.localScale = new Vector3(width, 0.1f, width);
            bars[i] = bar.transform;
        }

        var music = new GameObject("Music");
        var source = music.AddComponent<AudioSource>();
        source.loop = true;
        source.playOnAwake = true;
        // A song that fails to decode is logged and leaves the clip unset, while the rest of the
        // scene is still built.
        try
        {
            source.clip = AudioClip.FromOggFile(Resources.PathOf(Song), streaming: true);
        }
        catch (AudioDecodeException e)
        {
            Log.Error($"Spectrum: the song cannot be played: {e.Message}");
        }
        var detector = music.AddComponent<BeatDetector>();
        detector.source = source;
        detector.bandCount = BarCount;

        var colors = camGo.AddComponent<CameraBackgroundColor>();
        var listener = music.AddComponent<BeatListener>();
        listener.detector = detector;
        listener.colorChanger = colors;
        listener.bars = bars;
        fit.rowWidth = BarCount * width + (BarCount - 1) * gap;
        fit.rowHeight = listener.maxHeight + 0.4f;

        var canvas = UiKit.Canvas("Canvas").transform;
        var title = UiKit.Label("SongTitle", canvas, "COPPER SKYLINE", 64, Color.white, TextAnchor.MiddleCenter, bold: true);
        UiKit.TopBand(title.rectTransform, 120f, 90f);
        var hint = UiKit.Label("Hint", canvas, "a new colour on every beat", 34, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleCenter, shadow: 0f);
        UiKit.TopBand(hint.rectTransform, 215f, 60f);
    }
}
