using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Library;

/// <summary>
/// One start of the whole game, headless, from its start scene, over a data folder that outlives
/// it (so the next start finds what this one kept): runs until the menu's library is built and the
/// catalogue request has ended, then says what the library lists and what the log said.
/// </summary>
internal sealed class GameStart
{
    public required List<string> Titles { get; init; }
    public required CatalogueFetch Outcome { get; init; }
    public required List<(LogLevel Level, string Message)> Lines { get; init; }

    public bool Said(LogLevel level, string part) => Lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));

    public static GameStart Run(string dataDir, string songServer, params (string key, string value)[] settings)
    {
        var options = new EngineOptions { DataDir = dataDir, LogToStdErr = false };
        options.Settings["song-server"] = songServer;
        options.Settings["ads.force"] = "fill";
        options.Settings["ads.instant"] = "1";
        foreach (var (key, value) in settings)
        {
            options.Settings[key] = value;
        }
        using var test = new TestEngine(options);
        Assert.True(GameLauncher.Boot(test.Host.Engine, null));
        CatalogueUpdater? updater = null;
        // The request runs in real time on its own thread; the menu's rows then come in the game's own time.
        test.RunUntil(() =>
        {
            updater ??= test.Engine.FindObjectOfType<CatalogueUpdater>();
            return updater is { Outcome: not CatalogueFetch.Running };
        }, TimeSpan.FromSeconds(60));
        test.RunUntil(() => SoundLoader.instance is { SongHolders.Length: > 0 }, 60 * 60);
        Assert.True(updater != null, "no catalogue updater was made");
        Assert.True(updater!.Outcome != CatalogueFetch.Running, "the catalogue request never ended");
        var rows = SoundLoader.instance?.SongHolders ?? Array.Empty<GameObject?>();
        var titles = rows.Select(r => r?.GetComponent<SongHolder>()?.song?.name ?? "?").ToList();
        return new GameStart { Titles = titles, Outcome = updater.Outcome, Lines = test.Logs.ToList() };
    }
}
