/*
 * Holds the state of one animated number and converts between that number and a transform's
 * position or scale. Fluent setters fill in timing, looping, easing and callbacks; TweenSystem
 * then counts down the delay, calls Read once for the start value unless From supplied one, and
 * passes eased values to Write. The system changes elapsed, loopsDone and the flags directly
 * through internal members. A tween without a target merely records its value and leaves the
 * effect to the callbacks.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// One running tween of a single value. Configure it fluently right after creating it; it starts
/// on the next tween step, reading its start value then.
/// </summary>
public sealed class Tween
{
    internal readonly TweenProperty property;
    internal readonly Transform? target;
    internal readonly object? id;
    internal float from;
    internal bool fromSet;
    internal readonly float to;
    internal readonly float duration;
    internal float elapsed;
    internal float delay;
    internal int loops = 1;
    internal int loopsDone;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = Ease.OutQuad;
    internal Action? onUpdate;
    internal Action<float>? onValue;
    internal Action? onComplete;
    internal bool started;

    internal Tween(TweenProperty property, Transform? target, object? id, float to, float duration)
    {
        this.property = property;
        this.target = target;
        // Kill and IsTweening match this by reference, so a transform tween is found by its
        // transform when no id was given.
        this.id = id ?? target;
        this.to = to;
        // Negative lengths become 0, which TweenSystem treats as a cycle already at its end.
        this.duration = Math.Max(0f, duration);
    }

    public bool isActive { get; internal set; } = true;
    public bool isComplete { get; internal set; }

    /// <summary>The last value written.</summary>
    public float value { get; private set; }

    public Tween SetEase(Ease e)
    {
        ease = e;
        return this;
    }

    /// <summary>Number of cycles; -1 repeats for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        // Zero would mean no cycle at all, so it becomes 1; a negative count is kept and fails the
        // system's loops > 0 test for finishing.
        loops = count == 0 ? 1 : count;
        loopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween From(float start)
    {
        from = start;
        fromSet = true;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        // Kept apart from onValue, so both overloads can be used on one tween; calling the same
        // one again replaces its callback.
        onUpdate = callback;
        return this;
    }

    public Tween OnUpdate(Action<float> callback)
    {
        onValue = callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    public void Kill(bool complete = false) => Engine.Current.Tweens.Kill(this, complete);

    internal float Read()
    {
        if (target == null)
        {
            return from;
        }
        return property switch
        {
            TweenProperty.PositionX => target.position.X,
            TweenProperty.PositionY => target.position.Y,
            TweenProperty.PositionZ => target.position.Z,
            TweenProperty.LocalPositionX => target.localPosition.X,
            TweenProperty.LocalPositionY => target.localPosition.Y,
            TweenProperty.LocalPositionZ => target.localPosition.Z,
            TweenProperty.Scale => target.localScale.X,
            TweenProperty.ScaleX => target.localScale.X,
            TweenProperty.ScaleY => target.localScale.Y,
            TweenProperty.ScaleZ => target.localScale.Z,
            _ => from,
        };
    }

    internal void Write(float v)
    {
        // Recorded before the target check, so value stays current for number tweens and after the
        // target is destroyed.
        value = v;
        if (target == null || target.gameObject.destroyed)
        {
            return;
        }
        switch (property)
        {
            case TweenProperty.PositionX:
            case TweenProperty.PositionY:
            case TweenProperty.PositionZ:
                // Subtracting the group's first member gives the axis: PositionZ - PositionX is 2,
                // so WithAxis replaces Z and keeps X and Y.
                target.position = WithAxis(target.position, property - TweenProperty.PositionX, v);
                break;
            case TweenProperty.LocalPositionX:
            case TweenProperty.LocalPositionY:
            case TweenProperty.LocalPositionZ:
                target.localPosition = WithAxis(target.localPosition, property - TweenProperty.LocalPositionX, v);
                break;
            case TweenProperty.Scale:
                target.localScale = new Vector3(v);
                break;
            case TweenProperty.ScaleX:
            case TweenProperty.ScaleY:
            case TweenProperty.ScaleZ:
                target.localScale = WithAxis(target.localScale, property - TweenProperty.ScaleX, v);
                break;
        }
    }

    private static Vector3 WithAxis(Vector3 p, int axis, float v) => axis switch
    {
        0 => p with { X = v },
        1 => p with { Y = v },
        _ => p with { Z = v },
    };
}
