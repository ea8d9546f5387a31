using System.Globalization;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// What the file server tells a client about the version of a file it sends (an entity tag from
/// the file's size and modification time, and the modification time itself), and whether a
/// conditional request names the version the file still has.
/// </summary>
internal readonly record struct FileValidators(string ETag, DateTime LastModifiedUtc)
{
    public static FileValidators Of(string path, long size)
    {
        var modified = File.GetLastWriteTimeUtc(path);
        string tag = "\"" + size.ToString("x", CultureInfo.InvariantCulture) + "-" +
                     modified.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        // HTTP dates have whole seconds; comparisons against what a client sends back use the same.
        var whole = new DateTime(modified.Ticks - modified.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        return new FileValidators(tag, whole);
    }

    public string Headers =>
        $"ETag: {ETag}\r\nLast-Modified: {LastModifiedUtc.ToString("r", CultureInfo.InvariantCulture)}\r\n";

    /// <summary>
    /// True when the client's copy is current: If-None-Match names this tag (or "*"), or, without
    /// If-None-Match, If-Modified-Since is a date at or after the file's modification.
    /// </summary>
    public bool NotModified(string? ifNoneMatch, string? ifModifiedSince)
    {
        if (ifNoneMatch != null)
        {
            foreach (var part in ifNoneMatch.Split(','))
            {
                string t = part.Trim();
                if (t.StartsWith("W/", StringComparison.Ordinal))
                {
                    t = t[2..];
                }
                if (t == "*" || t == ETag)
                {
                    return true;
                }
            }
            return false;
        }
        return ifModifiedSince != null &&
               DateTime.TryParseExact(ifModifiedSince, "r", CultureInfo.InvariantCulture,
                   DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var since) &&
               LastModifiedUtc <= since;
    }
}
