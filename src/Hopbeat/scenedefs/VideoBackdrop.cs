using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Puts the run's background video behind everything its camera draws, whole (letterboxed over a
/// darkened fill of itself), dimmed and under the night's fog so that the track stays readable,
/// a little brighter on each beat the sky would glow on; the sky shows while there is no video.
/// </summary>
public sealed class VideoBackdrop : Component
{
    public StreamVideo? video;
    public Camera? target;

    /// <summary>How bright the picture shows (1 as it is).</summary>
    public float brightness = 0.7f;

    /// <summary>
    /// The sky's beat glow, which the picture hides: the picture brightens with it instead, by
    /// <see cref="beatBrightness"/> at a full glow, so a video run shows the beat of its sound too.
    /// </summary>
    public Hopbeat.Audio.SkyPulse? pulse;
    public float beatBrightness = 0.35f;

    public override void LateUpdate()
    {
        if (target == null)
        {
            return;
        }
        target.backgroundTexture = video?.Picture;
        // The whole picture, sharp, whatever the window's shape; the rest of the view a darkened fill of it.
        target.backgroundLetterbox = true;
        float b = Math.Clamp(brightness + (pulse != null && pulse.isActiveAndEnabled ? pulse.Glow * beatBrightness : 0f), 0f, 1f);
        target.backgroundTint = new Color(b, b, b, 1f);
    }
}
