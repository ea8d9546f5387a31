using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// What the video screen tells a player when a search or an import fails: what happened and what
/// to do, in a player's words. The technical reason goes to the log.
/// </summary>
public static class VideoMessages
{
    public const string SearchNoConnection = "Search failed: the video site cannot be reached. Check your connection and try again.";
    public const string SearchTimedOut = "Search failed: the video site stopped answering. Try again in a moment.";
    public const string SearchUnreadable = "Search failed: the video site sent a page that could not be read. Try again later.";
    public const string SearchUnavailable = "Search failed: searching is not available here.";

    public const string NoConnection = "Download failed: the video site cannot be reached. Check your connection and try again.";
    public const string TimedOut = "Download failed: the video site stopped sending the video. Try again.";
    public const string TooLarge = "Download failed: the video is too large to keep. Try a shorter one.";
    public const string Incomplete = "Download failed: the video arrived incomplete. Try again.";
    public const string NotAVideo = "Download failed: what arrived is not a video with picture and sound. Try another one.";
    public const string Unavailable = "Download failed: the site would not give this video. Try another one.";
    public const string ServerError = "Download failed: the video site had a problem. Try again later.";
    public const string CannotSave = "Download failed: the video could not be saved on this computer.";
    public const string Cancelled = "Import cancelled.";

    /// <summary>A failed search, by the words of its technical reason.</summary>
    public static string ForSearch(string reason)
    {
        string r = reason.ToLowerInvariant();
        if (r.Contains("not available"))
        {
            return SearchUnavailable;
        }
        if (r.Contains("timed out") || r.Contains("timeout") || r.Contains("stopped") || r.Contains("in time"))
        {
            return SearchTimedOut;
        }
        if (r.Contains("connect") || r.Contains("refused") || r.Contains("unreachable") || r.Contains("no such host") || r.Contains("name or service")
            || r.Contains("resolve") || r.Contains("cannot be reached"))
        {
            return SearchNoConnection;
        }
        return SearchUnreadable;
    }

    /// <summary>A download that failed on the way.</summary>
    public static string ForDownload(WebFailureKind kind) => kind switch
    {
        WebFailureKind.TimedOut => TimedOut,
        WebFailureKind.TooLarge => TooLarge,
        WebFailureKind.Incomplete => Incomplete,
        WebFailureKind.Damaged => NotAVideo,
        WebFailureKind.ServerError => ServerError,
        WebFailureKind.CannotStore => CannotSave,
        _ => NoConnection,
    };

    /// <summary>A watch address that could not be turned into a file to download.</summary>
    public static string ForResolve(string reason)
    {
        string r = reason.ToLowerInvariant();
        if (r.Contains("cannot be reached") || r.Contains("connect"))
        {
            return NoConnection;
        }
        if (r.Contains("in time") || r.Contains("timed out"))
        {
            return TimedOut;
        }
        return Unavailable;
    }
}
