using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The tile's animation controller. The base layer plays "Spawn" (the tile rises and grows into
/// place) and "Hit" (a squash dip with a white flash of the top); a second layer plays "Perfect"
/// (a bright ring that swells and fades), so a perfect landing shows both at once.
/// </summary>
internal static class TileAnimations
{
    public static AnimatorController Controller(Color top)
    {
        var spawn = new AnimationClip("Spawn")
            .AddCurve("Tile", AnimatedProperty.PositionY, Smooth((0f, -2.5f), (0.3f, 0.12f), (0.42f, 0f)))
            .AddCurve("Tile", AnimatedProperty.ScaleX, Smooth((0f, 0.2f), (0.3f, 1.08f), (0.42f, 1f)))
            .AddCurve("Tile", AnimatedProperty.ScaleY, Smooth((0f, 0.2f), (0.3f, 1.08f), (0.42f, 1f)))
            .AddCurve("Tile", AnimatedProperty.ScaleZ, Smooth((0f, 0.2f), (0.3f, 1.08f), (0.42f, 1f)));

        var hit = new AnimationClip("Hit")
            .AddCurve("Tile", AnimatedProperty.PositionY, Smooth((0f, 0f), (0.08f, -0.22f), (0.3f, 0f)))
            .AddCurve("Tile", AnimatedProperty.ScaleY, Smooth((0f, 1f), (0.08f, 0.6f), (0.3f, 1f)))
            .AddCurve("Tile", AnimatedProperty.ScaleX, Smooth((0f, 1f), (0.08f, 1.1f), (0.3f, 1f)))
            .AddCurve("Tile", AnimatedProperty.ScaleZ, Smooth((0f, 1f), (0.08f, 1.1f), (0.3f, 1f)))
            .AddColorCurves("Tile/Top", Color.white, top, 0.3f);

        var perfect = new AnimationClip("Perfect")
            .AddCurve("Glow", AnimatedProperty.ScaleX, Smooth((0f, 1f), (0.5f, 1.9f)))
            .AddCurve("Glow", AnimatedProperty.ScaleZ, Smooth((0f, 1f), (0.5f, 1.9f)))
            .AddCurve("Glow", AnimatedProperty.ColorA, Smooth((0f, 1f), (0.5f, 0f)));

        var c = new AnimatorController("Tile");
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Idle");
        baseLayer.AddState("Spawn", spawn).AddTransition("Idle").AfterExitTime();
        baseLayer.AddState("Hit", hit).AddTransition("Idle").AfterExitTime();
        baseLayer.AddAnyStateTransition("Spawn").WhenTrigger("Spawn");
        baseLayer.AddAnyStateTransition("Hit").WhenTrigger("Hit");

        var glow = c.AddLayer("Glow");
        glow.AddState("Idle");
        glow.AddState("Perfect", perfect).AddTransition("Idle").AfterExitTime();
        glow.AddAnyStateTransition("Perfect").WhenTrigger("Perfect");
        return c;
    }

    internal static AnimationCurve Smooth(params (float t, float v)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            k[i] = new Keyframe(keys[i].t, keys[i].v);
        }
        return new AnimationCurve(k) { interpolation = CurveInterpolation.Smooth };
    }
}
