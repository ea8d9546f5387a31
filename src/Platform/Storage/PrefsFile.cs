using System.Text;
using System.Text.Json;

namespace Hopbeat.Platform;

/// <summary>
/// The preferences: ints, floats and strings under string keys, kept in one JSON file. A save writes
/// a temporary file, flushes it to the disk and renames it over the old one, so a crash at any
/// moment leaves either the old or the new values. A file that cannot be read, is too large, or is
/// not a regular file (a FIFO, a device, a folder) is moved aside with a warning.
/// </summary>
public sealed class PrefsFile
{
    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    /// <summary>A preferences file larger than this is damaged: it is set aside, not read.</summary>
    public const long MaxBytes = 8L << 20;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PrefsFile(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
        }
        _dirty = true;
    }

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == e)
        {
            return;
        }
        _values[key] = e;
        _dirty = true;
    }

    /// <summary>Writes the values to disk if anything changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty && FileKind.IsRegularFile(FilePath))
        {
            return;
        }
        string? tmp = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            if (Directory.Exists(FilePath) || (File.Exists(FilePath) && !FileKind.IsRegularFile(FilePath)))
            {
                SetAside($"it is {FileKind.Describe(FilePath)}, not a regular file");
            }
            // A fresh name, created exclusively: whatever sits in the folder (a link planted under
            // a temporary name, a leftover of a crash) is never opened, followed or written through.
            tmp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize();
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
            _dirty = false;
            // The temporary name of older versions, left by a crash; deleting a link removes only the link.
            TryDelete(FilePath + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be saved to {FilePath}: {e.Message}");
            if (tmp != null)
            {
                TryDelete(tmp);
            }
        }
    }

    // Temporary files of saves that a crash or a kill interrupted.
    private void RemoveLeftovers()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            if (Directory.Exists(dir))
            {
                foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".*.tmp"))
                {
                    TryDelete(f);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // They stay until the next start.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing worse than a stray file.
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.I);
                        break;
                    case Kind.Float:
                        // Bit-exact, and NaN or infinity survive too.
                        w.WriteNumber("float", BitConverter.SingleToInt32Bits(e.F));
                        w.WriteString("approx", e.F.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        _values.Clear();
        RemoveLeftovers();
        if (Directory.Exists(FilePath) || (File.Exists(FilePath) && !FileKind.IsRegularFile(FilePath)))
        {
            // A FIFO would block the start for ever and a device may never end: never opened.
            SetAside($"it is {FileKind.Describe(FilePath)}, not a regular file");
            return;
        }
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (fs.Length > MaxBytes)
                {
                    throw new FormatException($"it has {fs.Length} bytes, more than preferences ever need ({MaxBytes})");
                }
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            using var doc = JsonDocument.Parse(bytes);
            var values = doc.RootElement.GetProperty("values");
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.TryGetProperty("int", out var i))
                {
                    _values[p.Name] = new Entry(Kind.Int, i.GetInt32(), 0f, null);
                }
                else if (p.Value.TryGetProperty("float", out var f))
                {
                    _values[p.Name] = new Entry(Kind.Float, 0, BitConverter.Int32BitsToSingle(f.GetInt32()), null);
                }
                else if (p.Value.TryGetProperty("string", out var s))
                {
                    _values[p.Name] = new Entry(Kind.String, 0, 0f, s.GetString() ?? "");
                }
                else
                {
                    throw new FormatException($"entry '{p.Name}' has no value");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                   or KeyNotFoundException or IOException or UnauthorizedAccessException
                                   or DecoderFallbackException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string why)
    {
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            // A rename moves a link itself, never what it points to.
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            Log.Warning($"preferences file {FilePath} is damaged ({why}); moved to {aside}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences file {FilePath} is damaged ({why}) and could not be moved aside ({e.Message}); starting from defaults");
        }
    }
}
