/*
 * Sorts a copy of the keys once when built, so Evaluate can scan them in time order and blend the
 * two around t.
 */
namespace Hopbeat.Platform;

/// <summary>A colour over 0..1 through keys, linearly interpolated.</summary>
public sealed class Gradient
{
    private readonly (float time, Color color)[] _keys;

    public Gradient(params (float time, Color color)[] keys)
    {
        // With no keys, a single white one keeps k[0] and k[^1] valid in Evaluate.
        _keys = keys.Length == 0 ? new[] { (0f, Color.white) } : ((float, Color)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].time)
        {
            return k[0].color;
        }
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                // Keys at 0.2 and 0.6 with t = 0.3 blend by 0.1 / 0.4 = 0.25.
                return Color.LerpUnclamped(k[i - 1].color, k[i].color, span <= 0f ? 1f : (t - k[i - 1].time) / span);
            }
        }
        return k[^1].color;
    }
}
