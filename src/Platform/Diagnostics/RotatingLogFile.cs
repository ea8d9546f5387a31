using System.Text;

namespace Hopbeat.Platform;

/// <summary>
/// A log file that never grows past a size: when a line would take it over, it becomes NAME.1
/// (NAME.1 becomes NAME.2, and so on) and a fresh file starts; the oldest beyond the kept count
/// is deleted. So the log takes at most (kept + 1) times the size on disk.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    /// <summary>8 MiB a file.</summary>
    public const long DefaultMaxBytes = 8L << 20;

    /// <summary>Three older files besides the current one.</summary>
    public const int DefaultKeep = 3;

    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;
    private long _length;

    /// <summary>Opens <paramref name="path"/> for appending (rotating it first when it is already full).</summary>
    public RotatingLogFile(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        Path = path;
        _maxBytes = Math.Max(1024, maxBytes);
        _keep = Math.Max(0, keep);
        Open();
        if (_length >= _maxBytes)
        {
            Rotate();
        }
    }

    public string Path { get; }

    /// <summary>Appends one line; a full disk or a vanished folder loses the line, never the game.</summary>
    public void WriteLine(string line)
    {
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        if (_length > 0 && _length + bytes > _maxBytes)
        {
            Rotate();
        }
        try
        {
            _writer?.WriteLine(line);
            _length += bytes;
        }
        catch (IOException)
        {
            // Nowhere to write it.
        }
    }

    public void Flush()
    {
        try
        {
            _writer?.Flush();
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
        }
        _writer = null;
    }

    private void Open()
    {
        // Appending follows a link and waits on a FIFO for ever: whatever stands under the log's
        // name that is not a plain file is removed (a link as a link) and a fresh log begins.
        if (FileStatus.Of(Path) is { IsRegular: false } odd)
        {
            Console.Error.WriteLine($"log file {Path} is {odd.Kind}; it is replaced by a fresh log");
            File.Delete(Path);
        }
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        Dispose();
        try
        {
            if (_keep == 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete($"{Path}.{_keep}");
                for (int i = _keep - 1; i >= 1; i--)
                {
                    if (File.Exists($"{Path}.{i}"))
                    {
                        File.Move($"{Path}.{i}", $"{Path}.{i + 1}", overwrite: true);
                    }
                }
                File.Move(Path, $"{Path}.1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays; the fresh one below appends to it if it could not move.
            Console.Error.WriteLine($"log file {Path} could not be rotated: {e.Message}");
        }
        try
        {
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {Path} unavailable: {e.Message}");
            _writer = null;
        }
    }
}
