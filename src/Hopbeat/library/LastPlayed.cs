using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// What was played last, whatever its source: a catalogue song (its ID), the built-in song, a
/// music file of the player's own or a stored video (their paths), with the title it was played
/// under. The menu's card names it and PLAY plays it again. Catalogue songs also keep the older
/// <see cref="PrefKeys.SoundPlayed"/> ID, so an installation from before this record still finds its last song.
/// </summary>
public static class LastPlayed
{
    public const string KindKey = "LastPlayedKind";
    public const string PathKey = "LastPlayedPath";
    public const string TitleKey = "LastPlayedTitle";

    public const string Catalogue = "catalogue";
    public const string BuiltIn = "built-in";
    public const string Music = "music";
    public const string Video = "video";

    public static string Kind => PrefsStore.GetString(KindKey, "");
    public static string PathOf => PrefsStore.GetString(PathKey, "");
    public static string Title => PrefsStore.GetString(TitleKey, "");

    public static void Set(string kind, string path, string title)
    {
        PrefsStore.SetString(KindKey, kind);
        PrefsStore.SetString(PathKey, path);
        PrefsStore.SetString(TitleKey, title);
        PrefsStore.Save();
    }

    /// <summary>True when the last thing played was a file of the player's own or a video, and the file is still there.</summary>
    public static bool IsFile(out string kind, out string path, out string title)
    {
        kind = Kind;
        path = PathOf;
        title = Title;
        if (kind != Music && kind != Video || path.Length == 0)
        {
            return false;
        }
        try
        {
            return File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
