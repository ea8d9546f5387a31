using Hopbeat.Platform;

namespace Hopbeat.Tests.Support;

/// <summary>
/// A fresh headless engine over a temporary data folder, with the log lines it wrote. Dispose
/// shuts the engine down and deletes the folder (unless the folder was handed in).
/// </summary>
public sealed class TestEngine : IDisposable
{
    private static readonly List<Action> Resets = new();
    private static int _alive;

    private readonly bool _ownsDir;
    private readonly List<(LogLevel Level, string Message)> _logs = new();
    private readonly object _logGate = new();

    public TestEngine(float frameSeconds = 1f / 60f, string? dataDir = null, Action<EngineOptions>? configure = null)
        : this(Options(dataDir, configure), ownsDir: dataDir == null, frameSeconds)
    {
    }

    /// <summary>An engine on options a rig has set up itself; its data folder stays (the rig owns it).</summary>
    public TestEngine(EngineOptions options, float frameSeconds = 1f / 60f)
        : this(options, ownsDir: false, frameSeconds)
    {
    }

    private TestEngine(EngineOptions options, bool ownsDir, float frameSeconds)
    {
        Starting();
        _ownsDir = ownsDir;
        DataDir = options.DataDir ?? throw new ArgumentException("a test engine needs a data folder of its own", nameof(options));
        Log.Written += OnLog;
        Host = new HeadlessHost(options, frameSeconds) { KeepsToDecoders = true };
        Host.Engine.App.OpenUrlsForReal = false;
    }

    private static EngineOptions Options(string? dataDir, Action<EngineOptions>? configure)
    {
        var options = new EngineOptions { DataDir = dataDir ?? NewDataDir(), LogToStdErr = false };
        configure?.Invoke(options);
        return options;
    }

    /// <summary>A test engine whose screen is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static TestEngine Sized(int width, int height) => new(configure: o =>
    {
        o.Width = width;
        o.Height = height;
    });

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public string DataDir { get; }
    public ScriptedInput Script => Host.Script!;

    /// <summary>A new, empty folder under the system's temporary folder.</summary>
    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames of the engine's own time.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>Steps until the condition holds, no faster than real time, for at most <paramref name="limit"/> of it (see <see cref="RealTimeFrames"/>).</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit) => Host.RunUntil(condition, limit);

    public IReadOnlyList<(LogLevel Level, string Message)> Logs
    {
        get
        {
            lock (_logGate)
            {
                return _logs.ToArray();
            }
        }
    }

    public IEnumerable<string> Lines(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Message);

    public void ClearLogs()
    {
        lock (_logGate)
        {
            _logs.Clear();
        }
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (_logGate)
        {
            _logs.Add((level, message));
        }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        Ended();
        if (_ownsDir)
        {
            DeleteDir(DataDir);
        }
    }

    /// <summary>
    /// Adds what clears the single instances that code under test keeps outside any engine (the
    /// game's, for the game tests). It runs when the first of a test's engines or windows starts and
    /// after the last one has shut down, so that no test sees what another left behind.
    /// </summary>
    public static void AddReset(Action reset)
    {
        lock (Resets)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    /// <summary>An engine or a window of a test is about to start (windows call it too).</summary>
    internal static void Starting()
    {
        if (Interlocked.Increment(ref _alive) == 1)
        {
            RunResets();
        }
    }

    /// <summary>An engine or a window of a test has shut down.</summary>
    internal static void Ended()
    {
        if (Interlocked.Decrement(ref _alive) == 0)
        {
            RunResets();
        }
    }

    private static void RunResets()
    {
        Action[] all;
        lock (Resets)
        {
            all = Resets.ToArray();
        }
        foreach (var reset in all)
        {
            reset();
        }
    }

    public static void DeleteDir(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
