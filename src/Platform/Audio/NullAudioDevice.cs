namespace Hopbeat.Platform;

/// <summary>
/// The device used headless or when no sound card opens: it mixes as the engine's time advances and
/// throws the sound away (or keeps it, for tests that listen to the mix).
/// </summary>
public sealed class NullAudioDevice : AudioDevice
{
    private const int BlockFrames = 1024;

    private readonly float[] _block = new float[BlockFrames * 2];
    private SoftwareMixer? _mixer;
    private double _pendingFrames;
    private List<float>? _recording;

    public NullAudioDevice(int sampleRate = 48000)
    {
        SampleRate = sampleRate;
    }

    public override string Name => "null";
    public override int SampleRate { get; }
    public override bool IsVirtual => true;
    public override double LatencySeconds => 0;

    /// <summary>What is mixed is heard: the engine's time is the device's.</summary>
    public override double HeardFrame(double now) => _mixer?.MixedFrames ?? double.NaN;

    /// <summary>Starts keeping the mixed sound (interleaved stereo) in <see cref="Recording"/>, with room for <paramref name="capacityFrames"/> frames made ahead.</summary>
    public void StartRecording(int capacityFrames = 0) => _recording = new List<float>(Math.Max(0, capacityFrames) * 2);

    public IReadOnlyList<float> Recording => _recording ?? (IReadOnlyList<float>)Array.Empty<float>();

    internal override void Start(SoftwareMixer mixer, OutputPace pace) => _mixer = mixer;

    public override void Advance(double seconds)
    {
        if (_mixer == null || !(seconds > 0))
        {
            return;
        }
        _pendingFrames += seconds * SampleRate;
        // A hair of tolerance, so that 1/60 s at 48 kHz is 800 frames and not 799 plus a carry.
        long frames = (long)Math.Floor(_pendingFrames + 1e-6);
        _pendingFrames -= frames;
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, BlockFrames);
            var span = _block.AsSpan(0, n * 2);
            _mixer.Mix(span);
            if (_recording != null)
            {
                foreach (var s in span)
                {
                    _recording.Add(s);
                }
            }
            frames -= n;
        }
    }
}
