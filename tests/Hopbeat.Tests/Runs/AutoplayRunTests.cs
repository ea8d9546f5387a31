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
    /// At 60 frames per second this is 30 s, which leaves room for the scenes before a 20 s song.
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
        Assert.Equal(rig.Recorder.Landings, rig.Recorder.PerfectLandings);
        Assert.Equal(10 * rig.Recorder.Landings, gm.score);
        Assert.Equal(3, gm.star);
        Assert.Equal(GameState.Gameplay, gm.gameState);
        Assert.True(rig.Bot.Finished);

        // The bot stays put on the panel: its pointer is up and no further press arrives.
        var input = rig.Host.Engine.Input;
        rig.Host.RunFrames(120);
        Assert.False(rig.Bot.Pointer.Held);
        Assert.False(input.Raw.pointerHeld);
        Assert.Equal(40 - gen.platformsDrawn, rig.Recorder.Landings);

        using var report = JsonDocument.Parse(File.ReadAllText(rig.ReportPath));
        var r = report.RootElement;
        Assert.Equal("Fixture Twenty", r.GetProperty("song").GetString());
        Assert.Equal("completed", r.GetProperty("outcome").GetString());
        Assert.Equal(gm.score, r.GetProperty("score").GetInt32());
        Assert.Equal(rig.Recorder.Landings, r.GetProperty("perfect_landings").GetInt32());
        Assert.Equal(3, r.GetProperty("stars").GetInt32());
        Assert.True(r.GetProperty("beat_sync").GetProperty("frame").GetProperty("samples").GetInt32() > 29 * rig.Recorder.Landings, r.ToString());
        Assert.Equal(rig.Recorder.Landings, r.GetProperty("beat_sync").GetProperty("landing").GetProperty("samples").GetInt32());
        Assert.True(r.GetProperty("frame_time").GetProperty("p99_ms").GetDouble() > 0);
    }
}
