using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// The background video of a video run. Until video playback exists in the engine this holds the
/// sound output the game manager pauses and resumes; with no video the length is 0 and the game
/// stays on catalogue audio.
/// </summary>
public sealed class StreamVideo : Component
{
    public AudioSource? audioSource;
    public bool MusicePause;

    /// <summary>Length of the prepared video in seconds (0 when none is prepared).</summary>
    public double Length { get; set; }

    public void SoundPlay()
    {
        MusicePause = false;
        if (audioSource != null)
        {
            if (audioSource.time > 0f)
            {
                audioSource.UnPause();
            }
            else
            {
                audioSource.Play();
            }
        }
    }

    public void SoundPause()
    {
        MusicePause = true;
        audioSource?.Pause();
    }
}
