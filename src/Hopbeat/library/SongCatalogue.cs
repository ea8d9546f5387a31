using System.Globalization;
using System.Text.Json;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// The songs the game knows: the catalogue of the song server (the last good copy fetched from a
/// configured server, see <see cref="CatalogueStore"/>, or else the catalogue bundled in
/// content/Music/catalogue.json, which is also what the built-in server serves), and the bundled
/// song assets (content/Songs/*.json) that are not in it, such as the default song, whose audio
/// ships with the game. Catalogue songs have no audio until it is downloaded.
/// </summary>
public static class SongCatalogue
{
    public const string SongsFolder = "Songs";
    public const string CatalogueFile = "Music/catalogue.json";

    /// <summary>Every readable asset, catalogue entries first in the order of their IDs (1, 2, ...), then the rest by file name.</summary>
    public static List<SongAsset> LoadAssets()
    {
        var assets = new List<SongAsset>();
        string musicFolder = Path.GetDirectoryName(Resources.PathOf(CatalogueFile))!;
        foreach (var entry in CurrentCatalogue())
        {
            var song = new Song(entry.Title, entry.Bpm);
            assets.Add(new SongAsset(song, entry.Id, Path.Combine(musicFolder, entry.File), false, entry.Size, entry.Sha256));
        }
        foreach (var path in Resources.List(SongsFolder, "*.json"))
        {
            if (Read(path) is { } asset)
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

    /// <summary>
    /// The catalogue's songs: from the kept copy of the configured server when there is a good
    /// one, else from the bundled catalogue. Says in the log which one is listed.
    /// </summary>
    public static IReadOnlyList<CatalogueEntry> CurrentCatalogue()
    {
        if (SongServerLocator.ConfiguredBaseUrl is { } server)
        {
            var kept = CatalogueStore.Current.Read(server, out var why);
            if (kept != null)
            {
                Log.Info($"song catalogue: listing the copy fetched from {server} at {kept.Note.Fetched} ({kept.Document.CountText})");
                return kept.Document.Songs;
            }
            Log.Info($"song catalogue: no good copy from {server} is kept{(why != null ? $" ({why})" : "")}; listing the bundled catalogue");
        }
        return Bundled();
    }

    /// <summary>The bundled catalogue, its bad entries left out (each logged).</summary>
    public static IReadOnlyList<CatalogueEntry> Bundled()
    {
        string? text = Resources.ReadText(CatalogueFile);
        if (text == null)
        {
            Log.Warning($"song catalogue: the bundled {CatalogueFile} is missing");
            return Array.Empty<CatalogueEntry>();
        }
        var doc = CatalogueDocument.ReadLenient(text);
        foreach (var problem in doc.Problems)
        {
            Log.Warning($"song catalogue {CatalogueFile}: {problem}; skipped");
        }
        foreach (var e in doc.Songs.Where(e => e.Size < 0 || e.Sha256 == null))
        {
            Log.Warning($"song catalogue {CatalogueFile}: entry {e.Id} has no size and SHA-256; its download cannot be checked");
        }
        return doc.Songs;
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

    // A bundled song asset outside the catalogue (a catalogue ID in one is left to the catalogue).
    private static SongAsset? Read(string path)
    {
        string file = Path.GetFileName(path);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string? title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            string? clip = root.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            int bpm = root.TryGetProperty("bpm", out var b) && b.TryGetInt32(out int v) ? v : 0;
            bool inCatalogue = root.TryGetProperty("catalogueId", out var i) && i.ValueKind != JsonValueKind.Null;
            bool isDefault = root.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.True;
            if (inCatalogue)
            {
                return null;
            }
            if (string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(clip) || bpm <= 0)
            {
                Log.Warning($"song asset {file} lacks a title, a clip or a tempo; skipped");
                return null;
            }
            return new SongAsset(new Song(title, bpm), null, Resources.PathOf(clip), isDefault);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"song asset {file} unreadable: {e.Message}");
            return null;
        }
    }
}
