/*
 * Builds the game scene's video parts in one call and wires the references between them: the
 * backdrop on the given camera gets the same StreamVideo that is returned, and that video gets the
 * message panel and its text.
 */
using System.Numerics;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>The game scene's background video: its player object, the camera's backdrop, and the message shown when a video can't be played.</summary>
public static class VideoPlayerBuilder
{
    public static StreamVideo Build(Camera camera, Transform canvas)
    {
        var go = new GameObject("VideoPlayer");
        var video = go.AddComponent<StreamVideo>();

        var backdrop = camera.gameObject.AddComponent<VideoBackdrop>();
        backdrop.video = video;
        backdrop.target = camera;
        // Looked up once, here, so a SkyPulse put on the camera after this call is not picked up.
        backdrop.pulse = camera.GetComponent<Hopbeat.Audio.SkyPulse>();
        camera.backgroundFog = 0.3f;

        var panel = UiKit.Panel("VideoMessage", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(900f, 200f), new Color(0.05f, 0.03f, 0.14f, 0.92f), 40f);
        var text = UiKit.PlacedLabel("VideoMessageText", panel.transform, StreamVideo.CannotPlayText, 56, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 160f), bold: true);
        // The text is the panel's child, so this hides both.
        panel.gameObject.SetActive(false);
        video.messagePanel = panel.gameObject;
        video.messageText = text;
        return video;
    }
}
