using System.Text.Json;

namespace Hopbeat.Library;

/// <summary>One entry of the served catalogue: the song ID, its file's name, and that file's size and SHA-256.</summary>
public sealed record ServedFile(string Id, string Name, long Size, string? Sha256)
{
    /// <summary>The entry read from <paramref name="e"/>, or null when it is not an object with an id and a plain file name.</summary>
    public static ServedFile? From(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object ||
            !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String ||
            !e.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String ||
            f.GetString() is not { Length: > 0 } name || name != Path.GetFileName(name))
        {
            return null;
        }
        long size = e.TryGetProperty("size", out var z) && z.ValueKind == JsonValueKind.Number && z.TryGetInt64(out long n) && n > 0 ? n : -1;
        string? sha = e.TryGetProperty("sha256", out var h) && h.ValueKind == JsonValueKind.String && IsSha256(h.GetString()!) ? h.GetString()!.ToLowerInvariant() : null;
        return new ServedFile(id.GetString()!, name, size, sha);
    }

    private static bool IsSha256(string s) => s.Length == 64 && s.All(Uri.IsHexDigit);
}
