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

    private void StepOnce()
    {
        Clock?.Advance(FrameSeconds);
        Engine.Step(FrameSeconds);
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
