/*
 * Plays whole runs through RunRig, whose bot presses the pointer while its recorder counts
 * landings and writes a JSON report. Each test steps frames until a panel, game state or scene
 * appears, then compares the live managers, the recorder, the stored preferences and the report
 * with one another. The four endings covered are a completed song, a miss without a revive, a miss
 * with a rewarded video, and a miss when no video is available. GameManager.Instance is replaced
 * when the scene is rebuilt, so tests that outlive a run hold on to the old manager for
 * comparison.
 */
using System.Text.Json;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Runs;

/// <summary>Whole runs, headless, from the start scene on, played by the autoplay bot through the pointer.</summary>
public class AutoplayRunTests
{
    /// <summary>
    /// 1800 frames are 30 s at 60 a second, enough for the 20 s song with time to spare for
    /// starting and ending.
    /// </summary>
    private const int SongFrames = 60 * 30;

    [Fact]
    public void ShortSongEndsOnTheLevelCompletePanelWithEveryLandingPerfect()
    {
        using var rig = new RunRig();
        Assert.True(rig.RunUntil(() => LevelGenerator.Instance?.GameOver?.activeInHierarchy == true, SongFrames), "the level-complete panel never opened");
        var gm = rig.Gm;
        var gen = LevelGenerator.Instance!;
        // 20 s at 120 BPM is 40 beats; the run ends when the last of them is laid, seven tiles ahead.
        Assert.Equal(40 - gen.platformsDrawn, rig.Recorder.Landings);
        // Every landing has to be perfect for the score below to hold: with seven tiles drawn
        // ahead there are 33 landings, and at ten points each that makes 330.
        Assert.Equal(rig.Recorder.Landings, rig.Recorder.PerfectLandings);
        Assert.Equal(10 * rig.Recorder.Landings, gm.score);
        Assert.Equal(3, gm.star);
        Assert.Equal(GameState.Gameplay, gm.gameState);
        Assert.True(rig.Bot.Finished);

        // The bot stays put on the panel: its pointer is up and no further press arrives.
        var input = rig.Host.Engine.Input;
        // Two seconds' worth of frames give a stray press the chance to show itself; the landing
        // count is then compared once more.
        rig.Host.RunFrames(120);
        Assert.False(rig.Bot.Pointer.Held);
        Assert.False(input.Raw.pointerHeld);
        Assert.Equal(40 - gen.platformsDrawn, rig.Recorder.Landings);

        using var report = JsonDocument.Parse(File.ReadAllText(rig.ReportPath));
        var r = report.RootElement;
        Assert.Equal(RunRig.SongTitle, r.GetProperty("song").GetString());
        Assert.Equal("completed", r.GetProperty("outcome").GetString());
        Assert.Equal(gm.score, r.GetProperty("score").GetInt32());
        Assert.Equal(rig.Recorder.Landings, r.GetProperty("perfect_landings").GetInt32());
        Assert.Equal(3, r.GetProperty("stars").GetInt32());
        // At 120 BPM a beat lasts 0.5 s, or 30 frames at 60 a second, so sampling each frame of
        // play gives more than 29 samples per landing. A sampler that skipped frames would fall
        // short.
        Assert.True(r.GetProperty("beat_sync").GetProperty("frame").GetProperty("samples").GetInt32() > 29 * rig.Recorder.Landings, r.ToString());
        Assert.Equal(rig.Recorder.Landings, r.GetProperty("beat_sync").GetProperty("landing").GetProperty("samples").GetInt32());
        Assert.True(r.GetProperty("frame_time").GetProperty("p99_ms").GetDouble() > 0);
    }

    /// <summary>
    /// Before a manager exists the left side is null, which equals no state, so this can be polled
    /// from the first frame on.
    /// </summary>
    private static bool Lost() => GameManager.Instance?.gameState == GameState.Lost;

    private static bool RevivePanelShown() => GameManager.Instance?.revivePanel?.activeInHierarchy == true;

    [Fact]
    public void MissOnPurposeShowsTheRevivePanelAndStoresTheResults()
    {
        // The fifteenth landing misses: fourteen perfect ones and the first star (at beat 12) are in.
        using var rig = new RunRig(missAt: 15, revive: false);
        Assert.True(rig.RunUntil(RevivePanelShown, SongFrames), "the revive panel never showed");
        var gm = rig.Gm;
        Assert.Equal(GameState.Lost, gm.gameState);
        // The missed tile earns nothing: fourteen landings at ten points are 140.
        Assert.Equal(140, gm.score);
        Assert.Equal(1, gm.star);
        Assert.False(SoundManager.Instance!.track!.isPlaying);

        // Reads the raw files under the rig's folder to show that the values reached the disk and
        // not just the store's memory. Single throws unless exactly one file holds the key.
        var prefs = File.ReadAllText(Directory.GetFiles(rig.Dir, "*", SearchOption.AllDirectories)
            .Single(f => File.ReadAllText(f).Contains("_BESTSCORE")));
        // The default of -1 tells a key that was never written from a stored zero.
        Assert.Equal(140, PrefsStore.GetInt("_LASTSCORE", -1));
        Assert.Equal(140, PrefsStore.GetInt("_BESTSCORE", -1));
        Assert.Equal(gm.gems, PrefsStore.GetInt("_DIAMOND", -1));
        Assert.True(gm.gems > 0);
        Assert.Equal(1, PrefsStore.GetInt(RunRig.SongTitle + "Stars", -1));
        Assert.Contains(RunRig.SongTitle + "Stars", prefs);

        using var report = JsonDocument.Parse(File.ReadAllText(rig.ReportPath));
        Assert.Equal("lost", report.RootElement.GetProperty("outcome").GetString());
        Assert.Equal(14, report.RootElement.GetProperty("perfect_landings").GetInt32());
        Assert.Equal(140, report.RootElement.GetProperty("score").GetInt32());

        // The countdown runs out and the menu's fresh scene comes: the report written at the end
        // still holds the lost run's figures, not the new scene's zeros.
        Assert.True(rig.RunUntil(() => GameManager.Instance is { } fresh && !ReferenceEquals(fresh, gm), 60 * 20), "the menu never came back");
        rig.Host.RunFrames(5);
        // The recorder is disposed ahead of the rig so that the final report can be read while the
        // test still runs.
        rig.Recorder.Dispose();
        using var final = JsonDocument.Parse(File.ReadAllText(rig.ReportPath));
        Assert.Equal(140, final.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(1, final.RootElement.GetProperty("stars").GetInt32());
        Assert.Equal(14, final.RootElement.GetProperty("landings").GetInt32());
    }

    [Fact]
    public void ReviveWithAVideoReadyResumesTheRunAndTheMusicAtTheTilesBeat()
    {
        using var rig = new RunRig(missAt: 15, revive: true);
        Assert.True(rig.RunUntil(Lost, SongFrames));
        var player = rig.Gm.player!;
        // Track and player are taken while the run is lost and used again after the revive, so the
        // checks below also need the run to go on with these same objects.
        var track = SoundManager.Instance!.track!;
        Assert.True(rig.RunUntil(() => rig.Ads.Overlay != null, 120), "no rewarded video showed");
        Assert.True(rig.RunUntil(() => rig.Gm.gameState == GameState.Gameplay, 60 * 10), "the run never resumed");
        Assert.False(RevivePanelShown());
        Assert.True(track.isPlaying);
        // The hit count is one ahead of the beat index: with 15 tiles hit, the character stands on
        // the tile of beat 14.
        float beat = LevelGenerator.Instance!.currentSong!.TimeFromBeat(player.platformHitCount - 1);
        // The upper margin of 20 ms leaves room for one frame of play, about 17 ms at 60 a second,
        // between the resume and this check.
        Assert.InRange(track.time, beat - 0.001f, beat + 0.02f);
        Assert.Equal(player.platformA!.position.Z, player.transform.position.Z, 0.2f);

        Assert.True(rig.RunUntil(() => LevelGenerator.Instance?.GameOver?.activeInHierarchy == true, SongFrames), "the revived run never completed");
        Assert.Equal(1, rig.Recorder.Revives);
        // The same 33 landings as in an unbroken run, so the miss and the revive neither lose a
        // tile nor count one twice.
        Assert.Equal(40 - 7, rig.Recorder.Landings);
        Assert.Equal(3, rig.Gm.star);
        // Across the revive the character and the music still agree to within a frame.
        Assert.InRange(rig.Recorder.FrameSync.SpreadMax, 0, 17);
    }

    [Fact]
    public void WithoutAVideoTheNoticeShowsAndTheCountdownRebuildsTheGameThroughLoading()
    {
        using var rig = new RunRig(adsFill: false, missAt: 3, revive: true);
        Assert.True(rig.RunUntil(RevivePanelShown, SongFrames));
        // Kept from before the reload, because GameManager.Instance will later point to the new
        // scene's manager.
        var oldGm = rig.Gm;
        var oldPlayer = oldGm.player;
        Assert.True(rig.RunUntil(() => oldGm.noAdsavailable!.activeInHierarchy, 120), "the notice never showed");
        Assert.Equal(GameState.Lost, oldGm.gameState);
        Assert.True(RevivePanelShown());

        // The countdown runs on: its text counts down from "09" and at zero "Loading" comes.
        var counter = Counter.instance!;
        Assert.InRange(counter.Count, 5f, 10f);
        // The condition below runs again and again while frames pass, and adds a name only when it
        // differs from the last one. The list therefore holds the order of scenes, not one entry
        // per frame. Asking for "Loading" as well keeps the wait from ending at once in the old
        // game scene.
        var scenes = new List<string>();
        Assert.True(rig.RunUntil(() =>
        {
            string name = Scenes.activeName;
            if (scenes.Count == 0 || scenes[^1] != name)
            {
                scenes.Add(name);
            }
            return name == LoadingScreen.GameScene && scenes.Contains("Loading");
        }, 60 * 15), "the game scene was not rebuilt; scenes: " + string.Join(", ", scenes));
        Assert.Equal(new[] { LoadingScreen.GameScene, "Loading", LoadingScreen.GameScene }, scenes);
        rig.Host.RunFrames(2);
        Assert.NotNull(GameManager.Instance);
        Assert.NotSame(oldGm, GameManager.Instance);
        // The variable still holds a reference, as it was used above, so this can be true only
        // through an equality operator that reports a destroyed object as null.
        Assert.True(oldGm == null, "the old game manager survived the reload");
        Assert.True(oldPlayer == null);
        Assert.Equal(GameState.Menu, GameManager.Instance!.gameState);
        Assert.Equal(0, GameManager.Instance.score);
        // The bot's run is over: it leaves the new menu alone.
        Assert.True(rig.Bot.Finished);
        rig.Host.RunFrames(120);
        Assert.Equal(GameState.Menu, GameManager.Instance.gameState);
        // An empty tile list shows that no run was laid during the two seconds, which the Menu
        // state alone would not prove.
        Assert.Empty(LevelGenerator.Instance!.platformList);
    }
}
