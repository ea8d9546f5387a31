using System.Diagnostics;
using Glimmo.Tamba;
using Hopbeat.Bounce;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.SceneDefs;

namespace Hopbeat.Bench;

/// <summary>
/// The bounce game played headless by its bot for a long run (past the score where platforms jump
/// from side to side): how much the frames allocate, apart from the frames where a hop ends and
/// the next one's tweens are made, how long an update takes, and whether every hop landed. Between
/// hop ends two events allocate a little, once per hop each: the shadow's second tween at mid-hop
/// and the new visibility watch of a platform moved ahead.
/// </summary>
internal static class BounceBench
{
    public static int Run(string[] args)
    {
        int hops = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 200;
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-bounce-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            GameStatics.ResetAll();
            Util.Seed(5);
            var options = new EngineOptions { DataDir = dir, LogToStdErr = false };
            options.Settings["autoplay"] = "1";
            using var host = new HeadlessHost(options);
            GameLauncher.AddRunTools(host.Engine);
            GameLauncher.Boot(host.Engine, BounceScene.Name);
            var engine = host.Engine;
            float dt = host.FrameSeconds;
            using var trace = Environment.GetEnvironmentVariable("HOPBEAT_ALLOC_TRACE") == "1" ? new AllocTrace() : null;
            long quietBytes = 0, hopBytes = 0;
            int quietFrames = 0, quietAllocating = 0, hopFrames = 0;
            long quietMax = 0;
            float worstOffset = 0f;
            var update = new List<double>(hops * 150);
            int limit = (hops + 2) * 150 + 600;
            for (int i = 0; i < limit; i++)
            {
                var gm = GameManagerBouncy.instance;
                int hopsBefore = gm?.hopsDone ?? 0;
                // The first ten hops warm up (first use of each path, the runtime's tiering).
                bool steady = gm != null && gm.gameIsStarted && !gm.isGameOver && hopsBefore >= 10;
                if (trace != null)
                {
                    trace.On = steady;
                }
                long t0 = Stopwatch.GetTimestamp();
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(dt);
                long after = GC.GetAllocatedBytesForCurrentThread();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                gm = GameManagerBouncy.instance;
                if (gm == null || gm.isGameOver)
                {
                    break;
                }
                if (steady)
                {
                    update.Add(ms);
                    if (gm.hopsDone != hopsBefore)
                    {
                        hopBytes += after - before;
                        hopFrames++;
                        worstOffset = MathF.Max(worstOffset, OffsetFromPlatform(gm));
                    }
                    else
                    {
                        quietBytes += after - before;
                        quietFrames++;
                        quietAllocating += after > before ? 1 : 0;
                        quietMax = Math.Max(quietMax, after - before);
                    }
                }
                if (gm.hopsDone >= hops)
                {
                    break;
                }
            }
            if (trace != null)
            {
                foreach (var kv in trace.Types.OrderByDescending(k => k.Value).Take(15))
                {
                    Console.WriteLine($"  alloc {kv.Value,5} {kv.Key}");
                }
            }
            var final = GameManagerBouncy.instance;
            var detector = final?.GetComponent<BounceLandingDetector>();
            int done = final?.hopsDone ?? 0;
            int landed = detector?.landings ?? 0;
            update.Sort();
            double P(double f) => update.Count == 0 ? 0 : update[Math.Clamp((int)Math.Ceiling(f * update.Count) - 1, 0, update.Count - 1)];
            double perHop = hopFrames == 0 ? 0 : hopBytes / (double)hopFrames;

            Console.WriteLine($"bounce: {done} hops, {landed} landed, score {final?.point ?? 0}, {final?.DiamondsTaken ?? 0} diamonds");
            Console.WriteLine("| figure | value | goal |");
            Console.WriteLine("|---|---|---|");
            Console.WriteLine($"| hops landed (platform under the ball's centre when its hop ends) | {landed} of {done} | all of {hops} |");
            int measuredHops = Math.Max(1, done - 10);
            Console.WriteLine($"| frames between hop ends that allocated | {quietAllocating} of {quietFrames}, {quietAllocating / (double)measuredHops:0.00} per hop (max {quietMax} B) | at most 2 per hop, each < 1 KB |");
            Console.WriteLine($"| worst distance of the ball from its platform's centre line at a landing (measured here) | {worstOffset:0.000} | < {BouncePrefabs.PlatformSize / 2f:0.0} (half a platform) |");
            Console.WriteLine($"| bytes allocated on a hop's last frame (next hop's tweens) | {perHop:0} B | < 4096 B |");
            Console.WriteLine($"| update time median / p99 / max | {P(0.5):0.000} / {P(0.99):0.000} / {P(1):0.000} ms | p99 < 1 ms |");
            bool ok = done >= hops && landed == done && worstOffset < BouncePrefabs.PlatformSize / 2f && quietAllocating <= 2 * measuredHops && quietMax < 1024 && perHop < 4096 && P(0.99) < 1.0;
            Console.WriteLine(ok ? "bounce: all goals met" : "bounce: a goal was missed");
            return ok ? 0 : 1;
        }
        finally
        {
            GameStatics.ResetAll();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Sideways distance from the ball to the platform at its Z (the hop just ended there); infinite when none stands there.</summary>
    private static float OffsetFromPlatform(GameManagerBouncy gm)
    {
        var ball = gm.playerParent!.position;
        foreach (var p in gm.platforms)
        {
            if (MathF.Abs(p.position.Z - ball.Z) < 0.5f)
            {
                return MathF.Abs(p.position.X - ball.X);
            }
        }
        return float.PositiveInfinity;
    }
}
