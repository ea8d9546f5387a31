using Hopbeat.Platform;

namespace Hopbeat.Tests.Settings;

/// <summary>
/// A sound output that can be pulled out: it plays like the null device (virtual, mixing as engine
/// time passes) until <see cref="Unplug"/>, after which it says it is no longer connected.
/// </summary>
internal sealed class UnpluggableOutput(string name) : AudioDevice
{
    private readonly NullAudioDevice _inner = new();
    private volatile bool _connected = true;

    public override string Name => name;
    public override int SampleRate => _inner.SampleRate;
    public override bool IsVirtual => true;
    public override double LatencySeconds => 0;
    public override bool Connected => _connected;
    public bool Disposed { get; private set; }

    public void Unplug() => _connected = false;

    public override double HeardFrame(double now) => _inner.HeardFrame(now);

    internal override void Start(SoftwareMixer mixer, OutputPace pace) => _inner.Start(mixer, pace);

    public override void Advance(double seconds) => _inner.Advance(seconds);

    public override void Dispose()
    {
        Disposed = true;
        _inner.Dispose();
    }
}
