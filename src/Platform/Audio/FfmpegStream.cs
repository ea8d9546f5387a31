using System.Globalization;

namespace Hopbeat.Platform;

/// <summary>
/// The first sound track of a media file, decoded by an ffmpeg run into raw floats as they are
/// read; a seek ends the run and starts another at the new frame. ffmpeg starts a run exactly on
/// a start time that falls on a whole number of both rates' samples (a hundredth of a second
/// here) and decodes from there exactly as from the file's beginning once its decoder has warmed
/// up, so a run starts a little before the wanted frame, on that grid, and what comes before the
/// wanted frame is read and dropped: the frames then match a decode from the start.
/// </summary>
internal sealed class FfmpegStream : PcmSource
{
    /// <summary>Frames decoded and dropped before a wanted frame: more than a decoder needs to warm up.</summary>
    private const int WarmUpFrames = 8192;

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(15);

    private readonly string _path;
    private readonly string _name;
    private readonly object _gate = new();
    private readonly byte[] _bytes;
    private FfmpegProcess? _run;
    private Stream? _output;
    private int _carried;
    private long _next;
    private long _drop;
    private bool _interrupted;
    private string? _runProblem;
    private bool _partial;

    private FfmpegStream(string path, int frequency, int channels, long totalFrames)
    {
        _path = path;
        _name = Path.GetFileName(path);
        Frequency = frequency;
        Channels = channels;
        TotalFrames = totalFrames;
        _bytes = new byte[channels * 4 * 8192];
    }

    public override int Channels { get; }
    public override int Frequency { get; }
    public override long TotalFrames { get; }

    /// <summary>
    /// Opens <paramref name="path"/>'s sound: asks ffprobe whether it has a sound track and how
    /// long it is (<paramref name="knownSeconds"/> when the caller knows already), then decodes
    /// from the first frame when read.
    /// </summary>
    public static FfmpegStream Open(string path, int frequency, int channels, double knownSeconds = -1)
    {
        string name = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            throw new AudioDecodeException($"'{path}': no such file");
        }
        // A FIFO or device would keep ffmpeg reading for ever.
        if (FileKind.Describe(path) is { } kind)
        {
            throw new AudioDecodeException($"'{name}' is {kind}, not a sound file");
        }
        double seconds = knownSeconds > 0 ? knownSeconds : ProbeSeconds(path, name);
        long total = seconds > 0 ? (long)Math.Round(seconds * frequency) : -1;
        return new FfmpegStream(path, frequency, channels, total);
    }

    /// <summary>The sound track's length as the file states it, or -1; throws when the file has no sound track.</summary>
    private static double ProbeSeconds(string path, string name)
    {
        string text;
        int exit;
        string why;
        try
        {
            using var run = FfmpegProcess.Start(FfmpegProcess.FfprobeProgram, new[]
            {
                "-v", "error", "-select_streams", "a:0", "-show_entries", "stream=codec_type:format=duration",
                "-of", "default=noprint_wrappers=1", FfmpegProcess.FileArgument(path),
            });
            var read = new StreamReader(run.Output).ReadToEndAsync();
            if (!read.Wait(ProbeTimeout) || !run.WaitForExit(ProbeTimeout))
            {
                throw new AudioDecodeException($"'{name}': ffprobe did not answer within {ProbeTimeout.TotalSeconds:0} s");
            }
            text = read.Result;
            exit = run.ExitCode;
            why = run.LastErrorLine;
        }
        catch (IOException e)
        {
            throw new AudioDecodeException($"'{name}' cannot be decoded: {e.Message}", e);
        }
        if (exit != 0)
        {
            throw new AudioDecodeException($"'{name}': ffmpeg could not decode its sound: {(why.Length > 0 ? why : $"ffprobe exit code {exit}")}");
        }
        bool audio = false;
        double seconds = -1;
        foreach (var line in text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (line == "codec_type=audio")
            {
                audio = true;
            }
            else if (line.StartsWith("duration=", StringComparison.Ordinal) &&
                     double.TryParse(line["duration=".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) &&
                     double.IsFinite(d) && d > 0)
            {
                seconds = d;
            }
        }
        if (!audio)
        {
            throw new AudioDecodeException($"'{name}' has no sound");
        }
        return seconds;
    }

    public override void Seek(long frame)
    {
        EndRun();
        _next = Math.Max(0, frame);
        _runProblem = null;
        _partial = false;
    }

    public override int Read(Span<float> destination)
    {
        int ch = Channels;
        int frameBytes = ch * 4;
        while (true)
        {
            var output = _output ?? StartRun();
            if (output == null)
            {
                return 0;
            }
            int room = Math.Min(_bytes.Length, destination.Length / ch * frameBytes);
            int n;
            try
            {
                n = output.Read(_bytes, _carried, room - _carried);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                n = 0;
            }
            if (n <= 0)
            {
                FinishRun();
                return 0;
            }
            int total = _carried + n;
            int frames = total / frameBytes;
            int skip = (int)Math.Min(frames, _drop);
            _drop -= skip;
            int kept = frames - skip;
            if (kept > 0)
            {
                var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(_bytes.AsSpan(skip * frameBytes, kept * frameBytes));
                floats.CopyTo(destination);
            }
            _carried = total - frames * frameBytes;
            Array.Copy(_bytes, frames * frameBytes, _bytes, 0, _carried);
            if (kept > 0)
            {
                _next += kept;
                return kept;
            }
        }
    }

    /// <summary>Starts a run at the grid point a little before the next frame; null once interrupted.</summary>
    private Stream? StartRun()
    {
        int step = Frequency % 100 == 0 ? Frequency / 100 : Frequency;
        long start = Math.Max(0, _next - WarmUpFrames) / step * step;
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (start > 0)
        {
            // On the grid the start time is an exact decimal: hundredths, or whole seconds.
            long units = start / step;
            args.Add("-ss");
            args.Add(step == Frequency ? units.ToString(CultureInfo.InvariantCulture) : $"{units / 100}.{units % 100:00}");
        }
        args.AddRange(new[]
        {
            "-i", FfmpegProcess.FileArgument(_path), "-map", "0:a:0", "-vn", "-sn", "-f", "f32le", "-acodec", "pcm_f32le",
            "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", Frequency.ToString(CultureInfo.InvariantCulture), "pipe:1",
        });
        FfmpegProcess run;
        try
        {
            run = FfmpegProcess.Start(FfmpegDecoder.Program, args);
        }
        catch (IOException e)
        {
            throw new AudioDecodeException($"'{_name}' cannot be decoded: {e.Message}", e);
        }
        lock (_gate)
        {
            if (_interrupted)
            {
                run.Dispose();
                return null;
            }
            _run = run;
        }
        _output = run.Output;
        _carried = 0;
        _drop = _next - start;
        return _output;
    }

    /// <summary>The run's output ended: waits for its exit and keeps what went wrong.</summary>
    private void FinishRun()
    {
        var run = _run;
        if (run == null)
        {
            return;
        }
        run.WaitForExit(TimeSpan.FromSeconds(10));
        if (run.HasExited && run.ExitCode != 0 && !_interrupted)
        {
            string line = run.LastErrorLine;
            _runProblem = $"'{_name}': the sound could not be decoded ({(line.Length > 0 ? line : $"exit code {run.ExitCode}")})";
        }
        _partial = run.ErrorText.Contains("partial file", StringComparison.Ordinal);
        EndRun();
    }

    private void EndRun()
    {
        FfmpegProcess? run;
        lock (_gate)
        {
            run = _run;
            _run = null;
        }
        _output = null;
        _carried = 0;
        run?.Dispose();
    }

    public override string? EndProblem(long frames)
    {
        double decoded = frames / (double)Frequency;
        double expected = TotalFrames > 0 ? TotalFrames / (double)Frequency : 0;
        if (_runProblem != null)
        {
            return _runProblem;
        }
        if (frames <= 0)
        {
            return $"'{_name}' has no sound";
        }
        // A file cut short still states its full length; its data simply runs out.
        if (_partial || decoded < expected * 0.9 - 0.25)
        {
            return $"'{_name}' is cut short: its sound ends at {decoded:0.0} s of {expected:0.0} s";
        }
        return null;
    }

    /// <summary>Ends the run while nothing is read; the next read starts one at the frame it had got to.</summary>
    public override void Rest() => EndRun();

    /// <summary>Ends the run from another thread, so that a read waiting on it returns; no run starts after.</summary>
    public override void Interrupt()
    {
        FfmpegProcess? run;
        lock (_gate)
        {
            _interrupted = true;
            run = _run;
        }
        run?.Kill();
    }

    public override void Dispose()
    {
        Interrupt();
        EndRun();
    }
}
