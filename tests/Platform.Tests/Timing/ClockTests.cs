/*
 * Pins down where the engine's real time comes from in headless runs. By default the host's manual
 * clock moves by one frame step per frame, so waits can be counted in frames; a clock passed in
 * through the options is advanced by its owner alone.
 */
using System.Collections;

namespace Hopbeat.Platform.Tests.Timing;

public sealed class ClockTests
{
    private sealed class RealtimeWaiter : Component
    {
        /// <summary>
        /// Stays at -1 until the wait has ended, which is what RunUntil polls for.
        /// </summary>
        public int FramesWaited = -1;

        public override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            int start = Time.frameCount;
            yield return new WaitForSecondsRealtime(0.5f);
            FramesWaited = Time.frameCount - start;
        }
    }

    [Fact]
    public void Headless_real_time_moves_by_the_frame_steps_and_never_by_the_wall_clock()
    {
        using var t = new TestEngine(frameSeconds: 0.25f);
        Assert.NotNull(t.Host.Clock);
        Assert.Equal(0.0, Time.realtimeSinceStartup);
        Thread.Sleep(30);
        Assert.Equal(0.0, Time.realtimeSinceStartup);
        t.Frames(4);
        Assert.Equal(1.0, Time.realtimeSinceStartup, 9);

        // A test may move the clock between frames; the game sees it in the next frame's real time.
        t.Host.Clock!.Advance(10);
        Assert.Equal(11.0, Time.realtimeSinceStartup, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Host.Clock.Advance(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Host.Clock.Advance(double.NaN));
        Assert.Equal(11.0, Time.realtimeSinceStartup, 9);
    }

    [Fact]
    public void A_realtime_wait_ends_after_its_seconds_of_frames_even_when_the_game_is_paused()
    {
        using var t = new TestEngine(frameSeconds: 0.1f);
        // With game time stopped, only a wait that counts real time can end.
        Time.timeScale = 0f;
        var waiter = new GameObject("Waiter").AddComponent<RealtimeWaiter>();
        Assert.True(t.RunUntil(() => waiter.FramesWaited >= 0, 50));
        // 0.5 s at 0.1 s a frame is 5 frames; 6 allows for rounding in the summed steps.
        Assert.InRange(waiter.FramesWaited, 5, 6);
    }

    [Fact]
    public void A_clock_handed_in_is_the_engine_s_and_the_host_leaves_it_alone()
    {
        var clock = new ManualClock(100);
        using var t = new TestEngine(configure: o => o.Clock = clock);
        Assert.Null(t.Host.Clock);
        Assert.Same(clock, t.Engine.Time.clock);
        t.Frames(10);
        // Real time counts from the clock's reading at start, so 100 shows as 0.
        Assert.Equal(0.0, Time.realtimeSinceStartup);
        clock.Advance(2.5);
        Assert.Equal(2.5, Time.realtimeSinceStartup, 9);
    }
}
