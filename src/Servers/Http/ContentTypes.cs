/*
 * Looks up a path's extension in a fixed table and falls back to a generic binary type, so a
 * lookup on any non-null path yields a type.
 */
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>The media type a file is served with, by its extension.</summary>
public static class ContentTypes
{
    /// <summary>
    /// Keys keep the leading dot, because Path.GetExtension returns it; a key without one would
    /// never match.
    /// </summary>
    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".ogg"] = "audio/ogg",
        [".oga"] = "audio/ogg",
        [".wav"] = "audio/wav",
        [".mp3"] = "audio/mpeg",
        [".json"] = "application/json",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
        [".txt"] = "text/plain; charset=utf-8",
        [".html"] = "text/html; charset=utf-8",
        [".htm"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".ttf"] = "font/ttf",
    };

    public const string Fallback = "application/octet-stream";

    /// <summary>
    /// Only the last extension counts, in any case: "a.txt.OGG" gives audio/ogg, while "README"
    /// yields an empty extension and so Fallback.
    /// </summary>
    public static string For(string path) =>
        ByExtension.TryGetValue(Path.GetExtension(path), out var type) ? type : Fallback;
}
