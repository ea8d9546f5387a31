/*
 * Checks tweens by stepping a headless engine a known number of frames and reading the transforms,
 * values and callbacks they drive. The default step is 1/60 s, so a duration turns directly into a
 * frame count: 0.5 s is 30 frames. Tests usually run some frames past that count to leave room for
 * rounding. Tweens are started through the static Tweens class while a TestEngine is alive, and
 * its ActiveCount shows whether finished, killed or orphaned tweens were really removed.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// Names the tween call under test, so that one theory can cover them all; a new member needs
    /// an arm in both switches below.
    /// </summary>
    public enum What
    {
        MoveX,
        MoveY,
        MoveZ,
        MoveLocalX,
        MoveLocalY,
        MoveLocalZ,
        Scale,
        ScaleX,
        ScaleY,
        ScaleZ,
    }

    [Theory]
    [InlineData(What.MoveX, 4f)]
    [InlineData(What.MoveY, -3f)]
    [InlineData(What.MoveZ, 12f)]
    [InlineData(What.MoveLocalX, 4f)]
    [InlineData(What.MoveLocalY, -3f)]
    [InlineData(What.MoveLocalZ, 12f)]
    [InlineData(What.Scale, 2.5f)]
    [InlineData(What.ScaleX, 0.5f)]
    [InlineData(What.ScaleY, 3f)]
    [InlineData(What.ScaleZ, 0f)]
    public void A_tween_ends_exactly_on_its_value_and_touches_one_coordinate(What what, float to)
    {
        using var t = new TestEngine();
        // A moved and scaled parent tells world and local moves apart.
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10f, 20f, 30f);
        parent.localScale = new Vector3(2f);
        // With the parent at (10, 20, 30) and scale 2, the local position (1, 2, 3) becomes (12,
        // 24, 36) in the world. MoveX to 4 must therefore end at world (4, 24, 36), while
        // MoveLocalX to 4 ends at local (4, 2, 3).
        var tr = new GameObject("mover", parent).transform;
        tr.localPosition = new Vector3(1f, 2f, 3f);
        tr.localScale = new Vector3(1f, 1.5f, 2f);
        // Starting values are taken before the tween exists; the expected results replace one
        // coordinate of them and keep the others.
        var world0 = tr.position;
        var local0 = tr.localPosition;
        var scale0 = tr.localScale;
        bool completed = false;
        Tween tw = what switch
        {
            What.MoveX => Tweens.MoveX(tr, to, 0.5f),
            What.MoveY => Tweens.MoveY(tr, to, 0.5f),
            What.MoveZ => Tweens.MoveZ(tr, to, 0.5f),
            What.MoveLocalX => Tweens.MoveLocalX(tr, to, 0.5f),
            What.MoveLocalY => Tweens.MoveLocalY(tr, to, 0.5f),
            What.MoveLocalZ => Tweens.MoveLocalZ(tr, to, 0.5f),
            What.Scale => Tweens.Scale(tr, to, 0.5f),
            What.ScaleX => Tweens.ScaleX(tr, to, 0.5f),
            What.ScaleY => Tweens.ScaleY(tr, to, 0.5f),
            _ => Tweens.ScaleZ(tr, to, 0.5f),
        };
        tw.OnComplete(() => completed = true);
        // 15 frames are half of the 0.5 s tween, so it must still be running; the 20 after that
        // take it past frame 30.
        t.Frames(15);
        Assert.False(completed);
        t.Frames(20);
        Assert.True(completed);
        Assert.True(tw.isComplete);
        // Decimal places, not a tolerance: world positions pass through the parent's transform and
        // may pick up rounding.
        const int p = 4;
        switch (what)
        {
            case What.MoveX: AssertVec(world0 with { X = to }, tr.position, p); break;
            case What.MoveY: AssertVec(world0 with { Y = to }, tr.position, p); break;
            case What.MoveZ: AssertVec(world0 with { Z = to }, tr.position, p); break;
            case What.MoveLocalX: AssertVec(local0 with { X = to }, tr.localPosition, p); break;
            case What.MoveLocalY: AssertVec(local0 with { Y = to }, tr.localPosition, p); break;
            case What.MoveLocalZ: AssertVec(local0 with { Z = to }, tr.localPosition, p); break;
            // The uniform scale is the exception to the one-coordinate rule: it replaces (1, 1.5,
            // 2) by the same value on all three axes.
            case What.Scale: AssertVec(new Vector3(to), tr.localScale, p); break;
            case What.ScaleX: AssertVec(scale0 with { X = to }, tr.localScale, p); break;
            case What.ScaleY: AssertVec(scale0 with { Y = to }, tr.localScale, p); break;
            case What.ScaleZ: AssertVec(scale0 with { Z = to }, tr.localScale, p); break;
        }
        Assert.Equal(0, t.Engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// The expected values follow from the curves at 0.5: OutSine is sin(π/4) ≈ 0.7071, InExpo is
    /// 2^-5 = 0.03125, and OutExpo is 1 - 2^-5 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    public void Easing_at_half_time(Ease ease, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, 0.5f), 5);
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 6);

        // The same curve drives a running tween: half of a 1 s tween is 30 frames.
        using var t = new TestEngine();
        // NaN makes the final comparison fail if the tween never delivers a value.
        float seen = float.NaN;
        Tweens.Value(0f, 100f, 1f, v => seen = v).SetEase(ease);
        t.Frames(30);
        Assert.Equal(expected * 100f, seen, 0.01f);
    }

    [Fact]
    public void Every_curve_starts_at_0_ends_at_1_and_stays_sane_in_between()
    {
        // Walks the enum itself, so a newly added curve is checked without editing this test.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
            // Adding 0.01 repeatedly gathers rounding error and may miss 1 exactly, so the ends
            // are checked separately above.
            for (float x = 0f; x <= 1f; x += 0.01f)
            {
                float y = EaseCurves.Evaluate(ease, x);
                // The bounds leave a curve room to overshoot by less than 0.2 on either side.
                Assert.True(float.IsFinite(y) && y > -0.2f && y < 1.2f, $"{ease}({x}) = {y}");
            }
        }
    }

    [Fact]
    public void Yoyo_goes_there_and_back()
    {
        using var t = new TestEngine();
        var tr = new GameObject("ball").transform;
        bool completed = false;
        // Each loop is one pass, so two Yoyo loops make one trip up and one down: 60 frames in
        // all, with 70 run below.
        Tweens.MoveLocalY(tr, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed = true);
        var ys = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            t.Frames(1);
            ys.Add(tr.localPosition.Y);
        }
        // ys[i] is read after frame i + 1: index 29 is the top at frame 30, and indexes 14 and 44
        // are the middle of the way up and down.
        Assert.Equal(10f, ys[29], 3);
        Assert.Equal(5f, ys[14], 1);
        Assert.Equal(5f, ys[44], 1);
        Assert.True(completed);
        Assert.Equal(0f, ys[^1], 4);
        // Up for the first half, down for the second, never past either end.
        for (int i = 1; i < 30; i++)
        {
            Assert.True(ys[i] >= ys[i - 1], $"frame {i}: {ys[i - 1]} -> {ys[i]}");
        }
        for (int i = 31; i < 60; i++)
        {
            Assert.True(ys[i] <= ys[i - 1], $"frame {i}: {ys[i - 1]} -> {ys[i]}");
        }
        Assert.All(ys, y => Assert.InRange(y, 0f, 10f));
    }

    [Fact]
    public void Restart_loops_begin_again_from_the_start_value()
    {
        using var t = new TestEngine();
        var values = new List<float>();
        int completions = 0;
        // Three cycles of 30 frames end at frame 90. Completion belongs to the whole run and not
        // to each cycle, so it is counted, not just flagged.
        Tweens.Value(0f, 10f, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart).OnComplete(() => completions++);
        t.Frames(100);
        Assert.Equal(1, completions);
        Assert.Equal(10f, values[^1], 4);
        // values[i] is frame i + 1: a quarter of each 30-frame cycle is frame 15, 45 and 75.
        Assert.Equal(5f, values[14], 0.01f);
        Assert.Equal(5f, values[44], 0.01f);
        Assert.Equal(5f, values[74], 0.01f);
        // A falling value marks a jump back to the start. Three cycles have two such jumps, and
        // the last must rest at 10.
        int drops = values.Zip(values.Skip(1)).Count(p => p.Second < p.First);
        Assert.Equal(2, drops);
    }

    [Fact]
    public void Endless_loops_keep_going()
    {
        using var t = new TestEngine();
        var tr = new GameObject("pulse").transform;
        // A loop count of -1 means no end. The 600 frames are 10 s, or 40 passes of 0.25 s, with
        // the scale staying between its starting 1 and 2.
        var tw = Tweens.Scale(tr, 2f, 0.25f).SetLoops(-1, LoopType.Yoyo);
        t.Frames(600);
        Assert.True(tw.isActive);
        Assert.False(tw.isComplete);
        Assert.InRange(tr.localScale.X, 1f, 2f);
    }

    [Fact]
    public void Update_callbacks_run_each_frame_and_complete_once()
    {
        using var t = new TestEngine();
        var tr = new GameObject("x").transform;
        int updates = 0, completes = 0;
        Tweens.MoveX(tr, 1f, 0.5f).OnUpdate(() => updates++).OnComplete(() => completes++);
        t.Frames(60);
        // The update callback also runs on the frame that completes the tween, giving 30 calls for
        // 30 frames, and none in the 30 frames after it.
        Assert.Equal(30, updates);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_target_without_completing()
    {
        using var t = new TestEngine();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        bool aDone = false, bDone = false;
        Tweens.MoveX(a, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        Tweens.ScaleY(a, 5f, 1f).OnComplete(() => aDone = true);
        Tweens.MoveX(b, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone = true);
        // A value tween has no transform, so any object can be passed as the target to kill it by.
        var id = new object();
        bool valueDone = false;
        Tweens.Value(0f, 1f, 1f, _ => { }, id).OnComplete(() => valueDone = true);
        t.Frames(30);
        // Kill returns how many tweens it stopped: two on this transform, the move and the scale.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(1, Tweens.Kill(id));
        float frozen = a.position.X;
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        // 90 frames in total, well past the 60 each tween needs, so a killed tween that still ran
        // would have moved or completed by now.
        t.Frames(60);
        Assert.Equal(frozen, a.position.X);
        Assert.False(aDone);
        Assert.False(valueDone);
        Assert.True(bDone);
        Assert.Equal(10f, b.position.X, 4);
    }

    [Fact]
    public void KillAll_discards_every_tween_without_completing()
    {
        using var t = new TestEngine();
        var a = new GameObject("a").transform;
        int completes = 0;
        Tweens.MoveX(a, 10f, 1f).OnComplete(() => completes++);
        Tweens.Value(0f, 1f, 1f, _ => { }).OnComplete(() => completes++);
        t.Frames(10);
        float x = a.position.X;
        Tweens.KillAll();
        Assert.Equal(0, t.Engine.Tweens.ActiveCount);
        t.Frames(90);
        Assert.Equal(0, completes);
        // Exact equality is meant: a discarded tween leaves its target where it was and does not
        // jump to the end value.
        Assert.Equal(x, a.position.X);
    }

    [Fact]
    public void Time_scale_0_freezes_tweens_and_1_resumes_them()
    {
        using var t = new TestEngine();
        var a = new GameObject("a").transform;
        Tweens.MoveX(a, 10f, 1f).SetEase(Ease.Linear);
        t.Frames(30);
        float half = a.position.X;
        Time.timeScale = 0f;
        // Two seconds of frames at scale 0 must add nothing; the 30 frames before and the 30 after
        // make up the full second.
        t.Frames(120);
        Assert.Equal(half, a.position.X);
        Time.timeScale = 1f;
        t.Frames(30);
        Assert.Equal(10f, a.position.X, 4);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_quietly()
    {
        using var t = new TestEngine();
        var go = new GameObject("doomed");
        bool completed = false;
        Tweens.MoveY(go.transform, 3f, 1f).OnComplete(() => completed = true);
        t.Frames(5);
        // Only the object is destroyed and its tween is not killed by hand: the engine has to drop
        // it without completing it or logging an error.
        EngineObject.Destroy(go);
        t.Frames(90);
        Assert.False(completed);
        Assert.Equal(0, t.Engine.Tweens.ActiveCount);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_runs_next()
    {
        using var t = new TestEngine();
        var a = new GameObject("a").transform;
        // Each move takes 15 frames, so both fit in the 40 run below. The second is added while
        // the engine is still handling the first one's completion.
        Tweens.MoveX(a, 1f, 0.25f).OnComplete(() => Tweens.MoveX(a, -1f, 0.25f));
        t.Frames(40);
        Assert.Equal(-1f, a.position.X, 4);
    }

    /// <summary>
    /// Compares each coordinate separately, because the decimal-place overload of Assert.Equal
    /// takes single numbers, not vectors.
    /// </summary>
    private static void AssertVec(Vector3 expected, Vector3 actual, int precision)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Z, actual.Z, precision);
    }
}
