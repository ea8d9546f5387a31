/*
 * Offers static calls that build a Tween and hand it to the current engine's TweenSystem. The
 * transform methods go through Make, which passes no id, so the transform itself becomes the key
 * that Kill and IsTweening look up. Nothing stops two tweens from driving the same property: both
 * run, and the one stepped later overwrites the other within the frame.
 */
namespace Hopbeat.Platform;

/// <summary>Starting and killing tweens on the running engine.</summary>
public static class Tweens
{
    private static TweenSystem S => Engine.Current.Tweens;

    public static Tween MoveX(Transform t, float to, float duration) => Make(TweenProperty.PositionX, t, to, duration);
    public static Tween MoveY(Transform t, float to, float duration) => Make(TweenProperty.PositionY, t, to, duration);
    public static Tween MoveZ(Transform t, float to, float duration) => Make(TweenProperty.PositionZ, t, to, duration);
    public static Tween MoveLocalX(Transform t, float to, float duration) => Make(TweenProperty.LocalPositionX, t, to, duration);
    public static Tween MoveLocalY(Transform t, float to, float duration) => Make(TweenProperty.LocalPositionY, t, to, duration);
    public static Tween MoveLocalZ(Transform t, float to, float duration) => Make(TweenProperty.LocalPositionZ, t, to, duration);
    /// <summary>
    /// Writes the same number to all three axes, but takes its start from the X scale alone.
    /// </summary>
    public static Tween Scale(Transform t, float to, float duration) => Make(TweenProperty.Scale, t, to, duration);
    public static Tween ScaleX(Transform t, float to, float duration) => Make(TweenProperty.ScaleX, t, to, duration);
    public static Tween ScaleY(Transform t, float to, float duration) => Make(TweenProperty.ScaleY, t, to, duration);
    public static Tween ScaleZ(Transform t, float to, float duration) => Make(TweenProperty.ScaleZ, t, to, duration);

    /// <summary>Tweens a plain number; <paramref name="id"/> lets <see cref="Kill"/> find it.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate, object? id = null)
    {
        // With no transform to write to, the value reaches the caller through onUpdate; with a
        // null id, Kill has nothing to match.
        var tw = new Tween(TweenProperty.Value, null, id, to, duration).From(from).OnUpdate(onUpdate);
        return S.Add(tw);
    }

    public static int Kill(object target, bool complete = false) => S.KillTarget(target, complete);

    public static void KillAll() => S.KillAll();

    public static bool IsTweening(Transform t)
    {
        // A tween still waiting out its delay counts too, as does a number tween given this
        // transform as its id.
        return S.KillTargetDryRun(t);
    }

    private static Tween Make(TweenProperty p, Transform t, float to, float duration) =>
        S.Add(new Tween(p, t, null, to, duration));
}
