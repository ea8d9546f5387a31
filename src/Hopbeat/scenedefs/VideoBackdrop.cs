using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Puts the run's background video behind everything its camera draws, whole (letterboxed over a
/// darkened fill of itself), dimmed and under the night's fog so that the track stays readable;
/// the sky shows while there is no video.
/// </summary>
public sealed class VideoBackdrop : Component
{
    public StreamVideo? video;
    public Camera? target;

    /// <summary>How bright the picture shows (1 as it is).</summary>
    public float brightness = 0.7f;

    public override void LateUpdate()
    {
        if (target == null)
        {
            return;
        }
        target.backgroundTexture = video?.Picture;
        // The whole picture, sharp, whatever the window's shape; the rest of the view a darkened fill of it.
        target.backgroundLetterbox = true;
        target.backgroundTint = new Color(brightness, brightness, brightness, 1f);
    }
}
