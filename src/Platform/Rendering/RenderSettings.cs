/*
 * Forwards each static property to the current engine's RenderSettingsState and stores nothing
 * itself, so fog values set here feed that object's FogFactor.
 */
namespace Hopbeat.Platform;

/// <summary>The running engine's ambient light and fog.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Resolved on every access, not cached: once Engine.Current changes, the same properties read
    /// and write the new engine's settings.
    /// </summary>
    private static RenderSettingsState S => Engine.Current.Rendering.Settings;

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
}
