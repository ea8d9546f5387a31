using System.Globalization;
using System.Runtime.InteropServices;

namespace Hopbeat.Platform;

/// <summary>
/// Decodes a video's pictures on a thread of its own: an ffmpeg run scales them to the size they
/// are shown at and writes raw RGBA frames on a pipe, one after another at a constant rate, into
/// the free buffers of a <see cref="VideoFrameRing"/> (waiting while all are full). A seek ends
/// the run and starts one at the new place; frame n of a run started at frame s is frame s + n of
/// the video, so every frame carries its own time.
/// </summary>
internal sealed class VideoFrameDecoder : IDisposable
{
    private readonly string _path;
    private readonly double _frameRate;
    private readonly int _width;
    private readonly int _height;
    private readonly int _sourceWidth;
    private readonly int _sourceHeight;
    private readonly VideoFrameRing _ring;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private long _startFrame = -1;
    private int _generation;
    private bool _disposed;
    private FfmpegProcess? _run;
    private volatile string? _error;
    private long _endedAt = -1;

    public VideoFrameDecoder(string path, VideoProbe probe, int width, int height, VideoFrameRing ring)
    {
        _path = path;
        _frameRate = probe.FrameRate;
        _sourceWidth = probe.Width;
        _sourceHeight = probe.Height;
        _width = width;
        _height = height;
        _ring = ring;
        _thread = new Thread(Loop) { IsBackground = true, Name = "video frames " + Path.GetFileName(path) };
        _thread.Start();
    }

    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Error => _error;

    /// <summary>One past the last frame index of the run that reached the file's end, or -1.</summary>
    public long EndedAt => Interlocked.Read(ref _endedAt);

    /// <summary>Starts decoding at <paramref name="frame"/>, dropping what waits in the ring. Returns at once.</summary>
    public void StartAt(long frame)
    {
        lock (_gate)
        {
            _startFrame = Math.Max(0, frame);
            _generation = _ring.Restart();
            Interlocked.Exchange(ref _endedAt, -1);
            _run?.Kill();
            Monitor.PulseAll(_gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            long start;
            int generation;
            lock (_gate)
            {
                while (_startFrame < 0 && !_disposed)
                {
                    Monitor.Wait(_gate);
                }
                if (_disposed)
                {
                    return;
                }
                start = _startFrame;
                generation = _generation;
                _startFrame = -1;
            }
            try
            {
                Run(start, generation);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (!Superseded(generation))
                {
                    _error = $"'{Path.GetFileName(_path)}': the picture could not be decoded: {e.Message}";
                    Log.Warning($"video: {_error}");
                }
            }
        }
    }

    private bool Superseded(int generation)
    {
        lock (_gate)
        {
            return _disposed || generation != _generation || _startFrame >= 0;
        }
    }

    private void Run(long start, int generation)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (start > 0)
        {
            args.Add("-ss");
            args.Add((start / _frameRate).ToString("0.######", CultureInfo.InvariantCulture));
        }
        args.AddRange(new[] { "-i", FfmpegProcess.FileArgument(_path), "-map", "0:v:0", "-an", "-sn" });
        if (_width != _sourceWidth || _height != _sourceHeight)
        {
            // Fill the shown size, keeping the picture's shape: cut the middle of the shown shape
            // out first, then scale only what is kept.
            args.Add("-vf");
            args.Add($"crop=w='min(iw,ih*{_width}/{_height})':h='min(ih,iw*{_height}/{_width})',scale={_width}:{_height}:flags=bilinear");
        }
        args.AddRange(new[]
        {
            "-fps_mode", "cfr", "-r", _frameRate.ToString("0.######", CultureInfo.InvariantCulture),
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        });
        var run = FfmpegProcess.Start(FfmpegProcess.FfmpegProgram, args);
        run.WidenOutput(_width * _height * 4);
        lock (_gate)
        {
            if (_disposed || generation != _generation)
            {
                run.Dispose();
                return;
            }
            _run = run;
        }
        try
        {
            var output = run.Output;
            long index = start;
            while (true)
            {
                int slot = _ring.Reserve(generation);
                if (slot < 0)
                {
                    return;
                }
                var bytes = MemoryMarshal.AsBytes(_ring.BufferOf(slot).AsSpan());
                int got = output.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                if (got < bytes.Length)
                {
                    break;
                }
                if (!_ring.Commit(generation, slot, index))
                {
                    return;
                }
                index++;
            }
            run.WaitForExit(TimeSpan.FromSeconds(5));
            if (Superseded(generation))
            {
                return;
            }
            // A file cut short still ends with exit code 0; its reader says so on the error output.
            if (run.HasExited && (run.ExitCode != 0 || run.ErrorText.Contains("partial file", StringComparison.Ordinal)))
            {
                string why = run.ExitCode != 0 ? run.LastErrorLine : "the file is cut short";
                _error = $"'{Path.GetFileName(_path)}': the picture could not be decoded ({(why.Length > 0 ? why : $"exit code {run.ExitCode}")})";
                Log.Warning($"video: {_error}");
            }
            Interlocked.Exchange(ref _endedAt, index);
        }
        finally
        {
            lock (_gate)
            {
                if (ReferenceEquals(_run, run))
                {
                    _run = null;
                }
            }
            run.Dispose();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _run?.Kill();
            Monitor.PulseAll(_gate);
        }
        _ring.Close();
    }
}
