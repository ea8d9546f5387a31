using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// The last good catalogue fetched from a song server, kept in the data folder as the server sent
/// it (<see cref="FileName"/>), with a note beside it (<see cref="NoteName"/>) of the server it came
/// from, the validators the server gave it (ETag, Last-Modified) and the copy's SHA-256. The note
/// ties the validators to the copy: a copy that does not match its note (a crash between the two
/// writes, an edit by hand) is still used if it reads as good, but is fetched whole next time.
/// Both files are written to a temporary name and renamed into place, so neither is ever half written.
/// </summary>
public sealed class CatalogueStore
{
    public const string FileName = "catalogue.json";
    public const string NoteName = "catalogue.note.json";

    public CatalogueStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The store of the running engine's data folder.</summary>
    public static CatalogueStore Current => new(Application.persistentDataPath);

    public string Folder { get; }

    public string CopyPath => Path.Combine(Folder, FileName);

    public string NotePath => Path.Combine(Folder, NoteName);

    /// <summary>
    /// The kept copy for the server at <paramref name="source"/> when there is one and it reads as
    /// good; otherwise null, with <paramref name="why"/> saying why not (null when there simply is none).
    /// </summary>
    public KeptCatalogue? Read(string source, out string? why)
    {
        why = null;
        var note = ReadNote();
        if (note == null || !File.Exists(CopyPath))
        {
            return null;
        }
        if (note.Source != source)
        {
            why = $"the kept copy came from {note.Source}, not {source}";
            return null;
        }
        string? text = ReadCapped(CopyPath, out why);
        if (text == null)
        {
            return null;
        }
        var doc = CatalogueDocument.ReadStrict(text);
        if (!doc.IsGood)
        {
            why = $"the kept copy {CopyPath} is damaged: {doc.Problems[0]}";
            return null;
        }
        bool matches = note.Sha256 == Sha256Of(text);
        return new KeptCatalogue(doc, matches ? note : note with { ETag = null, LastModified = null });
    }

    /// <summary>Keeps <paramref name="text"/> (already read as good) as the copy from <paramref name="source"/>. False (logged) when it cannot be written.</summary>
    public bool Keep(string source, string text, string? etag, string? lastModified)
    {
        var note = new CatalogueNote(source, etag, lastModified, Sha256Of(text), DateTime.UtcNow.ToString("o"));
        try
        {
            Directory.CreateDirectory(Folder);
            WriteWhole(CopyPath, Encoding.UTF8.GetBytes(text));
            WriteWhole(NotePath, JsonSerializer.SerializeToUtf8Bytes(note));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"song catalogue: cannot keep the copy from {source} in {Folder}: {e.Message}");
            return false;
        }
    }

    private CatalogueNote? ReadNote()
    {
        if (!File.Exists(NotePath))
        {
            return null;
        }
        string? text = ReadCapped(NotePath, out _);
        if (text == null)
        {
            return null;
        }
        try
        {
            var note = JsonSerializer.Deserialize<CatalogueNote>(text);
            return note is { Source.Length: > 0, Sha256.Length: 64 } ? note : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A kept file is read only when it is a plain file of catalogue size: a FIFO, a device or a
    // huge file planted under its name is not read at all.
    private static string? ReadCapped(string path, out string? why)
    {
        why = null;
        try
        {
            if (FileKind.Describe(path) is { } what)
            {
                why = $"{path} is {what}, not a file";
                return null;
            }
            long length = new FileInfo(path).Length;
            if (CatalogueDocument.SizeProblem(length) is { } tooLarge)
            {
                why = $"{path}: {tooLarge}";
                return null;
            }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{path} cannot be read: {e.Message}";
            return null;
        }
    }

    private void WriteWhole(string path, byte[] bytes)
    {
        string temp = Path.Combine(Folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.part");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left behind under a name nothing reads.
            }
            throw;
        }
    }

    public static string Sha256Of(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
