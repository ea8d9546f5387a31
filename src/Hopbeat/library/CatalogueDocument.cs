using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hopbeat.Library;

/// <summary>
/// A catalogue read from its JSON text: <c>{"songs": [{"id", "title", "bpm", "file", "size",
/// "sha256"}, ...]}</c>, other fields ignored. A catalogue fetched from a server is read strictly:
/// one fault anywhere (too large, too many songs, a field of the wrong type, a song without its
/// size or hash, IDs that are not 1 to N) rejects the whole document, so a damaged or hostile
/// answer never replaces a good list. The bundled catalogue is read leniently: a bad entry is left
/// out and the rest are listed, and an entry without size or hash is kept with a warning.
/// </summary>
public sealed class CatalogueDocument
{
    /// <summary>The most bytes a catalogue may have; 500 songs take about 130 KB.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The most songs a catalogue may list: ten years of a song a week, and a library list that still builds at once.</summary>
    public const int MaxSongs = 500;

    public const int MaxTitleLength = 100;
    public const int MinBpm = 30;
    public const int MaxBpm = 300;

    /// <summary>The largest song file a catalogue may announce.</summary>
    public const long MaxSongBytes = 256L << 20;

    private CatalogueDocument(List<CatalogueEntry> songs, List<string> problems)
    {
        Songs = songs;
        Problems = problems;
    }

    /// <summary>The songs, in the order the document lists them.</summary>
    public IReadOnlyList<CatalogueEntry> Songs { get; }

    /// <summary>What was wrong, in words: for a strict read, why it was rejected; for a lenient one, what was left out.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>True when a strict read found nothing wrong.</summary>
    public bool IsGood => Problems.Count == 0;

    /// <summary>Reads a fetched catalogue; check <see cref="IsGood"/> before using it.</summary>
    public static CatalogueDocument ReadStrict(string text) => Read(text, strict: true);

    /// <summary>Reads the bundled catalogue, keeping what is usable.</summary>
    public static CatalogueDocument ReadLenient(string text) => Read(text, strict: false);

    /// <summary>The problem with a body of <paramref name="bytes"/> bytes, or null when it may be read.</summary>
    public static string? SizeProblem(long bytes) =>
        bytes > MaxBytes ? $"it is {bytes} bytes, over the {MaxBytes} a catalogue may have" : null;

    private static CatalogueDocument Read(string text, bool strict)
    {
        var songs = new List<CatalogueEntry>();
        var problems = new List<string>();
        if (SizeProblem(Encoding.UTF8.GetByteCount(text)) is { } tooLarge)
        {
            problems.Add(tooLarge);
            return new CatalogueDocument(songs, problems);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            problems.Add($"it is not JSON ({e.Message})");
            return new CatalogueDocument(songs, problems);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("songs", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problems.Add("it has no list of songs");
                return new CatalogueDocument(songs, problems);
            }
            int count = list.GetArrayLength();
            if (count > MaxSongs)
            {
                problems.Add($"it lists {count} songs, over the {MaxSongs} a catalogue may have");
                return new CatalogueDocument(songs, problems);
            }
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                index++;
                string? fault = Entry(e, strict, out var entry);
                if (fault != null)
                {
                    problems.Add($"entry {index} ({Shape(e)}) {fault}");
                    if (strict)
                    {
                        return new CatalogueDocument(songs, problems);
                    }
                    continue;
                }
                songs.Add(entry!);
            }
        }
        if (strict && Numbering(songs) is { } badNumbers)
        {
            problems.Add(badNumbers);
        }
        return new CatalogueDocument(songs, problems);
    }

    // Null when the element is a usable song; otherwise what is wrong with it.
    private static string? Entry(JsonElement e, bool strict, out CatalogueEntry? entry)
    {
        entry = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            return "is not a song";
        }
        if (!e.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String ||
            SongCatalogue.IdNumber(idElement.GetString()) == int.MaxValue)
        {
            return "has no id that is a positive number in a text";
        }
        string id = idElement.GetString()!;
        if (!e.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String || !IsPlainFileName(f.GetString()!))
        {
            return $"(song {id}) has no plain file name";
        }
        if (!e.TryGetProperty("title", out var t) || t.ValueKind != JsonValueKind.String ||
            t.GetString() is not { Length: > 0 and <= MaxTitleLength } title || string.IsNullOrWhiteSpace(title) || title.Any(char.IsControl))
        {
            return $"(song {id}) has no title of 1 to {MaxTitleLength} printable characters";
        }
        if (!e.TryGetProperty("bpm", out var b) || b.ValueKind != JsonValueKind.Number ||
            !b.TryGetInt32(out int bpm) || bpm < MinBpm || bpm > MaxBpm)
        {
            return $"(song {id}) has no tempo: a whole bpm from {MinBpm} to {MaxBpm}";
        }
        long size = -1;
        if (e.TryGetProperty("size", out var z))
        {
            if (z.ValueKind != JsonValueKind.Number || !z.TryGetInt64(out size) || size <= 0 || size > MaxSongBytes)
            {
                return $"(song {id}) has a size that is not a number of bytes from 1 to {MaxSongBytes}";
            }
        }
        string? sha = null;
        if (e.TryGetProperty("sha256", out var h))
        {
            if (h.ValueKind != JsonValueKind.String || !IsSha256(h.GetString()!))
            {
                return $"(song {id}) has a sha256 that is not 64 hex digits";
            }
            sha = h.GetString()!.ToLowerInvariant();
        }
        if (strict && (size < 0 || sha == null))
        {
            return $"(song {id}) has no {(size < 0 ? "size" : "sha256")}, so its download could not be checked";
        }
        entry = new CatalogueEntry(id, title, bpm, f.GetString()!, size, sha);
        return null;
    }

    // The IDs of a strict catalogue are 1 to N, each once, and no two songs share a file.
    private static string? Numbering(List<CatalogueEntry> songs)
    {
        var numbers = songs.Select(s => SongCatalogue.IdNumber(s.Id)).OrderBy(n => n).ToList();
        for (int i = 0; i < numbers.Count; i++)
        {
            if (numbers[i] != i + 1)
            {
                return $"its song IDs are not 1 to {songs.Count} (ID {i + 1} is {(numbers[i] > i + 1 ? "missing" : "there twice")})";
            }
        }
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in songs)
        {
            if (!files.Add(s.File))
            {
                return $"two songs share the file {s.File}";
            }
        }
        return null;
    }

    private static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 200 && name == Path.GetFileName(name) && !name.StartsWith('.') &&
        !name.Contains('\\') && !name.Any(char.IsControl);

    private static bool IsSha256(string s) => s.Length == 64 && s.All(Uri.IsHexDigit);

    private static string Shape(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        _ => "true or false",
    };

    /// <summary>How many songs, in words, for log lines.</summary>
    public string CountText => Songs.Count.ToString(CultureInfo.InvariantCulture) + (Songs.Count == 1 ? " song" : " songs");
}
