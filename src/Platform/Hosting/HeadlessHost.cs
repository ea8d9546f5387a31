namespace Hopbeat.Platform;

/// <summary>
/// Runs an engine with no window and no native library: each frame advances time by a fixed step,
/// as fast as the CPU allows. Tests and the headless command line use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null, float frameSeconds = 1f / 60f)
    {
        options ??= new EngineOptions();
        options.Headless = true;
        Engine = new Engine(options);
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }
    public float FrameSeconds { get; set; }

    public ScriptedInput? Script => Engine.Input.Source as ScriptedInput;

    public void Step() => Engine.Step(FrameSeconds);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.App.QuitRequested; i++)
        {
            Engine.Step(FrameSeconds);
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
            Engine.Step(FrameSeconds);
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
