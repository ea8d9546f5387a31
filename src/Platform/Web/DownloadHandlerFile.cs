namespace Hopbeat.Platform;

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file beside the target, which is renamed
/// into place only once the body is complete; a failed or aborted transfer deletes it, so the
/// target never holds a partial body (an older file at the target stays as it was).
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly object _gate = new();
    private FileStream? _stream;
    private string? _tempPath;

    public DownloadHandlerFile(string path)
    {
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Where the finished body is placed.</summary>
    public string path { get; }

    protected internal override void Begin()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            _tempPath = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.part");
            _stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        }
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            var stream = _stream ?? throw new ObjectDisposedException(nameof(DownloadHandlerFile));
            stream.Write(chunk);
        }
    }

    protected internal override void Complete()
    {
        lock (_gate)
        {
            var stream = _stream ?? throw new ObjectDisposedException(nameof(DownloadHandlerFile));
            try
            {
                stream.Flush(flushToDisk: true);
                stream.Dispose();
                _stream = null;
                File.Move(_tempPath!, path, overwrite: true);
                _tempPath = null;
            }
            catch
            {
                DropPartial();
                throw;
            }
        }
    }

    protected internal override void Fail(string reason)
    {
        lock (_gate)
        {
            DropPartial();
        }
    }

    protected override void Release()
    {
        lock (_gate)
        {
            DropPartial();
        }
    }

    private void DropPartial()
    {
        _stream?.Dispose();
        _stream = null;
        if (_tempPath != null)
        {
            try
            {
                File.Delete(_tempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not remove the partial download {_tempPath}: {e.Message}");
            }
            _tempPath = null;
        }
    }
}
