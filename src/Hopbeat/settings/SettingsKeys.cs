using Hopbeat.Platform;

namespace Hopbeat.Settings;

/// <summary>The preferences the settings screen keeps, each under one key.</summary>
public static class SettingsKeys
{
    /// <summary>Music volume, 0 to 100 (int, default 100).</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>Sound effects volume, 0 to 100 (int, default 100).</summary>
    public const string EffectsVolume = "EffectsVolume";

    /// <summary>Frames per second at most: 30, 60, 120, or 0 for no cap (int, default 60).</summary>
    public const string FrameCap = "FrameCap";

    /// <summary>1 to show the frame time in a corner of every screen (int, default 0).</summary>
    public const string ShowFrameTime = "ShowFrameTime";

    /// <summary>The sound output's name ("" for the default output); the window host reads it at start.</summary>
    public const string OutputDevice = AudioSystem.OutputPrefsKey;

    /// <summary>The audio offset in milliseconds (float), which the sync screen also sets.</summary>
    public const string AudioOffset = AudioSystem.OffsetPrefsKey;
}
