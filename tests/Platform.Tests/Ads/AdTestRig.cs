/*
 * Builds a temporary data and content folder, writes the settings files a test asks for, and
 * starts a headless engine with the house ad networks on top. Tests then step frames through Host,
 * feed input through Script and read log lines from Lines. Disposing it stops the engine and
 * deletes the folders.
 */
using Hopbeat.Platform.Ads;

namespace Hopbeat.Platform.Tests.Ads;

/// <summary>A headless engine with the house networks set up for a test, and its log lines.</summary>
internal sealed class AdTestRig : IDisposable
{
    private readonly LogRecorder _log;

    public AdTestRig(Dictionary<string, string>? settings = null, string? dataFileJson = null, string? contentFileJson = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "hopbeat-ads-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(content);
        var data = Path.Combine(Dir, "data");
        Directory.CreateDirectory(data);
        if (dataFileJson != null)
        {
            File.WriteAllText(Path.Combine(data, AdSettings.FileName), dataFileJson);
        }
        if (contentFileJson != null)
        {
            File.WriteAllText(Path.Combine(content, AdSettings.FileName), contentFileJson);
        }
        var options = new EngineOptions { DataDir = data, ContentRoot = content, LogToStdErr = false };
        // Set before the test's own settings are copied in, so runs are repeatable by default and
        // a test can still choose another seed.
        options.Settings["ads.seed"] = "7";
        foreach (var kv in settings ?? new())
        {
            options.Settings[kv.Key] = kv.Value;
        }
        // Recording starts before the engine does, so warnings logged while the settings load are
        // caught too.
        _log = new LogRecorder();
        Test = new TestEngine(options);
        Ads = HouseAds.For(Host.Engine);
    }

    public string Dir { get; }
    /// <summary>The shared test engine underneath (its log, its clock).</summary>
    public TestEngine Test { get; }
    public HeadlessHost Host => Test.Host;
    public HouseAds Ads { get; }
    public ScriptedInput Script => Host.Script!;
    public List<(LogLevel level, string text)> Lines => _log.Lines;

    public float W => Host.Engine.Screen.width;
    public float H => Host.Engine.Screen.height;

    public static System.Numerics.Vector2 Centre(System.Drawing.RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Clicks a point and runs the two frames the press and release take.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Script.Click(at);
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        _log.Dispose();
        Test.Dispose();
        // Comes last, once the engine has stopped using the folder.
        TestEngine.DeleteDir(Dir);
    }
}
