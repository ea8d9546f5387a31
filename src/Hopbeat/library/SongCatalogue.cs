using System.Globalization;
using System.Text.Json;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// Reads the bundled song assets (content/Songs/*.json) and the catalogue that says which file on
/// the song server belongs to which entry (content/Music/catalogue.json). Catalogue songs have no
/// audio until it is downloaded; the default song's audio ships with the game.
/// </summary>
public static class SongCatalogue
{
    public const string SongsFolder = "Songs";
    public const string CatalogueFile = "Music/catalogue.json";

    /// <summary>Every readable asset, catalogue entries first in the order of their IDs (1, 2, ...), then the rest by file name.</summary>
    public static List<SongAsset> LoadAssets()
    {
        var files = ServerFiles();
        var assets = new List<SongAsset>();
        foreach (var path in Resources.List(SongsFolder, "*.json"))
        {
            var asset = Read(path, files);
            if (asset != null)
            {
                assets.Add(asset);
            }
        }
        // Catalogue entries by number, so that entry n sits at position n - 1; the sort is stable,
        // so everything else keeps the folder's name order.
        return assets
            .OrderBy(a => a.CatalogueId == null ? 1 : 0)
            .ThenBy(a => IdNumber(a.CatalogueId))
            .ToList();
    }

    /// <summary>The catalogue entries, checked to be numbered 1 to N with no gap or repeat.</summary>
    public static List<SongAsset> CatalogueEntries(IEnumerable<SongAsset> assets)
    {
        var entries = new List<SongAsset>();
        foreach (var a in assets)
        {
            if (a.CatalogueId == null)
            {
                continue;
            }
            if (IdNumber(a.CatalogueId) != entries.Count + 1)
            {
                Log.Warning($"song catalogue: '{a.Song.name}' has ID '{a.CatalogueId}' where {entries.Count + 1} was due; it is left out");
                continue;
            }
            entries.Add(a);
        }
        return entries;
    }

    /// <summary>The default song's asset, or null (logged) when none is marked as the default.</summary>
    public static SongAsset? FindDefault(IEnumerable<SongAsset> assets)
    {
        var found = assets.FirstOrDefault(a => a.IsDefault);
        if (found == null)
        {
            Log.Error("song catalogue: no song asset is marked as the default");
        }
        return found;
    }

    /// <summary>A catalogue ID as its number; anything that is not a plain positive decimal is int.MaxValue.</summary>
    public static int IdNumber(string? id)
    {
        if (id != null && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 &&
            n.ToString(CultureInfo.InvariantCulture) == id)
        {
            return n;
        }
        return int.MaxValue;
    }

    private static SongAsset? Read(string path, Dictionary<string, ServedFile> serverFiles)
    {
        string file = Path.GetFileName(path);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string? title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            string? clip = root.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            int bpm = root.TryGetProperty("bpm", out var b) && b.TryGetInt32(out int v) ? v : 0;
            string? id = root.TryGetProperty("catalogueId", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            bool isDefault = root.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.True;
            if (string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(clip) || bpm <= 0)
            {
                Log.Warning($"song asset {file} lacks a title, a clip or a tempo; skipped");
                return null;
            }
            if (id != null && IdNumber(id) == int.MaxValue)
            {
                Log.Warning($"song asset {file}: catalogue ID '{id}' is not a positive number; skipped");
                return null;
            }
            string clipPath = Resources.PathOf(clip);
            if (id != null && serverFiles.TryGetValue(id, out var served))
            {
                clipPath = Path.Combine(Path.GetDirectoryName(clipPath)!, served.Name);
                return new SongAsset(new Song(title, bpm), id, clipPath, isDefault, served.Size, served.Sha256);
            }
            if (id != null)
            {
                Log.Warning($"song asset {file}: catalogue entry {id} has no size and SHA-256 in {CatalogueFile}; its download cannot be checked");
            }
            return new SongAsset(new Song(title, bpm), id, clipPath, isDefault);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"song asset {file} unreadable: {e.Message}");
            return null;
        }
    }

    // Entry ID to file name, size and hash, from the catalogue the song server serves. An entry
    // of the wrong shape is skipped with a warning; the others still count.
    private static Dictionary<string, ServedFile> ServerFiles()
    {
        var map = new Dictionary<string, ServedFile>(StringComparer.Ordinal);
        string? text = Resources.ReadText(CatalogueFile);
        if (text == null)
        {
            return map;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("songs", out var songs) || songs.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"song catalogue {CatalogueFile} has no list of songs");
                return map;
            }
            int index = 0;
            foreach (var s in songs.EnumerateArray())
            {
                index++;
                if (ServedFile.From(s) is { } entry)
                {
                    map[entry.Id] = entry;
                }
                else
                {
                    Log.Warning($"song catalogue {CatalogueFile}: entry {index} ({Shape(s)}) is not a song with an id and a file name; skipped");
                }
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"song catalogue {CatalogueFile} unreadable: {e.Message}");
        }
        return map;
    }

    private static string Shape(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        _ => "true or false",
    };
}
