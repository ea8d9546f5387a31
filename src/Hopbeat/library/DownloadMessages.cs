/*
 * Turns the kind of failure a web request reports into one fixed sentence for the player, by a
 * stateless lookup over the constants below.
 */
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>What a player is told when a song's download fails, by what went wrong.</summary>
public static class DownloadMessages
{
    public const string NoConnection = "Download failed: the song server cannot be reached. Check your connection and try again.";
    public const string ServerError = "Download failed: the song server had a problem. Try again later.";
    public const string Damaged = "Download failed: the song arrived incomplete or damaged. Try again.";
    public const string TooLarge = "Download failed: the server sent more than the song. Try again later.";
    public const string TimedOut = "Download failed: the server stopped answering. Try again.";
    /// <summary>
    /// About a copy already on disk rather than a transfer, so no failure kind maps to it in For.
    /// </summary>
    public const string SavedCopyDamaged = "This song's saved copy was damaged and has been removed. Download it again.";
    public const string CannotSave = "Download failed: the song could not be saved on this computer.";

    /// <summary>
    /// Incomplete and Damaged share one text, since the player's remedy is the same. The last arm
    /// catches every kind not named above it, so a kind added to the enum without its own arm will
    /// tell the player to check the connection.
    /// </summary>
    public static string For(WebFailureKind kind) => kind switch
    {
        WebFailureKind.ServerError => ServerError,
        WebFailureKind.Incomplete or WebFailureKind.Damaged => Damaged,
        WebFailureKind.TooLarge => TooLarge,
        WebFailureKind.TimedOut => TimedOut,
        WebFailureKind.CannotStore => CannotSave,
        _ => NoConnection,
    };
}
