using Hopbeat.Platform;

namespace Hopbeat.Tests.Support;

/// <summary>
/// A fresh headless engine over a temporary data folder, with the log lines it wrote. Dispose
/// shuts the engine down and deletes the folder (unless the folder was handed in).
/// </summary>
public sealed class TestEngine : IDisposable
{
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
        _ownsDir = ownsDir;
        DataDir = options.DataDir ?? throw new ArgumentException("a test engine needs a data folder of its own", nameof(options));
        Log.Written += OnLog;
        Host = new HeadlessHost(options, frameSeconds);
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

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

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
        if (_ownsDir)
        {
            DeleteDir(DataDir);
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
