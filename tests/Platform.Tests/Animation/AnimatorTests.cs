/*
 * Checks how an Animator moves between the states of a controller and writes clip values to
 * transforms, materials, components and bound accessors. Most tests build the PlatformLike
 * controller, attach it with Make, set triggers or flags and then step the TestEngine's host,
 * because transitions and playback advance with frames. Parameters set between frames therefore
 * show their effect only after the next step, while Play and RestartCurrentStates act at once.
 * Expected values assume 60 frames a second, with tolerances wide enough to absorb a frame more or
 * less.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Idle ⇄ Hit on a trigger, Hit leaves on its own at its end; a Dance state on a flag.</summary>
    private static AnimatorController PlatformLike()
    {
        // Idle curves only the vertical scale, so it never writes the position that Hit moves.
        var idle = new AnimationClip("Idle") { loop = true }.AddCurve("", AnimatedProperty.ScaleY, new Keyframe(0f, 1f), new Keyframe(1f, 1f));
        var hit = new AnimationClip("Hit").AddCurve("", AnimatedProperty.PositionY, new Keyframe(0f, 0f), new Keyframe(0.25f, -0.5f), new Keyframe(0.5f, 0f));
        var dance = new AnimationClip("Dance") { loop = true }.AddCurve("", AnimatedProperty.RotationY, new Keyframe(0f, 0f), new Keyframe(1f, 90f));
        var c = new AnimatorController("Platform");
        var layer = c.AddLayer("Base");
        // Idle is added first and is the state a new animator starts in. Transitions name their
        // target by string, which lets Idle point at Hit and Dance before those states are added.
        layer.AddState("Idle", idle).AddTransition("Hit").WhenTrigger("Hit");
        layer.FindState("Idle")!.AddTransition("Dance").WhenBool("Dance", true);
        // The exit transition has no condition: it waits for the end of the 0.5 s clip and leads
        // back to Idle.
        layer.AddState("Hit", hit).AddExitTransition();
        layer.AddState("Dance", dance).AddTransition("Idle").WhenBool("Dance", false);
        return c;
    }

    /// <summary>
    /// Needs a live TestEngine, so callers create that first. The controller is assigned after the
    /// component is added, which means the animator must accept one late.
    /// </summary>
    private static Animator Make(AnimatorController c)
    {
        var go = new GameObject("Anim");
        var a = go.AddComponent<Animator>();
        a.controller = c;
        return a;
    }

    [Fact]
    public void Trigger_enters_a_state_that_plays_its_clip_and_exits_back_at_its_end()
    {
        using var fx = new TestEngine();
        var a = Make(PlatformLike());
        fx.Host.Step();
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetTrigger("Hit");
        fx.Host.Step();
        Assert.Equal("Hit", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Hit")); // consumed by the transition
        // The dip's lowest key is at 0.25 s, about 15 frames in. Rounding to one decimal accepts a
        // sample taken a frame early.
        fx.Host.RunFrames(14); // ~0.25 s into Hit: the bottom of the dip
        Assert.Equal(-0.5f, a.transform.localPosition.Y, 1);
        fx.Host.RunFrames(20); // past 0.5 s
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.Equal(0f, a.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Reset_trigger_cancels_a_pending_trigger()
    {
        using var fx = new TestEngine();
        var a = Make(PlatformLike());
        a.SetTrigger("Hit");
        a.ResetTrigger("Hit");
        // Several frames run so that a trigger that was merely delayed would still show up as a
        // switch to Hit.
        fx.Host.RunFrames(3);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Fact]
    public void A_trigger_with_no_transition_waits_until_one_can_take_it()
    {
        using var fx = new TestEngine();
        var a = Make(PlatformLike());
        a.SetBool("Dance", true);
        fx.Host.Step();
        Assert.Equal("Dance", a.GetCurrentStateName());
        a.SetTrigger("Hit"); // Dance has no Hit transition
        fx.Host.RunFrames(5);
        Assert.Equal("Dance", a.GetCurrentStateName());
        a.SetBool("Dance", false);
        // One step has to take two transitions in a row: the cleared flag leads from Dance to
        // Idle, and the stored trigger then leads from Idle to Hit.
        fx.Host.Step(); // back to Idle, which then takes the waiting trigger
        Assert.Equal("Hit", a.GetCurrentStateName());
    }

    [Fact]
    public void Flags_switch_states_both_ways()
    {
        using var fx = new TestEngine();
        var a = Make(PlatformLike());
        a.SetBool("Dance", true);
        fx.Host.RunFrames(31); // ~0.5 s of the 90° per second spin
        Assert.Equal("Dance", a.GetCurrentStateName());
        // Half a second at 90° per second is 45°; the 5° margin either way leaves room for about
        // three frames.
        Assert.InRange(a.transform.localEulerAngles.Y, 40f, 50f);
        a.SetBool("Dance", false);
        fx.Host.Step();
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Fact]
    public void Restart_plays_the_current_state_of_every_layer_from_the_start()
    {
        using var fx = new TestEngine();
        var move = new AnimationClip("Move").AddCurve("", AnimatedProperty.PositionX, new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        var fade = new AnimationClip("Fade").AddColorCurves("", Color.white, new Color(1f, 1f, 1f, 0f), 1f);
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Move", move);
        c.AddLayer("Colour").AddState("Fade", fade);
        var a = Make(c);
        var renderer = a.gameObject.AddComponent<MeshRenderer>();
        var shared = new Material("Shared");
        renderer.sharedMaterial = shared;
        fx.Host.RunFrames(30);
        // Halfway through the one-second clips, X has gone from 0 to 5 and alpha has dropped from
        // 1 to 0.5.
        Assert.Equal(5f, a.transform.localPosition.X, 0);
        Assert.Equal(0.5f, renderer.material.color.a, 1);
        Assert.Equal(1f, shared.color.a); // the animation recolours this object's own copy
        a.RestartCurrentStates();
        // No frame runs after the restart, so the start values must be written by the call itself
        // and not by the next update.
        Assert.Equal(0f, a.transform.localPosition.X, 3);
        Assert.Equal(1f, renderer.material.color.a, 3);
        Assert.Equal(0f, a.GetCurrentNormalizedTime(1), 3);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_speed_scales_time()
    {
        using var fx = new TestEngine();
        var a = Make(PlatformLike());
        a.Play("Dance");
        Assert.Equal("Dance", a.GetCurrentStateName());
        a.speed = 2f;
        fx.Host.RunFrames(30); // 0.5 s at double speed = one full second of the clip
        // At normal speed the same 30 frames would read 0.5.
        Assert.Equal(1f, a.GetCurrentNormalizedTime(), 1);
    }

    /// <summary>
    /// Stands for a component that takes animated colour through IAnimatedColor, without a renderer
    /// or an explicit binding.
    /// </summary>
    private sealed class Tint : Component, IAnimatedColor
    {
        public Color animatedColor { get; set; } = Color.white;
    }

    [Fact]
    public void Colour_curves_reach_bound_accessors_and_colour_components_on_children()
    {
        // The clip reaches three kinds of target: the empty path means the animator's own object,
        // whose colour and "glow" go through bound delegates, while "Child" finds the child object
        // by name and its colour component.
        using var fx = new TestEngine();
        var clip = new AnimationClip("Flash")
            .AddColorCurves("", Color.black, Color.white, 1f)
            .AddCurve("Child", AnimatedProperty.ColorR, new Keyframe(0f, 0f), new Keyframe(1f, 1f))
            .AddFloatCurve("", "glow", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Flash", clip);
        var go = new GameObject("Root");
        var child = new GameObject("Child", go.transform).AddComponent<Tint>();
        child.animatedColor = new Color(1f, 0.25f, 0.5f);
        var a = go.AddComponent<Animator>();
        Color bound = Color.clear;
        // Starts outside the curve's range of 0 to 4, so a binding that is never called cannot
        // pass for a written value.
        float glow = -1f;
        a.BindColor("", () => bound, v => bound = v);
        a.BindFloat("", "glow", v => glow = v);
        a.controller = c;
        fx.Host.RunFrames(30);
        Assert.Equal(0.5f, bound.g, 1);
        // The linear curve rises from 0 to 4 in one second, so half a second gives 2.
        Assert.Equal(2f, glow, 1);
        Assert.Equal(0.5f, child.animatedColor.r, 1);
        Assert.Equal(0.25f, child.animatedColor.g, 3); // channels without a curve keep their value
    }

    [Fact]
    public void Bindings_made_after_the_animator_is_set_up_drive_the_playing_state()
    {
        using var fx = new TestEngine();
        var clip = new AnimationClip("Pulse").AddFloatCurve("", "glow", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Pulse", clip);
        var go = new GameObject("Root");
        Animator a;
        // Assigning the controller inside the construction scope ensures that the animator already
        // has it when the scope ends.
        using (fx.Host.Engine.BeginConstruction())
        {
            a = go.AddComponent<Animator>();
            a.controller = c;
        }
        // The animator has bound its clips on enable; the binding comes later, mid-state.
        fx.Host.RunFrames(6);
        float glow = -1f;
        a.BindFloat("", "glow", v => glow = v);
        fx.Host.RunFrames(24);
        // The 6 frames before the binding count too: 30 frames give 0.5 s and a glow of 2. If
        // binding restarted the state, 24 frames would give only 1.6.
        Assert.Equal(2f, glow, 1);
    }
}

