using Hopbeat.Platform;

namespace Hopbeat.Settings;

/// <summary>The frame caps a player can choose, and the one chosen, which the window keeps to.</summary>
public static class FrameCaps
{
    /// <summary>The choices in the order the screen steps through them; 0 is no cap.</summary>
    public static readonly int[] Choices = { 30, 60, 120, 0 };

    public const int Default = 60;

    /// <summary>The stored cap, or the default when what is stored is not one of the choices.</summary>
    public static int Current
    {
        get
        {
            int v = PrefsStore.GetInt(SettingsKeys.FrameCap, Default);
            return Array.IndexOf(Choices, v) >= 0 ? v : Default;
        }
    }

    /// <summary>Hands the stored cap to the window (which keeps to it unless --max-fps says otherwise).</summary>
    public static void Apply() => Engine.Current.App.PlayerFrameCap = Current;

    public static void Set(int cap)
    {
        PrefsStore.SetInt(SettingsKeys.FrameCap, cap);
        PrefsStore.Save();
        Apply();
    }

    public static string Caption(int cap) => cap == 0 ? "UNLIMITED" : $"{cap} FPS";
}
