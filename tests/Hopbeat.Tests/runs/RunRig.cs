using Glimmo.Tamba;
using Hopbeat.Autoplay;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// The headless game from its start scene with the autoplay bot and the run recorder installed,
/// house ads that answer at once, and a content folder whose only song asset (the default) is the
/// 20-second 120 BPM fixture song, so that a whole run takes half a minute of game time.
/// </summary>
internal sealed class RunRig : IDisposable
{
    private readonly LogRecorder _log;

    /// <param name="song">For the bot's --song: a catalogue ID or a music file of the player's own.</param>
    /// <param name="video">For --video: a video file to play the run over.</param>
    public RunRig(bool adsFill = true, int missAt = 0, bool revive = false, int seed = 7, string? video = null, string? song = null, string? dir = null,
        (string key, string value)[]? settings = null)
    {
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "hopbeat-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        ReportPath = Path.Combine(Dir, "report.json");
        var options = new EngineOptions { DataDir = Dir, LogToStdErr = false, ContentRoot = MakeContent(Dir) };
        options.Settings["autoplay"] = "1";
        options.Settings["report"] = ReportPath;
        options.Settings["ads.seed"] = "3";
        options.Settings["ads.force"] = adsFill ? "fill" : "fail";
        options.Settings["ads.instant"] = "1";
        options.Settings["ads.rewarded.seconds"] = "1";
        if (song != null)
        {
            options.Settings["song"] = song;
        }
        foreach (var (key, value) in settings ?? Array.Empty<(string, string)>())
        {
            options.Settings[key] = value;
        }
        if (missAt > 0)
        {
            options.Settings["autoplay-miss"] = missAt.ToString();
            options.Settings["autoplay-revive"] = revive ? "1" : "0";
        }
        if (video != null)
        {
            options.Settings["video"] = video;
        }
        _log = new LogRecorder();
        Test = new TestEngine(options);
        Util.Seed(seed);
        Host.Engine.App.OpenUrlsForReal = false;
        Bot = AutoplayBot.Install(Host.Engine);
        Recorder = RunRecorder.Install(Host.Engine);
        Assert.True(GameLauncher.Boot(Host.Engine, null));
    }

    public const string SongTitle = "Fixture Twenty";

    /// <summary>The game's content with the short song as its one song asset.</summary>
    private static string MakeContent(string dir)
    {
        string content = Path.Combine(dir, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        foreach (var f in Directory.GetFiles(Path.Combine(content, "Songs")))
        {
            File.Delete(f);
        }
        File.Copy(FixturePath("song20-120.ogg"), Path.Combine(content, "Music", "song20-120.ogg"));
        File.WriteAllText(Path.Combine(content, "Songs", SongTitle + ".json"),
            $"{{\"title\": \"{SongTitle}\", \"bpm\": 120, \"clip\": \"Music/song20-120.ogg\", \"catalogueId\": null, \"default\": true}}");
        return content;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    public static string FixturePath(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? ".", "tests", "fixtures", "audio", name);
    }

    /// <summary>A committed video fixture (tools/make-video-fixtures.sh): 4 s, 30 fps, a tick in the sound every second.</summary>
    public static string VideoPath(string name) => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(FixturePath("x"))!)!, "video", name);

    public string Dir { get; }
    public string ReportPath { get; }
    /// <summary>The shared test engine underneath (its log, its clock).</summary>
    public TestEngine Test { get; }
    public HeadlessHost Host => Test.Host;
    public AutoplayBot Bot { get; }
    public RunRecorder Recorder { get; }
    public List<(LogLevel level, string text)> Lines => _log.Lines;

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public HouseAds Ads => HouseAds.For(Host.Engine);

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        _log.Dispose();
        Test.Dispose();
        TestEngine.DeleteDir(Dir);
    }
}
