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

    /// <param name="title">The window's title; the options' title when null.</param>
    public WindowHost(EngineOptions options, string? title = null)
    {
        title ??= options.Title;
        _options = options;
        options.Headless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = EngineSettings.Of(options);
        Msaa = settings.Msaa;
        // Multisampling is chosen when the window is made. Under "auto" the window opens without
        // it, and is opened again with it only when the renderer turns out to be a GPU.
        OpenWindow(options, title, Msaa == MsaaMode.On);
        Renderer = GlInfo.Renderer();
        MsaaOn = Msaa == MsaaMode.On;
        if (Msaa == MsaaMode.Auto && Renderer.Length > 0 && !GlInfo.IsSoftware(Renderer))
        {
            Raylib.CloseWindow();
            _windowOpen = false;
            OpenWindow(options, title, msaa: true);
            MsaaOn = true;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        options.InputSource ??= new RaylibInput();
        Engine = new Engine(options);
        _windowed = CurrentRect();
        if (settings.WindowRestore)
        {
            RestorePlacement();
        }
        Engine.Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        OpenSound(options);
        bool software = GlInfo.IsSoftware(Renderer);
        PerVertexLighting = settings.Lighting switch
        {
            LightingChoice.Vertex => true,
            LightingChoice.Pixel => false,
            _ => software,
        };
        Renderer3D = new NativeRenderer(PerVertexLighting);
        Engine.AddSystem(Renderer3D);
        Engine.AddSystem(new UiRenderer());
        // The host paces frames itself (see Run), so that a frame's time can be measured up to the
        // end of the swap without the cap's wait in it.
        Raylib.SetTargetFPS(0);
        Engine.AddSystem(new AdOverlayRenderer());
        if (settings.MaxFps is int cap)
        {
            MaxFps = cap;
        }
        PresentPacing = settings.PresentPacing && GlFinish.Available;
        Log.Info($"window: renderer \"{(Renderer.Length > 0 ? Renderer : "unknown")}\", multisampling {(MsaaOn ? "on" : "off")}, lighting per {(PerVertexLighting ? "vertex" : "pixel")}, frames swapped {(PresentPacing ? "at a steady point of their slot" : "as soon as drawn")}");
    }

    private const int WindowAttempts = 4;

    private void OpenWindow(EngineOptions options, string title, bool msaa)
    {
        // Without a display the native library fails to start and then crashes the process, so
        // refuse first with words; and the probe's connection stays open until the window has its
        // own, so that the server cannot reset in between and turn the window's connection away.
        using var display = DisplayProbe.Hold();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        // A window the display refuses leaves the native library with nothing made, so it can be
        // asked again.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, title);
            if (Raylib.IsWindowReady())
            {
                break;
            }
            if (attempt == WindowAttempts)
            {
                throw new InvalidOperationException("the window could not be opened (is there a display?)");
            }
            Log.Warning($"window: the display turned the window down (try {attempt} of {WindowAttempts}); trying again");
            Thread.Sleep(200 * attempt);
        }
        _windowOpen = true;
    }


    /// <summary>The "msaa" setting as read.</summary>
    public MsaaMode Msaa { get; }

    /// <summary>Whether the window was made with 4x multisampling.</summary>
    public bool MsaaOn { get; }

    /// <summary>Light and fog per vertex (the "lighting" setting: vertex, pixel, or auto: per vertex on a CPU rasteriser).</summary>
    public bool PerVertexLighting { get; }

    /// <summary>The system that draws the scene's meshes.</summary>
    internal NativeRenderer Renderer3D { get; }

    /// <summary>The GL renderer's name, or "" when it could not be read.</summary>
    public string Renderer { get; }

    /// <summary>
    /// A cap on frames per second that overrides the game's own target and the player's (the
    /// "max-fps" setting); 0 for none, null to follow the player's cap or <c>Application.targetFrameRate</c>.
    /// </summary>
    public int? MaxFps { get; set; }

    public Engine Engine { get; }

    /// <summary>
    /// Frames are drawn to completion and swapped at a steady point of their slot, so each is seen
    /// when its positions were worked out for (the "present-pacing" setting: on unless "off"; only
    /// with a frame cap).
    /// </summary>
    public bool PresentPacing { get; }

    private readonly PresentPacer _presentPacer = new();

    // The output the player chose (kept in the preferences), else the default one. With OpenAL the
    // player can choose among its outputs; raylib's output has no choice to give.
    private void OpenSound(EngineOptions options)
    {
        var audio = Engine.GetSystem<AudioSystem>();
        if (audio == null)
        {
            return;
        }
        var outputs = EngineSettings.Of(options).RaylibAudio ? null : new OpenAlOutputs();
        string chosen = Engine.Prefs.GetString(AudioSystem.OutputPrefsKey, "");
        if (outputs != null && outputs.Names().Count > 0)
        {
            audio.Outputs = outputs;
            if (chosen.Length > 0 && audio.SwitchOutput(chosen))
            {
                return;
            }
        }
        audio.UseDevice(OpenOutput(options));
    }

    /// <summary>OpenAL Soft, which measures what is heard; raylib's output when it is missing or the "audio-output" setting says "raylib".</summary>
    private static AudioDevice? OpenOutput(EngineOptions options)
    {
        if (!EngineSettings.Of(options).RaylibAudio)
        {
            var al = OpenAlAudioDevice.TryOpen();
            if (al != null)
            {
                return al;
            }
        }
        return RaylibAudioDevice.TryOpen();
    }

    // The window's rectangle when not full screen: what is kept, and what full screen returns to.
    private (int x, int y, int w, int h) _windowed;

    private bool _fullScreen;

    /// <summary>True while the window fills its monitor without a border.</summary>
    public bool IsFullScreen => _windowOpen && _fullScreen;

    /// <summary>Fills the monitor the window is on, without a border, or goes back to the window it was (F11, Alt+Enter).</summary>
    public void ToggleFullScreen()
    {
        if (!_fullScreen)
        {
            // Borderless on the monitor the window is on: a window of that monitor's size at its
            // corner, so the game keeps drawing as it does in any window (no mode change).
            _windowed = CurrentRect();
            int monitor = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(monitor);
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowPosition((int)at.X, (int)at.Y);
            Raylib.SetWindowSize(w, h);
            _fullScreen = true;
            Log.Info($"window: full screen on monitor {monitor} ({w}x{h})");
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowSize(_windowed.w, _windowed.h);
            Raylib.SetWindowPosition(_windowed.x, _windowed.y);
            _fullScreen = false;
            Log.Info($"window: back to {_windowed.w}x{_windowed.h} at ({_windowed.x}, {_windowed.y})");
        }
    }

    private static (int x, int y, int w, int h) CurrentRect()
    {
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // The size, place and full screen the window had when it last closed; a place on no monitor now
    // is given up for the primary one.
    private void RestorePlacement()
    {
        if (WindowPlacement.Kept(Engine.Prefs) is not { } kept)
        {
            return;
        }
        var placed = WindowPlacement.Place(kept, WindowPlacement.Monitors());
        if (placed.moved)
        {
            Log.Info($"window: its place ({kept.x}, {kept.y}) is on no monitor now; opening on the primary monitor");
        }
        Raylib.SetWindowSize(placed.w, placed.h);
        Raylib.SetWindowPosition(placed.x, placed.y);
        _windowed = (placed.x, placed.y, placed.w, placed.h);
        if (WindowPlacement.KeptFullScreen(Engine.Prefs))
        {
            ToggleFullScreen();
        }
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            ToggleFullScreen();
        }
        else if (!IsFullScreen)
        {
            _windowed = CurrentRect();
        }
    }

    /// <summary>Called inside the frame's drawing, before the engine's render systems, to clear.</summary>
    public Color32 ClearColor { get; set; } = new(12, 10, 28, 255);

    /// <summary>Frames drawn so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Raised after each frame is drawn and swapped (benchmarks and the run report read it).</summary>
    public event Action<FrameTiming>? FrameDone;

    /// <summary>
    /// Raised once each frame is drawn, before it is shown: a handler may read the picture with
    /// <see cref="ReadFrame"/>, to watch a change frame by frame in one run of the real clock.
    /// </summary>
    public event Action? FrameDrawn;

    /// <summary>The picture of the frame being drawn; valid only inside a <see cref="FrameDrawn"/> handler.</summary>
    public Texture2D ReadFrame() => Screenshot.Read();

    /// <summary>
    /// When set, a run's first frame is timed from the previous run's last frame rather than from
    /// the call: a caller that runs a frame at a time (a tool walking the screens) sees the game's
    /// clock go on as in play, the time it spent between calls included (one frame's delta is capped).
    /// </summary>
    public bool ClockRunsBetweenRuns { get; set; }

    private double? _lastFrameStart;

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames have been drawn.</summary>
    public void Run(int? maxFrames = null, string? screenshotPath = null)
    {
        // Real time is the engine's clock, the one the audio output's reports are stamped with.
        var clock = Engine.Time.clock;
        double last = ClockRunsBetweenRuns && _lastFrameStart is double before ? before : clock.Seconds;
        while (!Raylib.WindowShouldClose() && !Engine.App.QuitRequested)
        {
            double frameStart = clock.Seconds;
            float dt = (float)(frameStart - last);
            last = frameStart;
            _lastFrameStart = frameStart;
            HandleWindowKeys();
            Engine.Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(ClearColor.r, ClearColor.g, ClearColor.b, ClearColor.a));
            Engine.Step(dt);
            Frames++;
            FrameDrawn?.Invoke();
            bool final = maxFrames.HasValue && Frames >= maxFrames.Value;
            if (final && screenshotPath != null)
            {
                Screenshot.SaveWindow(screenshotPath);
            }
            double beforeSwap = clock.Seconds - frameStart;
            int fps = MaxFps ?? Engine.App.PlayerFrameCap ?? Engine.App.targetFrameRate;
            double held = 0, ready = 0;
            bool paced = PresentPacing && fps > 0;
            if (paced)
            {
                Rlgl.DrawRenderBatchActive();
                GlFinish.Run();
                ready = clock.Seconds - frameStart;
                held = _presentPacer.Wait(clock, frameStart, ready, 1.0 / fps);
            }
            Raylib.EndDrawing();
            double shown = clock.Seconds - frameStart;
            if (paced)
            {
                _presentPacer.Swapped(shown - ready - held);
            }
            // The frame's own cost leaves out the hold before the swap, as it does the cap's wait.
            double whole = shown - held;
            FrameDone?.Invoke(new FrameTiming(whole, beforeSwap));
            var audio = Engine.GetSystem<AudioSystem>();
            if (audio != null)
            {
                // Where the music is when the frame is seen: a held frame at its present point and
                // swap; otherwise about one frame's work and swap after its start.
                audio.LookAhead = paced ? _presentPacer.SeenAt : audio.LookAhead + (shown - audio.LookAhead) * 0.05;
            }
            // Every frame keeps its slot, the last one of a run too: callers that run a frame at a
            // time (tests, tools) see the clock advance as in play.
            if (fps > 0)
            {
                FramePacer.WaitUntil(clock, frameStart, 1.0 / fps);
            }
            if (final)
            {
                break;
            }
        }
    }

    public void Dispose()
    {
        if (_windowOpen)
        {
            bool full = IsFullScreen;
            WindowPlacement.Save(Engine.Prefs, full ? _windowed : CurrentRect(), full);
            if (full)
            {
                // The library keeps window flags from one window to the next in a process.
                Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            }
        }
        Engine.Prefs.Save();
        Engine.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
