using System.Text.RegularExpressions;

namespace Hopbeat.Platform;

/// <summary>
/// What a video's id may be: 1 to 64 letters, digits, '_' or '-'. The site serves nothing else,
/// and the importer and the stored library take nothing else, so an id is always safe as a file
/// or folder name and inside an address.
/// </summary>
public static partial class VideoId
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex Pattern();

    /// <summary>True for an id of the allowed form.</summary>
    public static bool IsValid(string? id) => id != null && Pattern().IsMatch(id);
}
