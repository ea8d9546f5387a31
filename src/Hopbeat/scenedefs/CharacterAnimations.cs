/*
 * Builds the animator controller a character model plays, from five clips joined by a small state
 * graph. Curves on "Rig" move the whole body, and each Limb adds curves for one part, found by its
 * path. A jump runs Idle, JumpOff, Hop, JumpOn and back to Idle: the bools JumpOff and JumpOn
 * start the crouch and the landing, and the other two steps follow at the end of a clip.
 */
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// A character's animation controller: a breathing idle; "JumpOff" crouches and springs into a
/// looping hop pose; "JumpOn" squashes on arrival; "Dance" spins and bounces for good. Each
/// character adds its own limbs that flap while it hops and dances.
/// </summary>
internal static class CharacterAnimations
{
    /// <summary>A limb that swings about one axis from its resting angle.</summary>
    public readonly record struct Limb(string path, AnimatedProperty axis, float rest, float swing);

    public static AnimatorController Controller(string name, params Limb[] limbs)
    {
        var S = (Func<(float, float)[], AnimationCurve>)TileAnimations.Smooth;

        var idle = new AnimationClip(name + "Idle") { loop = true, length = 1.2f }
            .AddCurve("Rig", AnimatedProperty.ScaleY, S(new[] { (0f, 1f), (0.6f, 1.05f), (1.2f, 1f) }))
            .AddCurve("Rig", AnimatedProperty.ScaleX, S(new[] { (0f, 1f), (0.6f, 0.98f), (1.2f, 1f) }));

        var jumpOff = new AnimationClip(name + "JumpOff")
            .AddCurve("Rig", AnimatedProperty.ScaleY, S(new[] { (0f, 1f), (0.1f, 0.7f), (0.22f, 1.2f), (0.32f, 1f) }))
            .AddCurve("Rig", AnimatedProperty.ScaleX, S(new[] { (0f, 1f), (0.1f, 1.15f), (0.22f, 0.9f), (0.32f, 1f) }));

        var hop = new AnimationClip(name + "Hop") { loop = true, length = 0.5f }
            .AddCurve("Rig", AnimatedProperty.RotationX, S(new[] { (0f, 0f), (0.25f, -10f), (0.5f, 0f) }));

        var jumpOn = new AnimationClip(name + "JumpOn")
            .AddCurve("Rig", AnimatedProperty.ScaleY, S(new[] { (0f, 1f), (0.08f, 0.72f), (0.25f, 1f) }))
            .AddCurve("Rig", AnimatedProperty.ScaleX, S(new[] { (0f, 1f), (0.08f, 1.15f), (0.25f, 1f) }));

        // The loop has no visible seam: 360 degrees is the same pose as 0, the linear curve keeps
        // the spin even, and both bounces end at height 0.
        var dance = new AnimationClip(name + "Dance") { loop = true, length = 0.8f }
            .AddCurve("Rig", AnimatedProperty.RotationY, AnimationCurve.Linear(0f, 0f, 0.8f, 360f))
            .AddCurve("Rig", AnimatedProperty.PositionY, S(new[] { (0f, 0f), (0.2f, 0.3f), (0.4f, 0f), (0.6f, 0.3f), (0.8f, 0f) }));

        // Each limb clip starts at the angle where the one before it ends, so limbs don't snap
        // between states. With rest 20 and swing 55, JumpOff goes from 20 to 75, Hop from 75 to
        // 3.5 and back, and JumpOn from 75 to 20.
        foreach (var l in limbs)
        {
            jumpOff.AddCurve(l.path, l.axis, S(new[] { (0f, l.rest), (0.32f, l.rest + l.swing) }));
            hop.AddCurve(l.path, l.axis, S(new[] { (0f, l.rest + l.swing), (0.25f, l.rest - l.swing * 0.3f), (0.5f, l.rest + l.swing) }));
            jumpOn.AddCurve(l.path, l.axis, S(new[] { (0f, l.rest + l.swing), (0.25f, l.rest) }));
            dance.AddCurve(l.path, l.axis, S(new[] { (0f, l.rest), (0.2f, l.rest + l.swing), (0.4f, l.rest), (0.6f, l.rest + l.swing), (0.8f, l.rest) }));
        }

        var c = new AnimatorController(name);
        var layer = c.AddLayer("Base");
        // Transitions name their target state by string, here before that state is added, so a
        // renamed state must be changed in both places.
        layer.AddState("Idle", idle).AddTransition("JumpOff").WhenBool("JumpOff", true);
        layer.AddState("JumpOff", jumpOff).AddTransition("Hop").AfterExitTime();
        layer.AddState("Hop", hop).AddTransition("JumpOn").WhenBool("JumpOn", true);
        layer.AddState("JumpOn", jumpOn).AddTransition("Idle").AfterExitTime();
        layer.AddState("Dance", dance);
        // Dance has no transition of its own, so nothing here leads back out of it.
        layer.AddAnyStateTransition("Dance").WhenBool("Dance", true);
        return c;
    }
}
