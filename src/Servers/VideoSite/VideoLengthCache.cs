using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// The play times of a folder's videos, probed with ffprobe at most once per version of a file
/// (known by its size and modification time) and kept on disk in the site's own folder, so that a
/// restarted site answers its first results page without probing every video again. Probes of
/// several videos run side by side.
/// </summary>
internal sealed class VideoLengthCache
{
    private const long MaxFileBytes = 8L * 1024 * 1024;
    private static readonly TimeSpan ToolLimit = TimeSpan.FromSeconds(20);

    private readonly string _file;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, (long ticks, long size, double seconds)> _known = new(StringComparer.Ordinal);
    private readonly object _saveGate = new();
    private bool _loaded;
    private int _unsaved;

    public VideoLengthCache(string file, Action<string> log)
    {
        _file = file;
        _log = log;
    }

    /// <summary>The play time of <paramref name="file"/> in seconds (0 when it cannot be read), probing it when its version is not known.</summary>
    public double Seconds(string file)
    {
        Load();
        if (Stamp(file) is not { } stamp)
        {
            return 0;
        }
        string key = Path.GetFileName(file);
        if (_known.TryGetValue(key, out var k) && k.ticks == stamp.ticks && k.size == stamp.size)
        {
            return k.seconds;
        }
        double seconds = Probe(file);
        _known[key] = (stamp.ticks, stamp.size, seconds);
        Interlocked.Increment(ref _unsaved);
        return seconds;
    }

    /// <summary>The play times of many files at once, probed in parallel where unknown; then kept on disk.</summary>
    public double[] Seconds(IReadOnlyList<string> files)
    {
        var result = new double[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) },
            i => result[i] = Seconds(files[i]));
        Save();
        return result;
    }

    /// <summary>Writes what was learnt since the last save (whole, under a fresh name, renamed in).</summary>
    public void Save()
    {
        if (Volatile.Read(ref _unsaved) == 0)
        {
            return;
        }
        lock (_saveGate)
        {
            Interlocked.Exchange(ref _unsaved, 0);
            var doc = _known.ToDictionary(p => p.Key, p => new[] { p.Value.ticks, p.Value.size, (long)Math.Round(p.Value.seconds * 1000) });
            try
            {
                SafeFile.Write(_file, JsonSerializer.SerializeToUtf8Bytes(doc));
            }
            catch (IOException e)
            {
                _log($"video site: the play times could not be kept ({e.Message}); they will be probed again");
            }
        }
    }

    private void Load()
    {
        if (Volatile.Read(ref _loaded))
        {
            return;
        }
        lock (_saveGate)
        {
            if (_loaded)
            {
                return;
            }
            // Marked only once read: a probe on another thread must not start from an empty table.
            ReadFile();
            Volatile.Write(ref _loaded, true);
        }
    }

    private void ReadFile()
    {
        if (FileStatus.Of(_file) == null)
        {
            return;
        }
        var bytes = SafeFile.ReadPlain(_file, MaxFileBytes, out var why);
        if (bytes == null)
        {
            _log($"video site: the kept play times are not used ({why}); they are probed again");
            return;
        }
        try
        {
            var doc = JsonSerializer.Deserialize<Dictionary<string, long[]>>(bytes) ?? new();
            foreach (var (name, v) in doc)
            {
                if (v is { Length: 3 } && v[2] >= 0 && v[2] <= VideoStreamResolver.MaxSeconds * 1000)
                {
                    _known[name] = (v[0], v[1], v[2] / 1000.0);
                }
            }
        }
        catch (JsonException e)
        {
            _log($"video site: the kept play times are damaged ({e.Message}); they are probed again");
        }
    }

    private static (long ticks, long size)? Stamp(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private double Probe(string file)
    {
        var run = MediaTool.Run("ffprobe", new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", "file:" + file }, ToolLimit);
        if (run is { exitCode: 0 } r && double.TryParse(r.output.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && double.IsFinite(s) && s >= 0)
        {
            return Math.Min(s, VideoStreamResolver.MaxSeconds);
        }
        _log($"video site: cannot read the length of {Path.GetFileName(file)}");
        return 0;
    }
}
