/*
 * Checks TimeManager's slow-motion effects by running a simulated engine frame by frame and
 * reading the time scale, the physics step and an overlay's colour. The constructor builds the
 * overlay and the manager in a fresh rig and runs one frame before the test body. DoSlowMotion
 * starts the gradual effect and SlowMotion the short one; after the call they go on only as the
 * rig runs frames. Time.timeScale is static, so the tests read through Scale what the manager
 * writes.
 */
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Game;

public sealed class TimeEffectsTests : IDisposable
{
    private readonly GameRig _rig = new();
    private readonly TimeManager _tm;
    private readonly Image _overlay;

    public TimeEffectsTests()
    {
        _overlay = new GameObject("Overlay").AddComponent<Image>();
        _overlay.color = new Color(0.1f, 0.1f, 0.2f, 1f);
        _overlay.gameObject.SetActive(false);
        using (_rig.Engine.BeginConstruction())
        {
            _tm = new GameObject("Time").AddComponent<TimeManager>();
            _tm.Tranparent = _overlay;
        }
        _rig.Frames(1);
    }

    public void Dispose() => _rig.Dispose();

    private static float Scale => Time.timeScale;

    [Fact]
    public void The_gradual_slow_down_takes_46_frames_to_pass_0_1_under_a_half_dark_overlay()
    {
        _tm.DoSlowMotion();
        Assert.Same(_tm, TimeManager.instance);
        Assert.True(_overlay.gameObject.ActiveSelf);
        var alphas = new List<float> { _overlay.color.a };
        // The count starts at 1 because the call above has already taken a step of 0.02. After 46
        // steps the scale is 1 - 46 x 0.02 = 0.08. The limit of 100 ends the loop if the scale
        // stops falling.
        int steps = 1;
        while (Scale > 0.1f && steps < 100)
        {
            _rig.Frames(1);
            steps++;
            alphas.Add(_overlay.color.a);
            Assert.Equal(Scale * 0.02f, Time.fixedDeltaTime, 6);
        }
        Assert.Equal(46, steps);
        Assert.Equal(0.08f, Scale, 3);
        // The overlay's alpha restarts near zero and gains 0.02 a step: index 23, the 24th step,
        // holds 0.48 and index 24 reaches the cap of 0.5, while the scale goes on falling.
        Assert.Equal(0.48f, alphas[23], 4);
        Assert.Equal(0.5f, alphas[24], 4);
        Assert.Equal(0.5f, alphas[^1], 4);
        Assert.Equal(new Color(0.1f, 0.1f, 0.2f, 0.5f), _overlay.color);

        // It stays there until undone.
        _rig.Frames(30);
        Assert.Equal(0.08f, Scale, 3);
        _tm.UnDoSlowMotion();
        Assert.Equal(1f, Scale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.False(_overlay.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_short_effect_drops_to_a_fifth_and_recovers_in_1_6_seconds_refusing_the_undo_meanwhile()
    {
        _tm.SlowMotion();
        Assert.True(_tm.bSlow);
        Assert.Equal(1f, Scale);
        _rig.Frames(1);
        Assert.Equal(1f, Scale);
        double start = _rig.Engine.Time.unscaledTimeAsDouble;
        // Down to 0.2 and the first step of the recovery, in the same frame.
        _rig.Frames(1);
        // The recovery adds 1/120 a frame, so the 0.8 to regain takes 96 frames, 1.6 seconds at 60
        // frames a second.
        Assert.Equal(0.2f + 1f / 120f, Scale, 5);
        Assert.Equal(Scale * 0.02f, Time.fixedDeltaTime, 6);

        _rig.Frames(10);
        float mid = Scale;
        // Eleven recovery steps have run by now: 0.2 + 11/120 is about 0.292.
        Assert.InRange(mid, 0.25f, 0.3f);
        Assert.Equal(mid * 0.02f, Time.fixedDeltaTime, 6);
        _tm.UnDoSlowMotion();
        Assert.Equal(mid, Scale);

        Assert.True(_rig.T.RunUntil(() => Scale >= 1f, 200));
        double took = _rig.Engine.Time.unscaledTimeAsDouble - start;
        Assert.InRange(took, 1.6 - 1.5 / 60, 1.6 + 1.5 / 60);
        // bSlow is still set in the frame that reaches full scale and is cleared by the next one;
        // until then the undo is refused.
        Assert.True(_tm.bSlow);
        _rig.Frames(1);
        Assert.Equal(1f, Scale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 6);
        Assert.False(_tm.bSlow);

        _overlay.gameObject.SetActive(true);
        Time.timeScale = 0.5f;
        _tm.UnDoSlowMotion();
        Assert.Equal(1f, Scale);
        Assert.False(_overlay.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Coming_back_from_the_background_restores_normal_time_at_once(bool shortEffect)
    {
        if (shortEffect)
        {
            _tm.SlowMotion();
        }
        else
        {
            _tm.DoSlowMotion();
        }
        _rig.Frames(12);
        float slowed = Scale;
        // After 12 frames the gradual effect stands at 1 - 13 x 0.02 = 0.74 and the short one near
        // 0.29.
        Assert.True(slowed < 0.9f);
        var colour = _overlay.color;

        _rig.Engine.SetApplicationPaused(true);
        Assert.Equal(slowed, Scale);
        _rig.Engine.SetApplicationPaused(false);
        Assert.Equal(1f, Scale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        // An effect still running would show in these frames, either in the scale or in the
        // overlay's fade.
        _rig.Frames(30);
        Assert.Equal(1f, Scale);
        Assert.Equal(colour, _overlay.color);

        // The undo is not left blocked by the effect that was cut short.
        _tm.DoSlowMotion();
        _rig.Frames(5);
        _tm.UnDoSlowMotion();
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void Two_slow_downs_run_together_and_the_undo_stops_only_the_second()
    {
        _tm.DoSlowMotion();
        _rig.Frames(4);
        _tm.DoSlowMotion();
        _rig.Frames(4);
        // One step as each starts, then one a frame from each: 1 + 4 + 1 + 2 x 4.
        Assert.Equal(1f - 0.02f * 14, Scale, 4);
        // The undo sets the scale to 1, but the first slow-down still takes 0.02 a frame: 0.98
        // after one frame, 0.94 after three.
        _tm.UnDoSlowMotion();
        Assert.Equal(1f, Scale);
        _rig.Frames(1);
        Assert.Equal(0.98f, Scale, 4);
        _rig.Frames(2);
        Assert.Equal(0.94f, Scale, 4);
    }

    [Fact]
    public void Disabling_the_component_stops_its_effects_where_they_are()
    {
        _tm.DoSlowMotion();
        _rig.Frames(5);
        float at = Scale;
        _tm.enabled = false;
        _rig.Frames(10);
        Assert.Equal(at, Scale);
    }
}
