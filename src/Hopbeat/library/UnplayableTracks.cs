using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// The player's music files that could not be played, with the reason, kept in the preferences
/// with the file's size and time of change: a file that is replaced or repaired is tried again.
/// </summary>
public static class UnplayableTracks
{
    private const string KeyPrefix = "Unplayable:";

    public static void Mark(string path, string reason)
    {
        PrefsStore.SetString(KeyPrefix + path, Stamp(path) + "|" + reason);
        PrefsStore.Save();
    }

    /// <summary>Why the file could not be played, or null when it has not failed as it is now.</summary>
    public static string? Reason(string path)
    {
        string kept = PrefsStore.GetString(KeyPrefix + path, "");
        int bar = kept.IndexOf('|');
        if (bar < 0)
        {
            return null;
        }
        return kept[..bar] == Stamp(path) ? kept[(bar + 1)..] : null;
    }

    private static string Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists
                ? info.Length.ToString(CultureInfo.InvariantCulture) + ":" + info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)
                : "missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "unreadable";
        }
    }
}
