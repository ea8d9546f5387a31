using System.Diagnostics;
using Hopbeat.Platform.Native;
using Raylib_cs;

namespace Hopbeat.Platform.Tests.InputTests;

/// <summary>
/// Presses far shorter than a frame, made on the X display by a second thread while the real
/// window runs: every one must reach the game, in the order it was made.
/// </summary>
public sealed class ShortTapWindowTests
{
    /// <summary>What the game saw, edge by edge.</summary>
    private sealed class EdgeLog : Component
    {
        public readonly List<string> edges = new();
        public readonly List<int> frames = new();
        public readonly List<System.Numerics.Vector2> clicks = new();
        public int heldWithoutPress;

        public override void Update()
        {
            foreach (var (key, name) in new[] { (KeyCode.A, "a"), (KeyCode.B, "b") })
            {
                if (Hopbeat.Platform.Input.GetKeyDown(key))
                {
                    Add(name + "+");
                }
                if (Hopbeat.Platform.Input.GetKeyUp(key))
                {
                    Add(name + "-");
                }
            }
            if (Hopbeat.Platform.Input.GetMouseButtonDown(0))
            {
                Add("click+");
                clicks.Add(Hopbeat.Platform.Input.mousePosition);
                if (!Hopbeat.Platform.Input.GetMouseButton(0))
                {
                    heldWithoutPress++;
                }
            }
            if (Hopbeat.Platform.Input.GetMouseButtonUp(0))
            {
                Add("click-");
            }
        }

        private void Add(string edge)
        {
            edges.Add(edge);
            frames.Add(Time.frameCount);
        }
    }

    private static void Sleep(double ms)
    {
        // A spin for the last part: a sleep alone may oversleep a 5 ms press by several times.
        var until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
        if (ms > 2)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(ms - 2));
        }
        while (Stopwatch.GetTimestamp() < until)
        {
        }
    }

    [WindowFact]
    public void Fifty_taps_and_twenty_clicks_of_five_milliseconds_all_arrive_in_order()
    {
        // A 30 fps cap: each press of 5 ms, and often the gap before the next, falls inside one frame.
        using var w = WindowShot.Open(400, 300, o => o.Settings["max-fps"] = "30");
        var log = new GameObject("edges").AddComponent<EdgeLog>();
        w.Window.Run(w.Window.Frames + 3);
        var at = Raylib.GetWindowPosition();
        int wx = (int)at.X, wy = (int)at.Y;
        var expected = new List<string>();
        for (int i = 0; i < 50; i++)
        {
            string k = i % 2 == 0 ? "a" : "b";
            expected.Add(k + "+");
            expected.Add(k + "-");
        }
        for (int i = 0; i < 20; i++)
        {
            expected.Add("click+");
            expected.Add("click-");
        }
        var clicksAt = Enumerable.Range(0, 20).Select(i => (x: 40 + 15 * i, y: 60 + 9 * i)).ToArray();
        var sender = Task.Run(() =>
        {
            using var x = new FakeX();
            // Keys go to the window under the pointer (there is no window manager to give focus).
            x.MoveTo(wx + 200, wy + 150);
            Sleep(100);
            for (int i = 0; i < 50; i++)
            {
                uint sym = i % 2 == 0 ? 0x61u : 0x62u;
                x.Key(sym, true);
                Sleep(5);
                x.Key(sym, false);
                Sleep(i % 5 == 0 ? 5 : 30);
            }
            foreach (var (cx, cy) in clicksAt)
            {
                x.MoveTo(wx + cx, wy + cy);
                Sleep(3);
                x.Button(1, true);
                Sleep(5);
                x.Button(1, false);
                Sleep(20);
            }
        });
        w.RunUntil(() => sender.IsCompleted && log.edges.Count >= expected.Count, TimeSpan.FromSeconds(30));
        sender.GetAwaiter().GetResult();
        w.Window.Run(w.Window.Frames + 10);
        // Each key's and the pointer's own edges in the order made; across them, no edge reaches
        // the game on an earlier frame than one made before it (a frame has no order inside it).
        Assert.Equal(expected.Count, log.edges.Count);
        foreach (var prefix in new[] { "a", "b", "click" })
        {
            Assert.Equal(expected.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)), log.edges.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)));
        }
        var seen = new Dictionary<string, int>();
        var frameOf = new List<int>();
        foreach (var e in expected)
        {
            int n = seen.GetValueOrDefault(e);
            seen[e] = n + 1;
            int index = Enumerable.Range(0, log.edges.Count).Where(i => log.edges[i] == e).ElementAt(n);
            frameOf.Add(log.frames[index]);
        }
        for (int i = 1; i < frameOf.Count; i++)
        {
            Assert.True(frameOf[i] >= frameOf[i - 1], $"{expected[i]} (made {i}th) reached the game on frame {frameOf[i]}, before {expected[i - 1]} on frame {frameOf[i - 1]}");
        }
        Assert.Equal(0, log.heldWithoutPress);
        for (int i = 0; i < clicksAt.Length; i++)
        {
            Assert.True(Math.Abs(log.clicks[i].X - clicksAt[i].x) <= 1 && Math.Abs(log.clicks[i].Y - clicksAt[i].y) <= 1,
                $"click {i} arrived at {log.clicks[i]}, made at {clicksAt[i]}");
        }
    }
}
