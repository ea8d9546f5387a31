/*
 * Turns a set of keys into a value for a given time. The constructor puts the keys in time order,
 * which Evaluate relies on when it clamps at the ends and searches for the surrounding pair;
 * interpolation decides how the two values are mixed.
 */
namespace Hopbeat.Platform;

/// <summary>A value over time through keys sorted by time; before the first key and after the last the end values hold.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // Sorting a copy leaves the caller's array as it was; keys with equal times may end up in
        // either order.
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public CurveInterpolation interpolation = CurveInterpolation.Linear;

    public IReadOnlyList<Keyframe> keys => _keys;

    public float length => _keys.Length == 0 ? 0f : _keys[^1].time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float v) => new(new Keyframe(0f, v));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { interpolation = CurveInterpolation.Smooth };

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        if (t <= k[0].time)
        {
            return k[0].value;
        }
        if (t >= k[^1].time)
        {
            return k[^1].value;
        }
        // Binary search for the segment holding t.
        int lo = 0, hi = k.Length - 1;
        // Keeps k[lo].time <= t < k[hi].time. With keys at 0, 1, 2, 3 and t = 1.5, mid 1 raises lo
        // to 1, then mid 2 lowers hi to 2.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var a = k[lo];
        var b = k[hi];
        float span = b.time - a.time;
        float u = span <= 0f ? 1f : (t - a.time) / span;
        switch (interpolation)
        {
            case CurveInterpolation.Constant:
                return a.value;
            case CurveInterpolation.Smooth:
                // Eases both ends: u = 0.25 becomes 0.15625, while 0, 0.5 and 1 stay put.
                u = u * u * (3f - 2f * u);
                break;
        }
        return a.value + (b.value - a.value) * u;
    }
}
