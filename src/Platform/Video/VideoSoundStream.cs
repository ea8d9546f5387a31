namespace Hopbeat.Platform;

/// <summary>
/// A video's sound track, decoded by an ffmpeg run into a streamed clip while it plays: the clip
/// is playable at once and fills from a background thread (much faster than real time). A run
/// that ends well short of the file's stated length, or fails, marks the clip failed with a plain
/// reason. Disposing ends the run.
/// </summary>
internal sealed class VideoSoundStream : IDisposable
{
    public const int Frequency = 44100;
    public const int Channels = 2;

    private const int BlockFrames = 4096;

    private readonly string _path;
    private readonly double _expectedSeconds;
    private readonly Thread _thread;
    private volatile bool _disposed;
    private FfmpegProcess? _run;

    public VideoSoundStream(string path, double expectedSeconds)
    {
        _path = path;
        _expectedSeconds = expectedSeconds;
        Clip = AudioClip.CreateStream(Path.GetFileNameWithoutExtension(path), Channels, Frequency, (long)Math.Round(expectedSeconds * Frequency));
        _thread = new Thread(Decode) { IsBackground = true, Name = "video sound " + Clip.name };
        _thread.Start();
    }

    public AudioClip Clip { get; }

    /// <summary>Seconds of sound decoded so far.</summary>
    public double DecodedSeconds => Clip.decodedSamples / (double)Frequency;

    public bool Complete => Clip.loadState != AudioDataLoadState.Loading;

    /// <summary>The reason the sound stopped early, or null.</summary>
    public string? Error => Clip.loadError;

    private void Decode()
    {
        string name = Path.GetFileName(_path);
        string? error = null;
        try
        {
            var run = FfmpegProcess.Start(FfmpegProcess.FfmpegProgram, new[]
            {
                "-nostdin", "-hide_banner", "-loglevel", "error", "-i", FfmpegProcess.FileArgument(_path),
                "-map", "0:a:0", "-vn", "-sn", "-f", "f32le", "-acodec", "pcm_f32le",
                "-ac", Channels.ToString(), "-ar", Frequency.ToString(), "pipe:1",
            });
            Volatile.Write(ref _run, run);
            if (_disposed)
            {
                run.Kill();
            }
            var bytes = new byte[BlockFrames * Channels * 4];
            var floats = new float[BlockFrames * Channels];
            int carried = 0;
            int n;
            var output = run.Output;
            while (!_disposed && (n = output.Read(bytes, carried, bytes.Length - carried)) > 0)
            {
                int total = carried + n;
                int whole = total / (Channels * 4) * Channels * 4;
                Buffer.BlockCopy(bytes, 0, floats, 0, whole);
                Clip.Pcm.Append(floats.AsSpan(0, whole / 4));
                carried = total - whole;
                Array.Copy(bytes, whole, bytes, 0, carried);
            }
            if (!_disposed)
            {
                run.WaitForExit(TimeSpan.FromSeconds(10));
                error = Judge(run, name);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = _disposed ? null : $"'{name}': the sound could not be decoded: {e.Message}";
        }
        finally
        {
            var run = Interlocked.Exchange(ref _run, null);
            run?.Dispose();
            if (error != null)
            {
                Log.Warning($"video: {error}");
            }
            Clip.EndStream(error);
        }
    }

    private string? Judge(FfmpegProcess run, string name)
    {
        double decoded = DecodedSeconds;
        string err = run.ErrorText;
        if (run.HasExited && run.ExitCode != 0)
        {
            return $"'{name}': the sound could not be decoded ({Last(run)})";
        }
        if (decoded <= 0)
        {
            return $"'{name}' has no sound";
        }
        // A file cut short still states its full length; its data simply runs out.
        if (err.Contains("partial file", StringComparison.Ordinal) || decoded < _expectedSeconds * 0.9 - 0.25)
        {
            return $"'{name}' is cut short: its sound ends at {decoded:0.0} s of {_expectedSeconds:0.0} s";
        }
        return null;
    }

    private static string Last(FfmpegProcess run)
    {
        string line = run.LastErrorLine;
        return line.Length > 0 ? line : $"exit code {run.ExitCode}";
    }

    public void Dispose()
    {
        _disposed = true;
        Volatile.Read(ref _run)?.Kill();
    }
}
