using System.Security.Cryptography;
using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Beat analyses kept from one play to the next, one small JSON file per piece of music in the
/// data folder's "beats" folder, named by the SHA-256 of the music file's content: a file moved
/// or renamed keeps its analysis, a file changed in place is analysed again.
/// </summary>
public sealed class BeatCache
{
    public BeatCache(string folder)
    {
        Folder = folder;
    }

    /// <summary>The cache of the running game, under its data folder.</summary>
    public static BeatCache ForGame() => new(Path.Combine(Application.persistentDataPath, "beats"));

    public string Folder { get; }

    /// <summary>The largest entry read: hours of beats take a few hundred kilobytes.</summary>
    public const long MaxEntryBytes = 8L * 1024 * 1024;

    /// <summary>
    /// The analysis kept for this exact content, if any. Only a regular file (not a link, a FIFO
    /// or a device) of sane size is read, and only values that could describe music are taken;
    /// anything else is logged and counts as none, so the music is analysed again and the entry
    /// replaced. So is an entry made by another version of the analyser than this build's (or
    /// one that names none): the analyser has changed since, and its beats would be the old ones.
    /// </summary>
    public BeatAnalysis? Find(string hash)
    {
        string path = EntryPath(hash);
        if (FileStatus.Of(path) == null)
        {
            return null;
        }
        var bytes = SafeFile.ReadPlain(path, MaxEntryBytes, out var why);
        if (bytes == null)
        {
            Log.Warning($"beats: the kept analysis {Path.GetFileName(path)} is not used ({why}); the music will be analysed again");
            return null;
        }
        var a = BeatJson.Read(System.Text.Encoding.UTF8.GetString(bytes), out int analyzer);
        if (a == null)
        {
            Log.Warning($"beats: the kept analysis {Path.GetFileName(path)} is damaged; the music will be analysed again");
            return null;
        }
        if (analyzer != BeatAnalyzer.Version)
        {
            Log.Info($"beats: the kept analysis {Path.GetFileName(path)} was made by {(analyzer == 0 ? "an analyser that kept no version" : $"analyser version {analyzer}")}, " +
                $"this is version {BeatAnalyzer.Version}; the music will be analysed again");
            return null;
        }
        return a;
    }

    /// <summary>Keeps an analysis: written whole under a fresh name, then renamed over whatever had its name.</summary>
    public void Store(string hash, BeatAnalysis analysis)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            SafeFile.WriteText(EntryPath(hash), BeatJson.Write(analysis));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"beats: the analysis could not be kept ({e.Message}); it will be made again next time");
        }
    }

    /// <summary>
    /// The analysis of a music file in the background: read from the cache when this content was
    /// analysed before, otherwise analysed and kept.
    /// </summary>
    public BeatAnalysisJob Analyse(string musicFile) => BeatAnalysisJob.Run((progress, cancel) =>
    {
        string hash = ContentHash(musicFile, cancel);
        var kept = Find(hash);
        if (kept != null)
        {
            progress(1);
            return kept;
        }
        var fresh = BeatAnalyzer.AnalyzeFile(musicFile, progress, cancel);
        Store(hash, fresh);
        return fresh;
    });

    /// <summary>The SHA-256 of a file's content, as lower-case hex.</summary>
    public static string ContentHash(string path, CancellationToken cancel = default)
    {
        // A FIFO would hold the open for ever, a device never end: only a regular file is read.
        if (FileStatus.Of(path, followLinks: true) is not { IsRegular: true })
        {
            throw new AudioDecodeException(FileStatus.Of(path, followLinks: true) is { } other
                ? $"'{Path.GetFileName(path)}' is {other.Kind}, not a music file"
                : $"'{path}': no such file");
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            sha.AppendData(buffer, 0, n);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private string EntryPath(string hash) => Path.Combine(Folder, hash + ".json");
}
