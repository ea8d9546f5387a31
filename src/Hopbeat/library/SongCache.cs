using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>
/// The downloaded catalogue songs on disk: one file per song, named by its catalogue ID, in one
/// folder (the data folder). Files are written whole or not at all; a file that turns out not to
/// be the song is set aside under <see cref="AsideSuffix"/>, never read again, so the song can be
/// downloaded afresh. Only plain IDs (one file name, not "." or "..", not ending in the aside
/// suffix) name a file: anything else is refused, so an ID can never reach outside the folder.
/// </summary>
public sealed class SongCache
{
    public const string AsideSuffix = ".unreadable";

    // The cache last handed out: the data folder only changes with the engine, so reads between
    // changes share one instance.
    private static SongCache? _current;

    // The folder as it was named, before it was made absolute.
    private readonly string _named;

    public SongCache(string folder)
    {
        _named = folder;
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The cache of the running engine: its data folder.</summary>
    public static SongCache Current
    {
        get
        {
            string folder = Application.persistentDataPath;
            var kept = _current;
            if (kept != null && kept._named == folder)
            {
                return kept;
            }
            kept = new SongCache(folder);
            _current = kept;
            return kept;
        }
    }

    public string Folder { get; }

    public static bool IsPlainId(string? id) =>
        !string.IsNullOrEmpty(id) && id != "." && id != ".." && id.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 &&
        !id.EndsWith(AsideSuffix, StringComparison.Ordinal) && !id.StartsWith('.');

    /// <summary>Where song <paramref name="id"/> is kept; throws for an ID that is not plain.</summary>
    public string PathOf(string id)
    {
        if (!IsPlainId(id))
        {
            throw new ArgumentException($"'{id}' is not a song ID", nameof(id));
        }
        return Path.Combine(Folder, id);
    }

    /// <summary>Whether a file is kept for the song: any size when <paramref name="expectedSize"/> is negative, else that size exactly.</summary>
    public bool Has(string id, long expectedSize = -1)
    {
        if (!IsPlainId(id))
        {
            return false;
        }
        long size = SizeOf(id);
        return size >= 0 && (expectedSize < 0 || size == expectedSize);
    }

    /// <summary>The kept file's length in bytes; -1 when there is none (or it is not a plain file).</summary>
    public long SizeOf(string id)
    {
        if (!IsPlainId(id))
        {
            return -1;
        }
        string path = PathOf(id);
        try
        {
            // A folder, a FIFO or a device under the song's name is not a kept song (links are followed).
            return FileKind.IsRegularFile(path) ? new FileInfo(path).Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Keeps the song's bytes: written to a temporary file beside the cache file, flushed, and
    /// renamed over it only once complete, so a crash or a full disk never leaves a truncated song
    /// that reads as kept. A set-aside copy of it goes. False (logged) when it cannot be written.
    /// </summary>
    public bool Write(string id, ReadOnlySpan<byte> bytes)
    {
        if (!IsPlainId(id))
        {
            Log.Error($"song '{id}' is not a song ID; it is not cached");
            return false;
        }
        string path = PathOf(id);
        string temp = Path.Combine(Folder, $".{id}.{Guid.NewGuid():N}.part");
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            Log.Info(path);
            TryDelete(path + AsideSuffix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"song {id}: could not cache it at {path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Moves a kept file that is not the song out of the way (kept for a look, not read again), so
    /// that a new download takes its place. False when there was nothing to move or it could not be moved.
    /// </summary>
    public bool SetAside(string id)
    {
        if (!IsPlainId(id))
        {
            return false;
        }
        string path = PathOf(id);
        try
        {
            File.Move(path, path + AsideSuffix, overwrite: true);
            Log.Warning($"song {id}: the cached file is not the song (wrong size or content, or it does not decode); moved to {path + AsideSuffix}, download it again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"song {id}: the cached file does not decode and cannot be moved aside: {e.Message}");
            return false;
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
            Log.Warning($"could not remove {path}: {e.Message}");
        }
    }
}
