namespace Hopbeat.Platform;

/// <summary>
/// A sound: its samples (decoded whole, or still being decoded in the background while it plays),
/// channels (1 or 2) and rate. Made from OGG Vorbis, WAV, raw samples, or any file's sound track
/// through ffmpeg. Decoding errors are <see cref="AudioDecodeException"/>s, raised when the clip is
/// made; a streamed clip that fails later keeps what it had and reports it in <see cref="loadError"/>.
/// A clip streamed from a file keeps only a window of its samples (see <see cref="PcmStreamer"/>),
/// decoded a bounded lead ahead of where it plays, so its memory does not grow with its length;
/// one from a growing download (which cannot seek) keeps all it decoded.
/// </summary>
public sealed class AudioClip
{
    private const int StreamBlockFrames = 4096;

    private readonly ManualResetEventSlim _decoded = new(false);
    private long _knownFrames;
    private volatile string? _loadError;
    private PcmStreamer? _streamer;

    private AudioClip(string name, PcmBuffer pcm, bool streaming, long knownFrames)
    {
        this.name = name;
        Pcm = pcm;
        isStreaming = streaming;
        _knownFrames = knownFrames;
        if (pcm.Complete)
        {
            _decoded.Set();
        }
    }

    internal PcmBuffer Pcm { get; }

    public string name { get; set; }
    public int channels => Pcm.Channels;
    public int frequency => Pcm.Frequency;

    /// <summary>Frames per channel: the whole clip once known (decoded, or read from a seekable stream's end), else those decoded so far.</summary>
    public int samples
    {
        get
        {
            long known = Volatile.Read(ref _knownFrames);
            long n = known >= 0 && (Pcm.Windowed || !Pcm.Complete) ? known : Pcm.Frames;
            return (int)Math.Min(n, int.MaxValue);
        }
    }

    /// <summary>Seconds.</summary>
    public float length => (float)lengthSeconds;

    public double lengthSeconds => frequency > 0 ? samples / (double)frequency : 0;

    /// <summary>Samples are decoded while the clip plays.</summary>
    public bool isStreaming { get; }

    /// <summary>Loading while a whole or growing decode goes on; a windowed clip is loaded from the start (it decodes as it plays) unless its source fails.</summary>
    public AudioDataLoadState loadState =>
        _loadError != null && (Pcm.Complete || Pcm.Windowed) ? AudioDataLoadState.Failed
        : Pcm.Complete || Pcm.Windowed ? AudioDataLoadState.Loaded
        : AudioDataLoadState.Loading;

    public string? loadError => _loadError;

    /// <summary>Frames decoded so far: in a windowed clip, the end of its window.</summary>
    public long decodedSamples => Pcm.Frames;

    /// <summary>The source has been decoded to its end (or has stopped) at least once.</summary>
    internal bool decodedToEnd => _decoded.IsSet;

    /// <summary>The thread that fills a windowed clip, or null.</summary>
    internal PcmStreamer? Streamer => _streamer;

    /// <summary>
    /// Blocks until background decoding has finished; false on timeout. A windowed clip has
    /// finished when its lead ahead of the playing position is decoded (or its end reached).
    /// </summary>
    public bool WaitUntilDecoded(TimeSpan timeout) => _streamer?.WaitUntilCaughtUp(timeout) ?? _decoded.Wait(timeout);

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/>; false when nothing is there (in a windowed clip: outside its window).</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < Pcm.First || offsetSamples >= Pcm.Frames)
        {
            return false;
        }
        int got = Pcm.Read(offsetSamples, data);
        Array.Clear(data, got * channels, data.Length - got * channels);
        return true;
    }

    /// <summary>A clip from interleaved samples (tones, test signals).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2 || frequency < 1)
        {
            throw new ArgumentException($"a clip needs 1 or 2 channels and a positive rate (got {channels}, {frequency})");
        }
        var pcm = new PcmBuffer(channels, frequency);
        pcm.Append(interleaved.AsSpan(0, interleaved.Length / channels * channels));
        pcm.MarkComplete();
        return new AudioClip(name, pcm, false, -1);
    }

    /// <summary>
    /// A clip from a file, by its extension: .ogg, .wav, anything else through ffmpeg. Streaming,
    /// it is read as it plays, a window at a time; whole, it is decoded before this returns. Only
    /// a regular file (links followed) is opened: a FIFO or a device is refused before any decoder starts.
    /// </summary>
    public static AudioClip FromFile(string path, bool streaming = false)
    {
        if (FileStatus.Of(path, followLinks: true) is { IsRegular: false } odd)
        {
            throw new AudioDecodeException($"'{Path.GetFileName(path)}' is {odd.Kind}, not a sound file");
        }
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" or ".oga" => FromOggFile(path, streaming),
            ".wav" => streaming ? FromSource(Path.GetFileNameWithoutExtension(path), WavDecoder.Open(path)) : FromWavFile(path),
            _ => streaming ? FromSource(Path.GetFileNameWithoutExtension(path), FfmpegStream.Open(path, 44100, 2)) : FromFfmpeg(path),
        };
    }

    /// <summary>A windowed clip streamed from <paramref name="source"/>, which the clip then owns.</summary>
    internal static AudioClip FromSource(string name, PcmSource source)
    {
        var pcm = new PcmBuffer(source.Channels, source.Frequency, PcmStreamer.WindowChunks);
        var clip = new AudioClip(name, pcm, true, source.TotalFrames);
        clip._streamer = new PcmStreamer(source, pcm, clip);
        return clip;
    }

    /// <summary>The streamer reached the source's end at <paramref name="frames"/>; with a problem, the sound ended early.</summary>
    internal void SourceEnded(long frames, string? problem)
    {
        Volatile.Write(ref _knownFrames, frames);
        if (problem != null && _loadError == null)
        {
            _loadError = problem;
            Log.Warning($"audio: {problem}");
        }
        _decoded.Set();
    }

    /// <summary>The streamer stopped for good; with an error, the stream broke off.</summary>
    internal void StreamStopped(string? error)
    {
        if (error != null)
        {
            _loadError ??= error;
            Log.Error($"audio: streaming '{name}' stopped at frame {Pcm.Frames}: {error}");
        }
        _decoded.Set();
    }

    /// <summary>Ends a windowed clip's decoding now (its source is closed); it plays no further than its window.</summary>
    internal void StopStreaming() => _streamer?.Dispose();

    public static AudioClip FromOggFile(string path, bool streaming = false)
    {
        Stream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException($"'{path}': {e.Message}", e);
        }
        return FromOggStream(stream, Path.GetFileNameWithoutExtension(path), streaming);
    }

    public static AudioClip FromOggBytes(byte[] data, string name, bool streaming = false) =>
        FromOggStream(new MemoryStream(data, writable: false), name, streaming);

    /// <summary>
    /// A clip from an OGG Vorbis stream, which the clip then owns. The headers are read now (and a
    /// stream that is not Vorbis throws here). Whole: everything is decoded before this returns.
    /// Streaming: the samples are decoded on a background thread and play as they arrive; the
    /// stream may still be growing (<see cref="AudioByteFeed"/>), in which case this call waits for
    /// the header bytes, so make it off the main thread.
    /// </summary>
    public static AudioClip FromOggStream(Stream stream, string name, bool streaming)
    {
        var decoder = new OggDecoder(stream, name);
        if (streaming && stream.CanSeek)
        {
            return FromSource(name, decoder);
        }
        long total = stream.CanSeek ? decoder.TotalFrames : -1;
        var pcm = new PcmBuffer(decoder.Channels, decoder.Frequency);
        if (!streaming)
        {
            using (decoder)
            {
                while (decoder.DecodeInto(pcm, StreamBlockFrames) > 0)
                {
                }
            }
            if (pcm.Frames == 0)
            {
                throw new AudioDecodeException($"'{name}': the Vorbis stream holds no audio");
            }
            pcm.MarkComplete();
            return new AudioClip(name, pcm, false, -1);
        }
        var clip = new AudioClip(name, pcm, true, total);
        var thread = new Thread(() => clip.DecodeInBackground(decoder))
        {
            IsBackground = true,
            Name = "decode " + name,
        };
        thread.Start();
        return clip;
    }

    private void DecodeInBackground(OggDecoder decoder)
    {
        try
        {
            while (decoder.DecodeInto(Pcm, StreamBlockFrames) > 0)
            {
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _loadError = e.Message;
            Log.Error($"audio: streaming '{name}' stopped after {Pcm.Frames} frames: {e.Message}");
        }
        finally
        {
            decoder.Dispose();
            Volatile.Write(ref _knownFrames, -1);
            Pcm.MarkComplete();
            _decoded.Set();
        }
    }

    public static AudioClip FromWavFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException($"'{path}': {e.Message}", e);
        }
        return FromWavBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip FromWavBytes(byte[] data, string name) => new(name, WavDecoder.Decode(data, name), false, -1);

    /// <summary>The first sound track of a media file (a video), decoded by the ffmpeg program to stereo at the given rate.</summary>
    public static AudioClip FromFfmpeg(string path, int frequency = 44100) =>
        new(Path.GetFileNameWithoutExtension(path), FfmpegDecoder.Decode(path, frequency, 2), false, -1);

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
