namespace Hopbeat.Platform;

/// <summary>
/// A sound: its samples (decoded whole, or still being decoded in the background while it plays),
/// channels (1 or 2) and rate. Made from OGG Vorbis, WAV, raw samples, or any file's sound track
/// through ffmpeg. Decoding errors are <see cref="AudioDecodeException"/>s, raised when the clip is
/// made; a streamed clip that fails later keeps what it had and reports it in <see cref="loadError"/>.
/// </summary>
public sealed class AudioClip
{
    private const int StreamBlockFrames = 4096;

    private readonly ManualResetEventSlim _decoded = new(false);
    private long _knownFrames;
    private volatile string? _loadError;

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
            long n = Pcm.Complete || known < 0 ? Pcm.Frames : known;
            return (int)Math.Min(n, int.MaxValue);
        }
    }

    /// <summary>Seconds.</summary>
    public float length => (float)lengthSeconds;

    public double lengthSeconds => frequency > 0 ? samples / (double)frequency : 0;

    /// <summary>Samples are decoded while the clip plays.</summary>
    public bool isStreaming { get; }

    public AudioDataLoadState loadState =>
        !Pcm.Complete ? AudioDataLoadState.Loading : _loadError != null ? AudioDataLoadState.Failed : AudioDataLoadState.Loaded;

    public string? loadError => _loadError;

    /// <summary>Frames decoded so far.</summary>
    public long decodedSamples => Pcm.Frames;

    /// <summary>Blocks until background decoding has finished; false on timeout.</summary>
    public bool WaitUntilDecoded(TimeSpan timeout) => _decoded.Wait(timeout);

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/>; false when nothing is there.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Pcm.Frames)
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
    /// A clip from a file, by its extension: .ogg, .wav, anything else through ffmpeg. Only a
    /// regular file (links followed) is opened: a FIFO or a device is refused before any decoder starts.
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
            ".wav" => FromWavFile(path),
            _ => FromFfmpeg(path),
        };
    }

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

    /// <summary>
    /// An empty streamed clip that a decoder of the engine's own fills from its thread (through
    /// <see cref="Pcm"/>) and ends with <see cref="EndStream"/>. <paramref name="knownFrames"/>
    /// is the expected length, or -1 when unknown.
    /// </summary>
    internal static AudioClip CreateStream(string name, int channels, int frequency, long knownFrames) =>
        new(name, new PcmBuffer(channels, frequency), true, knownFrames);

    /// <summary>No more samples will come; with an error text the stream stopped early.</summary>
    internal void EndStream(string? error)
    {
        if (error != null)
        {
            _loadError = error;
        }
        Volatile.Write(ref _knownFrames, -1);
        Pcm.MarkComplete();
        _decoded.Set();
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
