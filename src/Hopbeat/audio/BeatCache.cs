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

    /// <summary>The analysis kept for this exact content, if any; a damaged entry is logged and counts as none.</summary>
    public BeatAnalysis? Find(string hash)
    {
        string path = EntryPath(hash);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var a = BeatJson.Read(File.ReadAllText(path));
            if (a == null)
            {
                Log.Warning($"beats: the kept analysis {Path.GetFileName(path)} is damaged; the music will be analysed again");
            }
            return a;
        }
        catch (IOException e)
        {
            Log.Warning($"beats: the kept analysis {Path.GetFileName(path)} could not be read ({e.Message})");
            return null;
        }
    }

    /// <summary>Keeps an analysis (written whole to a temporary file, then moved in place).</summary>
    public void Store(string hash, BeatAnalysis analysis)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string path = EntryPath(hash);
            string temp = path + ".tmp";
            File.WriteAllText(temp, BeatJson.Write(analysis));
            File.Move(temp, path, overwrite: true);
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
        if (!File.Exists(path))
        {
            throw new AudioDecodeException($"'{path}': no such file");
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
