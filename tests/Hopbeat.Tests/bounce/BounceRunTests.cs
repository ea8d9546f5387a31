/*
 * Boots the bounce scene through GameLauncher with the bot switched on by settings, then checks
 * how the run went. Each test makes its own data folder, seeds the randomness, adds the run tools,
 * boots the scene and runs frames until the run ends or reaches its goal. The folder is deleted in
 * a finally block, so it goes even when an assertion fails.
 */
using System.Text.Json;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Bounce;

/// <summary>Whole bounce runs through the launcher's own wiring: --scene Bounce --autoplay [--miss-at N] --report FILE.</summary>
public sealed class BounceRunTests
{
    /// <summary>
    /// The missed hop counts as a hop but not as a landing or a point: a miss at 9 gives 9 hops, 8
    /// landings and a score of 8. A miss at 1 is the edge case, a fall on the very first hop with a
    /// score of 0.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(1)]
    public void The_bot_lands_every_hop_until_its_planned_miss_and_the_report_tells_the_run(int missAt)
    {
        var dir = TestEngine.NewDataDir();
        var report = Path.Combine(dir, "out", "bounce.json");
        try
        {
            var options = new EngineOptions { DataDir = dir, LogToStdErr = false };
            options.Settings["autoplay"] = "1";
            options.Settings["report"] = report;
            options.Settings["autoplay-miss"] = missAt.ToString();
            using (var test = new TestEngine(options))
            {
                var host = test.Host;
                Util.Seed(21);
                host.Engine.Prefs.SetInt("_DIAMOND", 40);
                GameLauncher.AddRunTools(host.Engine);
                Assert.True(GameLauncher.Boot(host.Engine, BounceScene.Name));
                Assert.True(host.RunUntil(() => GameManagerBouncy.instance?.RevivePanel?.activeInHierarchy == true, missAt * 150 + 300));
                var gm = GameManagerBouncy.instance!;
                Assert.Equal(missAt, gm.hopsDone);
                Assert.Equal(missAt - 1, gm.point);
                Assert.True(File.Exists(report), "the report is written when the ball falls");
                // Runs on past the fall and then disposes the engine before the report is parsed,
                // so anything written late would be seen too.
                host.RunFrames(60);
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            Assert.Equal("bounce", r.GetProperty("game").GetString());
            Assert.Equal("lost", r.GetProperty("outcome").GetString());
            Assert.Equal(missAt - 1, r.GetProperty("score").GetInt32());
            Assert.Equal(missAt, r.GetProperty("hops").GetInt32());
            Assert.Equal(missAt - 1, r.GetProperty("landings").GetInt32());
            int taken = r.GetProperty("diamonds").GetInt32();
            Assert.Equal(40, r.GetProperty("balance_before").GetInt32());
            Assert.Equal(40 + taken, r.GetProperty("balance_after").GetInt32());
            Assert.Equal(missAt - 1, r.GetProperty("best_score").GetInt32());
            var frames = r.GetProperty("frame_time");
            // A hop takes about 144 frames at 60 a second, so at least 140 samples are expected
            // for each.
            Assert.True(frames.GetProperty("samples").GetInt32() >= missAt * 140, frames.ToString());
            Assert.True(frames.GetProperty("p99_ms").GetDouble() > 0);
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void Without_a_miss_the_bot_keeps_bouncing_as_the_track_turns_to_the_side_bands()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            var options = new EngineOptions { DataDir = dir, LogToStdErr = false };
            options.Settings["autoplay"] = "1";
            using var test = new TestEngine(options);
            var host = test.Host;
            Util.Seed(4);
            GameLauncher.AddRunTools(host.Engine);
            Assert.True(GameLauncher.Boot(host.Engine, BounceScene.Name));
            // Past 60 points the platforms jump from side to side: the bot still lands them all.
            Assert.True(host.RunUntil(() => GameManagerBouncy.instance is { } g && (g.point >= 75 || g.isGameOver), 80 * 150));
            var gm = GameManagerBouncy.instance!;
            Assert.False(gm.isGameOver);
            // Each landing gives one point, so equal counts mean that no hop was missed.
            Assert.Equal(gm.hopsDone, gm.point);
            Assert.True(gm.DiamondsTaken > 5, $"diamonds taken: {gm.DiamondsTaken}");
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
