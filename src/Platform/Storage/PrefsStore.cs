/*
 * Forwards static calls to the current engine's preferences, where sets and deletes change only
 * memory until Save writes the file.
 */
namespace Hopbeat.Platform;

/// <summary>The running engine's preferences store; see <see cref="PrefsFile"/>.</summary>
public static class PrefsStore
{
    /// <summary>
    /// Looked up on every call, so no engine's store is held here.
    /// </summary>
    private static PrefsFile P => Engine.Current.Prefs;

    /// <summary>
    /// A key last set as a float or string gives defaultValue; nothing is converted.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    /// <summary>
    /// An I/O or access failure is logged, not thrown, and unsaved changes stay pending for the
    /// next call.
    /// </summary>
    public static void Save() => P.Save();
}
