using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// A headless game from its start scene with the autoplay bot and the run recorder installed, the
/// 20-second 120 BPM fixture song as the default song, and house ads that answer at once.
/// </summary>
internal sealed class RunRig : IDisposable
{
    private readonly Action<LogLevel, string> _listener;

    public RunRig(bool adsFill = true, int missAt = 0, bool revive = false, float movingChance = 0.2f, int seed = 7)
    {
        GameStatics.ResetAll();
        Util.Seed(seed);
        Dir = Path.Combine(Path.GetTempPath(), "hopbeat-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        ReportPath = Path.Combine(Dir, "report.json");
        var options = new EngineOptions { DataDir = Dir, LogToStdErr = false };
        options.Settings["autoplay"] = "1";
        options.Settings["report"] = ReportPath;
        options.Settings["ads.seed"] = "3";
        options.Settings["ads.force"] = adsFill ? "fill" : "fail";
        options.Settings["ads.instant"] = "1";
        options.Settings["ads.rewarded.seconds"] = "1";
        if (missAt > 0)
        {
            options.Settings["autoplay-miss"] = missAt.ToString();
            options.Settings["autoplay-revive"] = revive ? "1" : "0";
        }
        _listener = (level, line) =>
        {
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        };
        Log.Written += _listener;
        Host = new HeadlessHost(options);
        Host.Engine.App.OpenUrlsForReal = false;
        Bot = AutoplayBot.Install(Host.Engine);
        Recorder = RunRecorder.Install(Host.Engine);
        Host.Engine.Scenes.SetBuildList(FixtureGame.BuildList(() => new Song("Fixture Twenty", 120, Clip), movingChance));
        Host.Engine.Scenes.LoadImmediate(0);
    }

    /// <summary>The short song, decoded once for all runs.</summary>
    public static AudioClip Clip => _clip ??= AudioClip.FromOggFile(FixturePath("song20-120.ogg"));

    private static AudioClip? _clip;

    public static string FixturePath(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? ".", "tests", "fixtures", "audio", name);
    }

    public string Dir { get; }
    public string ReportPath { get; }
    public HeadlessHost Host { get; }
    public AutoplayBot Bot { get; }
    public RunRecorder Recorder { get; }
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public HouseAds Ads => HouseAds.For(Host.Engine);

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Log.Written -= _listener;
        Host.Dispose();
        GameStatics.ResetAll();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
