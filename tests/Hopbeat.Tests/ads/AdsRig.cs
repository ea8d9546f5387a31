using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Ads;

/// <summary>
/// A headless game with two scenes that each hold the ad objects, as the start scene does, with
/// both networks filling (or not) on the next frame.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    private readonly LogRecorder _log;

    public AdsRig(Dictionary<string, string>? settings = null, Action? extraScene = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "hopbeat-gameads-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDir = Dir, LogToStdErr = false };
        options.Settings["ads.seed"] = "3";
        options.Settings["ads.force"] = "fill";
        options.Settings["ads.instant"] = "1";
        foreach (var kv in settings ?? new())
        {
            options.Settings[kv.Key] = kv.Value;
        }
        _log = new LogRecorder();
        Test = new TestEngine(options);
        Host.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("First", () => AdsObjects.Create()),
            new SceneDefinition("Second", () => extraScene?.Invoke()),
            // Where the menu's video control leads (its build index).
            new SceneDefinition("Videos", () => { }),
        });
        Host.Engine.Scenes.LoadImmediate(0);
        Host.RunFrames(3);
    }

    public string Dir { get; }
    /// <summary>The shared test engine underneath (its log, its clock).</summary>
    public TestEngine Test { get; }
    public HeadlessHost Host => Test.Host;
    public HouseAds Ads => HouseAds.For(Host.Engine);
    public ScriptedInput Script => Host.Script!;
    public List<(LogLevel level, string text)> Lines => _log.Lines;
    public float W => Host.Engine.Screen.width;
    public float H => Host.Engine.Screen.height;

    public void Click(System.Drawing.RectangleF r)
    {
        Script.Click(new(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.RunFrames(2);
    }

    public void CloseOverlay()
    {
        var o = Ads.Overlay!;
        Host.RunFrames(60 * 20);
        Click(o.LayoutFor(W, H).Close);
    }

    public void Dispose()
    {
        _log.Dispose();
        Test.Dispose();
        TestEngine.DeleteDir(Dir);
    }
}
