using System.Globalization;

namespace Hopbeat.Platform;

/// <summary>
/// Owns the output device and the mixer. Starts on the null device; a host with a sound card
/// switches it to a real one. On the null device it mixes each frame's worth of engine time. A real
/// device is watched (<see cref="OutputPace"/>): while it does not keep time the music goes on by
/// the engine's real-time clock, and the mix is made for it.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private const int CatchUpBlock = 1024;

    private readonly float[] _discard = new float[CatchUpBlock * 2];
    private bool _announced;
    private double? _offsetMs;
    private double _lookAhead;
    private double _frameStart;
    private OutputPace? _pace;

    /// <param name="device">The output; the null device when none is given.</param>
    /// <param name="clock">Real time, which device reports are stamped with: the engine's clock (the machine's when none is given).</param>
    public AudioSystem(AudioDevice? device = null, IClock? clock = null)
    {
        Clock = clock ?? SystemClock.Instance;
        Device = device ?? new NullAudioDevice();
        Mixer = new SoftwareMixer(Device.SampleRate);
        Device.Start(Mixer, PaceFor(Device));
    }

    public AudioDevice Device { get; private set; }
    public SoftwareMixer Mixer { get; }

    /// <summary>Real time for the audio: the engine's clock.</summary>
    public IClock Clock { get; }

    /// <summary>The watch on a real device's timekeeping (null on the null device).</summary>
    public OutputPace? Pace => _pace;

    private OutputPace PaceFor(AudioDevice device)
    {
        var pace = new OutputPace(Clock, device.SampleRate, device.QueueFrames);
        _pace = device.IsVirtual ? null : pace;
        return pace;
    }

    /// <summary>The running engine's audio.</summary>
    public static AudioSystem Current =>
        Engine.Current.GetSystem<AudioSystem>() ?? throw new InvalidOperationException("the engine has no audio system");

    /// <summary>The preferences key the chosen output's name is kept under ("" or absent: the default output).</summary>
    public const string OutputPrefsKey = "audio-output-device";

    /// <summary>The outputs the host can play on, by name; null when it has no choice to give (headless).</summary>
    public IAudioOutputs? Outputs { get; set; }

    /// <summary>The name of the output chosen and playing, or null for the default output.</summary>
    public string? OutputName { get; private set; }

    /// <summary>Why the chosen output is not the one playing (it has gone), for the player; null when all is well.</summary>
    public string? OutputNotice { get; set; }

    /// <summary>
    /// Plays on the named output (null: the default one). An output that cannot be opened, or that
    /// is not in the host's list, gives way to the default one, and <see cref="OutputNotice"/> says
    /// so. False when nothing could be opened (the sound then goes nowhere, on the null device).
    /// </summary>
    public bool SwitchOutput(string? name)
    {
        if (Outputs == null)
        {
            return false;
        }
        string? notice = null;
        if (name != null && !Outputs.Names().Contains(name))
        {
            Log.Warning($"audio: the output \"{name}\" is not there; playing on the default output");
            notice = $"\"{name}\" is not connected: playing on the default output";
            name = null;
        }
        // Only one output is open at a time: the old one closes first, the mix meanwhile on the null device.
        UseDevice(new NullAudioDevice());
        var device = Outputs.Open(name);
        if (device == null && name != null)
        {
            notice = $"\"{name}\" could not be opened: playing on the default output";
            name = null;
            device = Outputs.Open(null);
        }
        OutputNotice = notice;
        if (device == null)
        {
            OutputName = null;
            return false;
        }
        UseDevice(device);
        OutputName = name;
        return true;
    }

    /// <summary>The preferences key the calibrated offset is kept under.</summary>
    public const string OffsetPrefsKey = "audio-offset-ms";

    /// <summary>
    /// How much later than the device says the player hears the sound, in milliseconds (wireless
    /// headphones, a slow amplifier); playing positions are moved back by it. From the
    /// "audio-offset-ms" setting, else the preferences (the sync screen keeps it there), unless set.
    /// </summary>
    public double OffsetMs
    {
        get => _offsetMs ??= ReadOffsetSetting();
        set => _offsetMs = double.IsFinite(value) ? Math.Clamp(value, -1000, 1000) : 0;
    }

    private double ReadOffsetSetting()
    {
        if (Engine == null)
        {
            return 0;
        }
        if (Engine.Settings.AudioOffsetMs is double given)
        {
            return given;
        }
        float kept = Engine.Prefs.GetFloat(OffsetPrefsKey, 0f);
        return float.IsFinite(kept) ? Math.Clamp(kept, -1000, 1000) : 0;
    }

    /// <summary>
    /// Moves output to <paramref name="device"/>; with null (no device could be opened) output stays
    /// on the null device. Playing sounds carry on from where they are.
    /// </summary>
    public void UseDevice(AudioDevice? device)
    {
        if (device == null)
        {
            Announce();
            return;
        }
        var old = Device;
        var pace = PaceFor(device);
        lock (Mixer.Gate)
        {
            Mixer.Rate = device.SampleRate;
            Device = device;
        }
        old.Dispose();
        device.Start(Mixer, pace);
        _announced = true;
        Log.Info($"audio: output on {device.Name} at {device.SampleRate} Hz, latency {device.LatencySeconds * 1000:0} ms");
    }

    private void Announce()
    {
        if (!_announced && Device.IsVirtual)
        {
            _announced = true;
            Log.Info("audio: no output device, using the null device");
        }
    }

    /// <summary>Seconds on the clock that device reports are stamped with: the engine's real-time clock.</summary>
    public double Now => Clock.Seconds;

    /// <summary>
    /// The output frame heard at <paramref name="at"/> (seconds on <see cref="Now"/>'s clock): the
    /// device's word while it keeps time, real time's from the last frame it played while it does
    /// not; NaN before the device has said anything.
    /// </summary>
    public double HeardFrame(double at)
    {
        double frame = Device.HeardFrame(at);
        return _pace == null ? frame : _pace.HeardFrame(frame, at);
    }

    /// <summary>Output frames heard per frame of real time: the device's measured rate, 1 while it does not keep time.</summary>
    public double HeardRate => _pace == null || _pace.KeepsTime ? Device.MeasuredRate : 1.0;

    /// <summary>
    /// Seconds from the start of a frame to the moment it is shown; a window host measures it.
    /// Heard positions are read for that moment, so that the picture shows where the music is
    /// when the picture is seen.
    /// </summary>
    public double LookAhead
    {
        get => _lookAhead;
        set => _lookAhead = double.IsFinite(value) ? Math.Clamp(value, 0, 0.1) : 0;
    }

    /// <summary>The moment (on <see cref="Now"/>'s clock) that this frame's heard positions are for: its start plus <see cref="LookAhead"/>.</summary>
    public double FrameClock => _frameStart > 0 ? _frameStart + _lookAhead : Now;

    public override void BeginFrame()
    {
        _frameStart = Now;
        Announce();
        if (Device.IsVirtual)
        {
            Device.Advance(Engine.Time.unscaledDeltaTime);
            return;
        }
        var pace = _pace;
        if (pace == null)
        {
            return;
        }
        pace.Watch(Device.HeardFrame(_frameStart), Device.PlayedFrames, Device.Underruns, Mixer.MixedFrames);
        // A device that takes nothing: the music goes on, mixed here and thrown away, so that
        // what plays when it comes back is where the music has got to. At most a second a frame.
        long behind = Math.Min(pace.Behind(Mixer.MixedFrames, FrameClock), Mixer.Rate);
        while (behind > 0)
        {
            int n = (int)Math.Min(behind, CatchUpBlock);
            Mixer.MixMusic(_discard.AsSpan(0, n * 2));
            behind -= n;
        }
    }

    public override void Dispose()
    {
        Device.Dispose();
    }
}
