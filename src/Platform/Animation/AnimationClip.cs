namespace Hopbeat.Platform;

/// <summary>
/// Keyframed curves over a time span. Each curve targets an object by path from the animated
/// object ("" for itself, "Child/Grandchild" below it) and a property of that object.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<ClipCurve> curves = new();
    private float _length = -1f;

    public AnimationClip(string name)
    {
        this.name = name;
    }

    public string name;

    /// <summary>A looping clip starts again at its end; a non-looping one holds its last frame.</summary>
    public bool loop;

    /// <summary>The clip's duration: set explicitly, or the time of the last key.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f)
            {
                return _length;
            }
            float l = 0f;
            foreach (var c in curves)
            {
                l = MathF.Max(l, c.curve.length);
            }
            return l;
        }
        set => _length = value;
    }

    public AnimationClip AddCurve(string path, AnimatedProperty property, params Keyframe[] keys) =>
        AddCurve(path, property, new AnimationCurve(keys));

    public AnimationClip AddCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        if (property == AnimatedProperty.Float)
        {
            throw new ArgumentException("a Float curve needs a property name: use AddFloatCurve");
        }
        curves.Add(new ClipCurve(path ?? "", property, null, curve));
        return this;
    }

    /// <summary>A curve for a named number; the animator sends it to the setter bound under that name.</summary>
    public AnimationClip AddFloatCurve(string path, string propertyName, AnimationCurve curve)
    {
        curves.Add(new ClipCurve(path ?? "", AnimatedProperty.Float, propertyName, curve));
        return this;
    }

    /// <summary>Four curves that take a colour from one value to another over a duration.</summary>
    public AnimationClip AddColorCurves(string path, Color from, Color to, float duration)
    {
        AddCurve(path, AnimatedProperty.ColorR, AnimationCurve.Linear(0, from.r, duration, to.r));
        AddCurve(path, AnimatedProperty.ColorG, AnimationCurve.Linear(0, from.g, duration, to.g));
        AddCurve(path, AnimatedProperty.ColorB, AnimationCurve.Linear(0, from.b, duration, to.b));
        AddCurve(path, AnimatedProperty.ColorA, AnimationCurve.Linear(0, from.a, duration, to.a));
        return this;
    }

    public int curveCount => curves.Count;

    internal readonly record struct ClipCurve(string path, AnimatedProperty property, string? propertyName, AnimationCurve curve);
}
