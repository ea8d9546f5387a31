namespace Hopbeat.Platform;

/// <summary>The running engine's audio settings.</summary>
public static class AudioSettings
{
    /// <summary>Milliseconds the player hears the sound later than the device reports (see <see cref="AudioSystem.OffsetMs"/>).</summary>
    public static double offsetMs
    {
        get => AudioSystem.Current.OffsetMs;
        set => AudioSystem.Current.OffsetMs = value;
    }

    /// <summary>The output rate.</summary>
    public static int outputSampleRate => AudioSystem.Current.Mixer.Rate;

    /// <summary>The output device's latency in seconds.</summary>
    public static double outputLatency => AudioSystem.Current.Device.LatencySeconds;
}
