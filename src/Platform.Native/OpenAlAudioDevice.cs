using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Native;

/// <summary>
/// The sound card through OpenAL Soft: one source fed a queue of short buffers from a thread of
/// our own. OpenAL Soft tells, in one call, which sample of the queue it is playing and how long
/// until that sample reaches the speaker (the backend's and the sound server's latency included),
/// so the heard output frame is measured, not guessed: those reports feed an
/// <see cref="OutputClock"/>. The thread sleeps between polls, so even an output that takes sound
/// as fast as it is given (a null backend) plays in real time. Only one can be open at a time.
/// </summary>
public sealed unsafe class OpenAlAudioDevice : AudioDevice
{
    private const int Rate = 48000;
    private const int BlockFrames = 480;
    private const int Blocks = 6;

    /// <summary>
    /// The sound effects' own short queue (three 5 ms buffers on a second source): a landing's
    /// click is mixed into the next of them, not behind the music's 60 ms.
    /// </summary>
    private const int FxBlockFrames = 240;
    private const int FxBlocks = 3;

    /// <summary>OpenAL's mixing updates per second asked for.</summary>
    private const int UpdatesPerSecond = 200;

    /// <summary>A report whose query took longer than this (the thread was preempted) cannot be placed in time and is dropped.</summary>
    private const double MaxQuerySeconds = 0.0004;

    private const int AlFormatStereo16 = 0x1103;
    private const int AlSourceState = 0x1010;
    private const int AlPlaying = 0x1012;
    private const int AlBuffersProcessed = 0x1016;
    private const int AlSampleOffsetLatencySoft = 0x1200;
    private const int AlcFrequency = 0x1007;
    private const int AlcRefresh = 0x1008;
    private const int AlcConnected = 0x313;

    /// <summary>
    /// Until the sound server's first timing report reaches OpenAL (a few seconds after a stream
    /// opens on PulseAudio) the latency it gives only counts down from a stale value to a floor of
    /// a millisecond; such reports carry no measurement, and the backend's own buffer stands in
    /// for them. A fresh report shows as the latency stepping up.
    /// </summary>
    private const double FreshStep = 0.001;

    private static OpenAlAudioDevice? _open;

    private readonly OpenAl _al;
    private readonly OutputClock _clock = new(Rate);
    private readonly float[] _mix = new float[BlockFrames * 2];
    private readonly short[] _pcm = new short[BlockFrames * 2];
    private readonly uint[] _buffers = new uint[Blocks];
    private readonly uint[] _fxBuffers = new uint[FxBlocks];
    private readonly float[] _fxMix = new float[FxBlockFrames * 2];
    private readonly short[] _fxPcm = new short[FxBlockFrames * 2];
    private uint _fxSource;

    // The queue as OpenAL holds it, oldest first: each buffer and the output frame it begins at.
    private readonly uint[] _queued = new uint[Blocks];
    private readonly long[] _queuedFrom = new long[Blocks];
    private readonly uint[] _free = new uint[Blocks];
    private int _queuedCount;
    private int _freeCount;
    private OutputPace? _pace;
    private nint _device;
    private nint _context;
    private uint _source;
    private SoftwareMixer? _mixer;
    private Thread? _thread;
    private volatile bool _running;
    private long _latencyMicros;
    private long _processedFrames;
    private long _playedFrames;
    private long _underruns;
    private double _fallbackLatency = 0.06;
    private bool _latencyMeasured;
    private double _settledAt;
    private double _startedAt;
    private double _lastLatency = double.NaN;
    private bool _disposed;



    private OpenAlAudioDevice(OpenAl al)
    {
        _al = al;
    }

    public override string Name => "OpenAL";
    public override int SampleRate => Rate;

    /// <summary>The last latency OpenAL reported: from the sample it is playing to the speaker, plus our queue.</summary>
    public override double LatencySeconds => Interlocked.Read(ref _latencyMicros) / 1e6;

    /// <summary>Times the queue ran dry and playing had to be started again.</summary>
    public override long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>The device's clock, fitted to OpenAL's reports.</summary>
    public OutputClock Clock => _clock;

    public override double HeardFrame(double now) => _clock.FrameAt(now);

    public override double MeasuredRate => _clock.Rate;

    public override int QueueFrames => Blocks * BlockFrames;

    /// <summary>Frames OpenAL has taken from our queue: the buffers it finished and its place in the one it plays.</summary>
    public override double PlayedFrames => Interlocked.Read(ref _playedFrames);

    private double Now => _pace?.Now ?? 0;

    /// <summary>
    /// Seconds after the first measured latency until the output counts as settled. The sound
    /// server's own timing goes on converging for several seconds after a stream opens: on a
    /// PulseAudio null sink (whose clock ran 0.13 % fast against ours) the latency it reported
    /// started 1.5 to 2.5 ms high and came within 0.3 ms of its lasting value only after about 8 s,
    /// while the count of frames the device took kept a steady pace from the start.
    /// </summary>
    public const double SettleSeconds = 8.0;

    /// <summary>
    /// Seconds after the start with no measured latency after which none is waited for: a backend
    /// that never reports one (OpenAL's null output) is as settled as it will get.
    /// </summary>
    public const double UnmeasuredSeconds = 5.0;

    /// <summary>Once OpenAL has had a measured latency for <see cref="SettleSeconds"/>, or has given none in <see cref="UnmeasuredSeconds"/>.</summary>
    public override bool Settled
    {
        get
        {
            double at = Volatile.Read(ref _settledAt);
            if (at > 0)
            {
                return Now - at >= SettleSeconds;
            }
            double started = Volatile.Read(ref _startedAt);
            return started > 0 && Now - started >= UnmeasuredSeconds;
        }
    }

    /// <summary>False once the output has gone (a headset unplugged, a sound server stopped), where OpenAL can tell.</summary>
    public override bool Connected
    {
        get
        {
            if (_disposed || _device == 0)
            {
                return false;
            }
            int connected = 1;
            _al.alcGetIntegerv(_device, AlcConnected, 1, &connected);
            return connected != 0;
        }
    }

    /// <summary>Opens the named output (null: the default one), or logs why not and returns null.</summary>
    public static OpenAlAudioDevice? TryOpen(string? deviceName = null)
    {
        if (_open != null)
        {
            Log.Warning("audio: OpenAL is already open");
            return null;
        }
        var al = OpenAl.Load();
        if (al == null)
        {
            Log.Info("audio: OpenAL Soft is not installed (libopenal1)");
            return null;
        }
        AskForShortPeriods();
        var device = new OpenAlAudioDevice(al);
        if (!device.Open(deviceName))
        {
            device.Close();
            return null;
        }
        _open = device;
        return device;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    private static string? _periodsFile;

    /// <summary>
    /// OpenAL Soft mixes in periods its configuration sets; by default three of 1024 frames, which
    /// the sound server holds on top of our queue, some 60 ms before anything is heard. A sound
    /// effect (a landing's click) would be heard that late whatever its own queue. So, unless the
    /// player has a configuration of their own (ALSOFT_CONF), OpenAL is handed one asking for two
    /// periods of 5 ms: on a PulseAudio null sink that takes effects from about 80 ms to about 20.
    /// </summary>
    internal static void AskForShortPeriods()
    {
        if (_periodsFile != null || Environment.GetEnvironmentVariable("ALSOFT_CONF") is { Length: > 0 })
        {
            return;
        }
        try
        {
            // A fresh name, made only if nothing is there (no link is followed).
            string path = Path.Combine(Path.GetTempPath(), "hopbeat-openal-" + Path.GetRandomFileName() + ".conf");
            using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write("[general]\nperiod_size = 240\nperiods = 2\n"u8);
            }
            SetNativeEnv("ALSOFT_CONF", path, 1);
            _periodsFile = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"audio: OpenAL keeps its own periods ({e.Message})");
        }
    }

    private bool Open(string? deviceName)
    {
        if (deviceName == null)
        {
            _device = _al.alcOpenDevice(null);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(deviceName + "\0");
            fixed (byte* n = bytes)
            {
                _device = _al.alcOpenDevice(n);
            }
        }
        if (_device == 0)
        {
            Log.Warning(deviceName == null ? "audio: OpenAL could not open an output" : $"audio: OpenAL could not open the output \"{deviceName}\"");
            return false;
        }
        // Short mixing updates (5 ms), so that the sound server holds little: the effects path is as short as they are.
        int* attrs = stackalloc int[] { AlcFrequency, Rate, AlcRefresh, UpdatesPerSecond, 0 };
        _context = _al.alcCreateContext(_device, attrs);
        if (_context == 0 || _al.alcMakeContextCurrent(_context) == 0)
        {
            Log.Warning("audio: OpenAL could not make a context");
            return false;
        }
        fixed (byte* name = "AL_SOFT_source_latency\0"u8)
        {
            if (_al.alIsExtensionPresent(name) == 0 || _al.alGetSourcei64vSOFT == null)
            {
                Log.Warning("audio: this OpenAL reports no playing latency (AL_SOFT_source_latency)");
                return false;
            }
        }
        uint src;
        _al.alGenSources(1, &src);
        _source = src;
        fixed (uint* b = _buffers)
        {
            _al.alGenBuffers(Blocks, b);
        }
        _al.alGenSources(1, &src);
        _fxSource = src;
        fixed (uint* b = _fxBuffers)
        {
            _al.alGenBuffers(FxBlocks, b);
        }
        int refresh = 0;
        _al.alcGetIntegerv(_device, AlcRefresh, 1, &refresh);
        if (refresh > 0)
        {
            // OpenAL mixes one update ahead of the two or three the backend holds.
            _fallbackLatency = 3.0 / refresh;
        }
        return _al.alGetError() == 0;
    }

    internal override void Start(SoftwareMixer mixer, OutputPace pace)
    {
        _mixer = mixer;
        _pace = pace;
        foreach (uint b in _buffers)
        {
            _free[_freeCount++] = b;
        }
        Refill();
        foreach (uint b in _fxBuffers)
        {
            FillEffects(b);
        }
        _al.alSourcePlay(_source);
        _al.alSourcePlay(_fxSource);
        Volatile.Write(ref _startedAt, Now);
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "OpenAL feed", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    /// <summary>Fills and queues the free buffers, as far as the pace allows.</summary>
    private void Refill()
    {
        while (_freeCount > 0 && _pace!.MayMix(BlockFrames, _mixer!.MixedFrames))
        {
            FillAndQueue(_free[--_freeCount]);
        }
    }

    private void FillEffects(uint buffer)
    {
        _mixer!.MixEffects(_fxMix);
        Upload(buffer, _fxMix, _fxPcm);
        _al.alSourceQueueBuffers(_fxSource, 1, &buffer);
    }

    /// <summary>Hands a mixed block to an OpenAL buffer as 16-bit stereo, clipped to full scale.</summary>
    private void Upload(uint buffer, float[] mix, short[] pcm)
    {
        for (int i = 0; i < mix.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 32767f);
        }
        fixed (short* p = pcm)
        {
            _al.alBufferData(buffer, AlFormatStereo16, p, pcm.Length * sizeof(short), Rate);
        }
    }

    /// <summary>Keeps the effects' short queue full; a queue that ran dry starts again (nothing follows its position).</summary>
    private void FeedEffects()
    {
        int processed;
        _al.alGetSourcei(_fxSource, AlBuffersProcessed, &processed);
        for (int k = 0; k < processed; k++)
        {
            uint b;
            _al.alSourceUnqueueBuffers(_fxSource, 1, &b);
            FillEffects(b);
        }
        int state;
        _al.alGetSourcei(_fxSource, AlSourceState, &state);
        if (state != AlPlaying)
        {
            _al.alSourcePlay(_fxSource);
        }
    }

    private void FillAndQueue(uint buffer)
    {
        long from = _mixer!.MixMusic(_mix);
        _queued[_queuedCount] = buffer;
        _queuedFrom[_queuedCount] = from;
        _queuedCount++;
        Upload(buffer, _mix, _pcm);
        _al.alSourceQueueBuffers(_source, 1, &buffer);
    }

    private void Run()
    {
        long* sample = stackalloc long[2];
        while (_running)
        {
            try
            {
                int processed;
                _al.alGetSourcei(_source, AlBuffersProcessed, &processed);
                for (int k = 0; k < processed && _queuedCount > 0; k++)
                {
                    uint b;
                    _al.alSourceUnqueueBuffers(_source, 1, &b);
                    ShiftQueue();
                    _free[_freeCount++] = b;
                    _processedFrames += BlockFrames;
                }
                Refill();
                FeedEffects();
                if (_queuedCount == 0)
                {
                    // Held back by the pace (a device that takes sound faster than it plays): nothing to play yet.
                    Thread.Sleep(2);
                    continue;
                }
                int state;
                _al.alGetSourcei(_source, AlSourceState, &state);
                if (state != AlPlaying)
                {
                    // The queue ran dry (the machine was too busy to feed it, or the device takes
                    // sound faster than it plays): play on; the clock sees the jump and starts a
                    // new stretch.
                    if (Interlocked.Increment(ref _underruns) <= 3 && _pace!.KeepsTime)
                    {
                        Log.Warning("audio: the OpenAL queue ran dry; playing on");
                    }
                    _al.alSourcePlay(_source);
                }
                double before = Now;
                _al.alGetSourcei64vSOFT(_source, AlSampleOffsetLatencySoft, sample);
                double after = Now;
                double offset = sample[0] / 4294967296.0;
                double latency = sample[1] / 1e9;
                Interlocked.Exchange(ref _playedFrames, _processedFrames + (long)offset);
                if (!_latencyMeasured)
                {
                    _latencyMeasured = latency > _lastLatency + FreshStep;
                    _lastLatency = latency;
                    if (!_latencyMeasured)
                    {
                        latency = _fallbackLatency;
                    }
                    else
                    {
                        // The buffer size only stood in for the latency; the line through those
                        // reports is off by their difference, often less than a restart's worth
                        // of disagreement, so it would linger for the whole fitting window.
                        _clock.Restart();
                        Volatile.Write(ref _settledAt, Now);
                    }
                }
                double frame = FrameOfQueue(offset) - latency * Rate;
                if (after - before <= MaxQuerySeconds)
                {
                    _clock.Report(frame, 0.5 * (before + after));
                }
                long queuedFrames = _queuedCount * BlockFrames - (long)offset;
                Interlocked.Exchange(ref _latencyMicros, (long)((latency + (double)queuedFrames / Rate) * 1e6));
            }
            catch (Exception e)
            {
                Log.Warning($"audio: OpenAL feed: {e.Message}");
            }
            Thread.Sleep(2);
        }
    }

    private void ShiftQueue()
    {
        for (int i = 1; i < _queuedCount; i++)
        {
            _queued[i - 1] = _queued[i];
            _queuedFrom[i - 1] = _queuedFrom[i];
        }
        _queuedCount--;
    }

    /// <summary>The output frame at <paramref name="offset"/> frames into the queue.</summary>
    private double FrameOfQueue(double offset)
    {
        int i = Math.Clamp((int)(offset / BlockFrames), 0, Math.Max(0, _queuedCount - 1));
        return _queuedFrom[i] + (offset - i * BlockFrames);
    }

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _running = false;
        _thread?.Join(1000);
        Close();
        _open = null;
        if (_periodsFile != null)
        {
            // OpenAL has read it; the environment keeps pointing at nothing, which it ignores.
            try
            {
                File.Delete(_periodsFile);
            }
            catch (IOException)
            {
            }
            _periodsFile = null;
        }
    }

    private void Close()
    {
        if (_source != 0)
        {
            uint s = _source;
            _al.alSourceStop(s);
            _al.alDeleteSources(1, &s);
            _source = 0;
            fixed (uint* b = _buffers)
            {
                _al.alDeleteBuffers(Blocks, b);
            }
        }
        if (_fxSource != 0)
        {
            uint s = _fxSource;
            _al.alSourceStop(s);
            _al.alDeleteSources(1, &s);
            _fxSource = 0;
            fixed (uint* b = _fxBuffers)
            {
                _al.alDeleteBuffers(FxBlocks, b);
            }
        }
        if (_context != 0)
        {
            _al.alcMakeContextCurrent(0);
            _al.alcDestroyContext(_context);
            _context = 0;
        }
        if (_device != 0)
        {
            _al.alcCloseDevice(_device);
            _device = 0;
        }
    }
}
