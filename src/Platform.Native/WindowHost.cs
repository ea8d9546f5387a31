using System.Diagnostics;
using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Runs an engine in a raylib window: the real clock (one frame's delta capped), the window's
/// input, drawing by the render systems, and an optional screenshot after a set number of frames.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly EngineOptions _options;
    private bool _windowOpen;

    public WindowHost(EngineOptions options, string title = "Hopbeat")
    {
        _options = options;
        options.Headless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        options.InputSource ??= new RaylibInput();
        Engine = new Engine(options);
        Engine.Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.GetSystem<AudioSystem>()?.UseDevice(OpenOutput(options));
        Engine.AddSystem(new NativeRenderer());
        Engine.AddSystem(new UiRenderer());
        Raylib.SetTargetFPS(Engine.App.targetFrameRate);
        Engine.AddSystem(new AdOverlayRenderer());
    }

    public Engine Engine { get; }

    /// <summary>OpenAL Soft, which measures what is heard; raylib's output when it is missing or the "audio-output" setting says "raylib".</summary>
    private static AudioDevice? OpenOutput(EngineOptions options)
    {
        options.Settings.TryGetValue("audio-output", out var wanted);
        if (wanted != "raylib")
        {
            var al = OpenAlAudioDevice.TryOpen();
            if (al != null)
            {
                return al;
            }
        }
        return RaylibAudioDevice.TryOpen();
    }

    /// <summary>Called inside the frame's drawing, before the engine's render systems, to clear.</summary>
    public Raylib_cs.Color ClearColor { get; set; } = new(12, 10, 28, 255);

    /// <summary>Frames drawn so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Raised after each frame is drawn (benchmarks read the CPU time here).</summary>
    public event Action<double>? FrameDone;

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames have been drawn.</summary>
    public void Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int fps = Engine.App.targetFrameRate;
        while (!Raylib.WindowShouldClose() && !Engine.App.QuitRequested)
        {
            if (fps != Engine.App.targetFrameRate)
            {
                fps = Engine.App.targetFrameRate;
                Raylib.SetTargetFPS(fps);
            }
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            long cpuStart = Stopwatch.GetTimestamp();
            Engine.Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ClearColor);
            Engine.Step(dt);
            Frames++;
            bool last1 = maxFrames.HasValue && Frames >= maxFrames.Value;
            if (last1 && screenshotPath != null)
            {
                Screenshot.SaveWindow(screenshotPath);
            }
            double cpu = Stopwatch.GetElapsedTime(cpuStart).TotalSeconds;
            Raylib.EndDrawing();
            FrameDone?.Invoke(cpu);
            if (last1)
            {
                break;
            }
        }
    }

    public void Dispose()
    {
        Engine.Prefs.Save();
        Engine.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
