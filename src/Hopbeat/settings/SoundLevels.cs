using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Settings;

/// <summary>
/// The music and effects volumes the player set (0 to 100), kept in the preferences; every sound
/// that follows one (<see cref="VolumeLevel"/>) hears of a change at once.
/// </summary>
public static class SoundLevels
{
    public const int Full = 100;

    /// <summary>Raised with the kind and its new level whenever a level changes.</summary>
    public static event Action<SoundKind, int>? Changed;

    static SoundLevels()
    {
        GameStatics.Register(static () => Changed = null);
    }

    public static int Get(SoundKind kind)
    {
        int v = PrefsStore.GetInt(Key(kind), Full);
        return Math.Clamp(v, 0, Full);
    }

    /// <summary>Stores the level (clamped to 0 to 100) and tells every sound that follows it.</summary>
    public static void Set(SoundKind kind, int level)
    {
        level = Math.Clamp(level, 0, Full);
        PrefsStore.SetInt(Key(kind), level);
        PrefsStore.Save();
        Changed?.Invoke(kind, level);
    }

    /// <summary>The level as a gain, 0 to 1.</summary>
    public static float Gain(SoundKind kind) => Get(kind) / (float)Full;

    private static string Key(SoundKind kind) => kind == SoundKind.Music ? SettingsKeys.MusicVolume : SettingsKeys.EffectsVolume;
}
