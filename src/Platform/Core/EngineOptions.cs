namespace Hopbeat.Platform;

/// <summary>How an engine is set up: by the command line for the game, by the test for a test.</summary>
public sealed class EngineOptions
{
    /// <summary>
    /// The application's short name: its data and log folders and its log file take it. A plain
    /// file name (letters, digits, '-', '_', '.'), not "." or "..".
    /// </summary>
    public string AppName { get; set; } = "game";

    /// <summary>The application's name as people read it: the window's title.</summary>
    public string Title { get; set; } = "Game";

    /// <summary>The application's version, as its log's first line and its settings show it; empty when it has none.</summary>
    public string Version { get; set; } = "";

    /// <summary>Overrides the XDG data folder (preferences, caches, libraries) and puts logs beneath it.</summary>
    public string? DataDir { get; set; }

    public string? ContentRoot { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public bool Headless { get; set; } = true;
    public bool LogToStdErr { get; set; } = true;
    public IInputSource? InputSource { get; set; }

    /// <summary>Real time for the engine; when null, a <see cref="ManualClock"/> headless and the machine's clock in a window.</summary>
    public IClock? Clock { get; set; }

    /// <summary>
    /// The clock of waits on the world outside the engine (a file opening, a download, a device
    /// settling), which take real time however the engine's own clock moves; the machine's
    /// monotonic clock when null, headless too.
    /// </summary>
    public IClock? WorldClock { get; set; }

    /// <summary>Tests may ask for a component's exception to fail the step instead of being logged.</summary>
    public bool RethrowComponentExceptions { get; set; }

    /// <summary>
    /// Settings by name, as given (addresses, ids, tuning). Subsystems read them typed, through
    /// <see cref="Engine.Settings"/> or the application's own record, never by name.
    /// </summary>
    public SettingsBag Settings { get; } = new();
}
