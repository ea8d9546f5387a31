namespace Hopbeat.Platform;

/// <summary>The ears of the scene. Its static volume is the master volume of all sound.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume, 0 to 1.</summary>
    public static float volume
    {
        get => Engine.HasCurrent ? AudioSystem.Current.Mixer.MasterVolume : 1f;
        set => AudioSystem.Current.Mixer.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
}
