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
        this.id = id ?? target;
        this.to = to;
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
        value = v;
        if (target == null || target.gameObject.destroyed)
        {
            return;
        }
        switch (property)
        {
            case TweenProperty.PositionX:
                {
                    var p = target.position;
                    target.position = new Vector3(v, p.Y, p.Z);
                    break;
                }
            case TweenProperty.PositionY:
                {
                    var p = target.position;
                    target.position = new Vector3(p.X, v, p.Z);
                    break;
                }
            case TweenProperty.PositionZ:
                {
                    var p = target.position;
                    target.position = new Vector3(p.X, p.Y, v);
                    break;
                }
            case TweenProperty.LocalPositionX:
                {
                    var p = target.localPosition;
                    target.localPosition = new Vector3(v, p.Y, p.Z);
                    break;
                }
            case TweenProperty.LocalPositionY:
                {
                    var p = target.localPosition;
                    target.localPosition = new Vector3(p.X, v, p.Z);
                    break;
                }
            case TweenProperty.LocalPositionZ:
                {
                    var p = target.localPosition;
                    target.localPosition = new Vector3(p.X, p.Y, v);
                    break;
                }
            case TweenProperty.Scale:
                target.localScale = new Vector3(v);
                break;
            case TweenProperty.ScaleX:
                target.localScale = target.localScale with { X = v };
                break;
            case TweenProperty.ScaleY:
                target.localScale = target.localScale with { Y = v };
                break;
            case TweenProperty.ScaleZ:
                target.localScale = target.localScale with { Z = v };
                break;
        }
    }
}
