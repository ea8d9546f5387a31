namespace Hopbeat.Platform;

/// <summary>
/// One opened video: probed, its picture decoder and (when wanted) its sound stream running, the
/// frame buffers and the texture made. Opening runs on a thread of its own and ends ready or
/// failed, with a plain reason; nothing here touches the engine. Disposing ends both decoder runs.
/// </summary>
internal sealed class VideoSession : IDisposable
{
    /// <summary>The fewest and most frames decoded ahead of the one shown.</summary>
    public const int MinBufferedFrames = 4;
    public const int MaxBufferedFrames = 12;

    /// <summary>What the frames decoded ahead may take together: at a window's size that is a dozen, a third of a second or more to ride out a busy machine.</summary>
    public const long BufferBytes = 32L << 20;

    /// <summary>How many frames of <paramref name="pixels"/> pixels are decoded ahead.</summary>
    public static int BuffersFor(int pixels) => (int)Math.Clamp(BufferBytes / (Math.Max(1, pixels) * 4L), MinBufferedFrames, MaxBufferedFrames);

    /// <summary>The largest picture decoded when no size is asked for.</summary>
    public const int MaxSide = 1920;

    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(20);

    private readonly string _path;
    private readonly bool _wantSound;
    private readonly int _askedWidth;
    private readonly int _askedHeight;
    private volatile bool _disposed;
    private volatile bool _ready;
    private volatile string? _error;

    public VideoSession(string path, bool wantSound, int width, int height)
    {
        _path = path;
        _wantSound = wantSound;
        _askedWidth = width;
        _askedHeight = height;
        new Thread(Open) { IsBackground = true, Name = "video open " + Path.GetFileName(path) }.Start();
    }

    public bool Ready => _ready;

    /// <summary>Why the video cannot be played, or null; checked while it plays too (a file found cut short later).</summary>
    public string? Error => _error ?? (_ready ? Frames?.Error ?? Sound?.Error : null);

    public VideoProbe? Probe { get; private set; }
    public VideoFrameRing? Ring { get; private set; }
    public VideoFrameDecoder? Frames { get; private set; }
    public VideoSoundStream? Sound { get; private set; }
    public Texture2D? Texture { get; private set; }

    private void Open()
    {
        string name = Path.GetFileName(_path);
        try
        {
            CheckFile(_path, name);
            var probe = VideoProbe.Run(_path);
            if (_wantSound && !probe.HasAudio)
            {
                throw new VideoException($"'{name}' has no sound");
            }
            var (w, h) = OutputSize(probe, _askedWidth, _askedHeight);
            var ring = new VideoFrameRing(BuffersFor(w * h), w * h);
            Texture = new Texture2D(w, h) { name = "video " + name, wrapMode = TextureWrapMode.Clamp };
            Probe = probe;
            Ring = ring;
            if (_disposed)
            {
                return;
            }
            if (_wantSound)
            {
                Sound = new VideoSoundStream(_path, probe.Duration);
            }
            Frames = new VideoFrameDecoder(_path, probe, w, h, ring);
            if (_disposed)
            {
                Release();
                return;
            }
            Frames.StartAt(0);
            WaitUntilPlayable(ring, probe, name);
            if (!_disposed)
            {
                _ready = true;
            }
        }
        catch (VideoException e)
        {
            Fail(e.Message);
        }
        catch (IOException e)
        {
            Fail($"'{name}' could not be opened: {e.Message}");
        }
        catch (ImageDecodeException e)
        {
            Fail($"'{name}': {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A thread of its own: anything escaping here would end the game.
            Fail($"'{name}' could not be opened: {e.Message}");
        }
    }

    private void WaitUntilPlayable(VideoFrameRing ring, VideoProbe probe, string name)
    {
        var deadline = DateTime.UtcNow + OpenTimeout;
        double soundAhead = Math.Min(probe.Duration * 0.9, 2.0);
        while (!_disposed)
        {
            if (Frames!.Error is { } frameError)
            {
                throw new VideoException(frameError);
            }
            if (Sound?.Error is { } soundError)
            {
                throw new VideoException(soundError);
            }
            bool picture = ring.Count > 0;
            if (!picture && Frames.EndedAt >= 0)
            {
                throw new VideoException($"'{name}' holds no picture that can be decoded");
            }
            bool sound = Sound == null || Sound.Complete || Sound.DecodedSeconds >= soundAhead;
            if (picture && sound)
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new VideoException($"'{name}' could not be opened: decoding did not start within {OpenTimeout.TotalSeconds:0} s");
            }
            Thread.Sleep(2);
        }
    }

    private static void CheckFile(string path, string name)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new VideoException("no video file was given");
        }
        var info = new FileInfo(path);
        if (Directory.Exists(path))
        {
            throw new VideoException($"'{name}' is a folder, not a video file");
        }
        if (!info.Exists)
        {
            throw new VideoException($"'{name}' does not exist");
        }
        // A pipe or device reads as empty here and is never opened (a pipe would block the reader).
        if (info.Length == 0)
        {
            throw new VideoException($"'{name}' is empty or not a regular file");
        }
    }

    /// <summary>The asked size, or the video's own (at most <see cref="MaxSide"/> a side); even numbers, as the scaler likes.</summary>
    internal static (int w, int h) OutputSize(VideoProbe probe, int width, int height)
    {
        if (width > 0 && height > 0)
        {
            return (Math.Min(width, Texture2D.MaxSide), Math.Min(height, Texture2D.MaxSide));
        }
        double scale = Math.Min(1.0, MaxSide / (double)Math.Max(probe.Width, probe.Height));
        int w = Math.Max(2, (int)(probe.Width * scale) & ~1);
        int h = Math.Max(2, (int)(probe.Height * scale) & ~1);
        return (w, h);
    }

    private void Fail(string message)
    {
        if (_disposed)
        {
            return;
        }
        _error = message;
        Log.Warning($"video: {message}");
        Release();
    }

    private void Release()
    {
        Frames?.Dispose();
        Sound?.Dispose();
    }

    public void Dispose()
    {
        _disposed = true;
        Release();
    }
}
