namespace Hopbeat.Platform;

/// <summary>
/// Runs an engine with no window and no native library: each frame advances time by a fixed step,
/// as fast as the CPU allows. Tests and the headless command line use it. Unless the options name
/// a clock of their own, real time is a <see cref="ManualClock"/> that each frame moves by its step.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null, float frameSeconds = 1f / 60f)
    {
        options ??= new EngineOptions();
        options.Headless = true;
        bool ownClock = options.Clock == null;
        Engine = new Engine(options);
        FrameSeconds = frameSeconds;
        Clock = ownClock ? Engine.Time.clock as ManualClock : null;
    }

    /// <summary>The clock each frame moves on, or null when the options brought a clock of their own.</summary>
    public ManualClock? Clock { get; }

    public Engine Engine { get; }
    public float FrameSeconds { get; set; }

    public ScriptedInput? Script => Engine.Input.Source as ScriptedInput;

    public void Step() => StepOnce();

    /// <summary>
    /// When set, a frame waits for the sound decoders before it mixes: a frame's step of each
    /// playing sound must be decoded first, as a real-time output would have had it. Frames run
    /// far faster than real time, so a decoder that a busy machine leaves behind would otherwise
    /// hold the music (and all that follows it) silent for a varying number of frames. A sound
    /// whose decoder makes no progress for <see cref="StallLimit"/> (a stalled download, say) is
    /// not waited for again until it does.
    /// </summary>
    public bool KeepsToDecoders { get; set; }

    /// <summary>How long a decoder may make no progress at all before frames go on without it.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromMilliseconds(250);

    private readonly (PcmBuffer? pcm, long frames)[] _stalled = new (PcmBuffer?, long)[4];
    private int _nextStalled;

    private void StepOnce()
    {
        if (KeepsToDecoders)
        {
            WaitForDecoders();
        }
        Clock?.Advance(FrameSeconds);
        Engine.Step(FrameSeconds);
    }

    private void WaitForDecoders()
    {
        if (Engine.GetSystem<AudioSystem>() is not { } audio || !audio.Device.IsVirtual)
        {
            return;
        }
        var mixer = audio.Mixer;
        int frames = (int)Math.Ceiling(FrameSeconds * mixer.Rate) + 1;
        PcmBuffer? watched = null;
        long watchedFrames = 0;
        long progressAt = 0;
        while (mixer.StreamBehind(frames, _stalled) is { } behind)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            long decoded = behind.Frames;
            if (!ReferenceEquals(behind, watched) || decoded != watchedFrames)
            {
                (watched, watchedFrames, progressAt) = (behind, decoded, now);
            }
            else if (System.Diagnostics.Stopwatch.GetElapsedTime(progressAt, now) >= StallLimit)
            {
                _stalled[_nextStalled] = (behind, decoded);
                _nextStalled = (_nextStalled + 1) % _stalled.Length;
                Log.Info($"headless: a sound's decoder made no progress for {StallLimit.TotalSeconds:0.##} s at frame {decoded}; frames go on without it");
                continue;
            }
            Thread.Sleep(1);
        }
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.App.QuitRequested; i++)
        {
            StepOnce();
        }
    }

    /// <summary>Steps until the condition holds; returns false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (Engine.App.QuitRequested)
            {
                return false;
            }
            StepOnce();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
