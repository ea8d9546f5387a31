using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>
/// The sound card through raylib: one float stereo stream whose callback, on raylib's audio
/// thread, asks the mixer for each period. raylib tells neither the output latency nor the
/// device's rate, so the heard frame is an estimate: each callback is taken to mean that the two
/// periods before the one asked for are still to be heard. The fallback when OpenAL is missing.
/// Only one can be open at a time.
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDevice
{
    private const int Rate = 48000;

    /// <summary>
    /// The furthest the mix may run ahead of the wall clock. A sound card never gets there; an
    /// output that takes sound as fast as it is given (a null sink) would otherwise play minutes
    /// in a second and spin a core, so beyond it the callback sleeps until the clock catches up.
    /// </summary>
    private const double MaxLeadSeconds = 0.1;

    private static RaylibAudioDevice? _open;

    private AudioStream _stream;
    private SoftwareMixer? _mixer;
    private volatile int _periodFrames;
    private long _callbacks;
    private double _startedAt = double.NaN;
    private long _mixedFrames;
    private long _leadMicros;
    private OutputPace? _pace;
    private readonly OutputClock _clock = new(Rate);
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    public override string Name => "raylib";
    public override int SampleRate => Rate;

    /// <summary>
    /// How far mixing runs ahead of the wall clock since the stream started, which is how much
    /// sound the device holds; at least two periods (the one playing and the one just mixed).
    /// </summary>
    public override double LatencySeconds
    {
        get
        {
            double twoPeriods = 2.0 * (_periodFrames > 0 ? _periodFrames : 1024) / Rate;
            double lead = Interlocked.Read(ref _leadMicros) / 1e6;
            return Math.Clamp(lead, twoPeriods, MaxLeadSeconds + twoPeriods);
        }
    }

    public override double HeardFrame(double now) => _clock.FrameAt(now);

    public override double MeasuredRate => _clock.Rate;

    /// <summary>Frames handed to raylib so far.</summary>
    public override double PlayedFrames => Interlocked.Read(ref _mixedFrames);

    public override int QueueFrames => 2 * (_periodFrames > 0 ? _periodFrames : 1024);

    /// <summary>Periods the device has asked for so far.</summary>
    public long Callbacks => Interlocked.Read(ref _callbacks);

    /// <summary>Opens the default output, or logs why not and returns null (the caller keeps the null device).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (_open != null)
        {
            Log.Warning("audio: the sound card is already open");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("audio: the sound card could not be opened");
                return null;
            }
            var device = new RaylibAudioDevice();
            device._stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(device._stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("audio: the sound card refused a float stereo stream");
                return null;
            }
            _open = device;
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"audio: raylib's audio is unavailable: {e.Message}");
            return null;
        }
    }

    internal override void Start(SoftwareMixer mixer, OutputPace pace)
    {
        _pace = pace;
        _mixer = mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var device = _open;
        if (device?._mixer == null)
        {
            span.Clear();
            return;
        }
        try
        {
            device._periodFrames = (int)frames;
            Interlocked.Increment(ref device._callbacks);
            var pace = device._pace!;
            double now = pace.Now;
            if (double.IsNaN(device._startedAt))
            {
                device._startedAt = now;
            }
            double lead = device._mixedFrames / (double)Rate - (now - device._startedAt);
            if (lead > MaxLeadSeconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(lead - MaxLeadSeconds, 0.05)));
                now = pace.Now;
            }
            long first = device._mixer.Mix(span);
            // The two periods before this one are still to be heard.
            device._clock.Report(first - 2.0 * frames, now);
            Interlocked.Add(ref device._mixedFrames, frames);
            Interlocked.Exchange(ref device._leadMicros, (long)(Math.Max(0, lead) * 1e6));
        }
        catch (Exception)
        {
            // An exception must not cross into native code; this period stays silent.
            span.Clear();
        }
    }

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _open = null;
    }
}
