
namespace Hopbeat.Tests.Runs;

/// <summary>
/// A test that runs the game in its window with its sound on a PulseAudio null sink; skipped,
/// saying what is missing, when there is no X display, no PulseAudio or no ffmpeg.
/// </summary>
public sealed class PacedSinkFactAttribute : FactAttribute
{
    public PacedSinkFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display: set DISPLAY (./test starts Xvfb) to run the window tests";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) &&
                 (PulseNullSink.FindProgram("pulseaudio") == null || PulseNullSink.FindProgram("pactl") == null))
        {
            Skip = "no PulseAudio: the paced-sink run needs pulseaudio and pulseaudio-utils (./test installs them as root on Debian)";
        }
        else if (PulseNullSink.FindProgram("ffmpeg") == null)
        {
            Skip = "no ffmpeg: the paced-sink run decodes the song with it to know what the sink played";
        }
    }
}
