using System.Diagnostics;

namespace Hopbeat.Platform.Tests.Support;

/// <summary>The waits the tests are built on: frames held to the real clock, polls with a limit, and the screenshot pixel count.</summary>
public sealed class RealTimeFramesTests
{
    [Fact]
    public void Frames_never_run_ahead_of_the_real_clock_and_stop_when_the_condition_holds()
    {
        using var t = new TestEngine();
        var wall = Stopwatch.StartNew();
        double start = t.Engine.Time.timeAsDouble;
        Assert.True(t.RunUntil(() => t.Engine.Time.timeAsDouble - start >= 0.5, TimeSpan.FromSeconds(10)));
        double game = t.Engine.Time.timeAsDouble - start;
        // Half a second of the game's time took at least half a second.
        Assert.True(wall.Elapsed.TotalSeconds >= game - 0.0005, $"{game:F3} s of game time in {wall.Elapsed.TotalSeconds:F3} s");
        Assert.InRange(game, 0.5, 0.5 + 2 * t.Host.FrameSeconds);
    }

    [Fact]
    public void A_condition_that_never_holds_ends_at_the_limit_and_a_quit_ends_at_once()
    {
        using var t = new TestEngine();
        double start = t.Engine.Time.unscaledTimeAsDouble;
        var wall = Stopwatch.StartNew();
        Assert.False(t.RunUntil(() => false, TimeSpan.FromSeconds(0.3)));
        double took = wall.Elapsed.TotalSeconds;
        Assert.True(took >= 0.3);
        // Frames as the real clock allows, not as fast as they go: about 0.3 s of the game's time.
        double game = t.Engine.Time.unscaledTimeAsDouble - start;
        Assert.InRange(game, t.Host.FrameSeconds, took + 0.0005);

        t.Engine.App.Quit();
        wall.Restart();
        Assert.False(t.RunUntil(() => false, TimeSpan.FromSeconds(30)));
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(5), "the wait did not end on the quit");
    }

    [Fact]
    public void A_poll_sees_another_threads_work_and_a_count_that_stands_still()
    {
        long count = 0;
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Interlocked.Increment(ref count);
                Thread.Sleep(5);
            }
        });
        worker.Start();
        Assert.True(Wait.Until(() => Interlocked.Read(ref count) >= 5, TimeSpan.FromSeconds(10)));
        Assert.True(Wait.Settled(() => Interlocked.Read(ref count), TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(10)));
        Assert.Equal(20, Interlocked.Read(ref count));
        worker.Join();

        var wall = Stopwatch.StartNew();
        Assert.False(Wait.Until(() => false, TimeSpan.FromSeconds(0.2)));
        Assert.True(wall.Elapsed >= TimeSpan.FromSeconds(0.2));
        Assert.False(Wait.Settled(() => wall.ElapsedTicks, TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(0.2)));
    }

    [Theory]
    // The whole picture, a box partly outside it, one wholly outside, and every other pixel.
    [InlineData(0, 0, 4, 4, 1, 6)]
    [InlineData(-2, 2, 4, 10, 1, 2)]
    [InlineData(5, 0, 3, 3, 1, 0)]
    [InlineData(0, 0, 4, 4, 2, 3)]
    public void The_pixel_count_looks_inside_the_box_and_the_picture_only(float x, float y, float w, float h, int step, int expected)
    {
        // Red where x + y is even in the bottom half, and on the top row's first two pixels.
        var shot = new Texture2D(4, 4);
        var red = new Color32(255, 0, 0);
        var black = new Color32(0, 0, 0);
        for (int py = 0; py < 4; py++)
        {
            for (int px = 0; px < 4; px++)
            {
                shot.SetPixel(px, py, (py >= 2 && (px + py) % 2 == 0) || (py == 0 && px < 2) ? red : black);
            }
        }
        Assert.Equal(expected, WindowShot.Count(shot, new Rect(x, y, w, h), c => c.r > 200, step));
    }
}
