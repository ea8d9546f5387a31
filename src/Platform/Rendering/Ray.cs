/*
 * Pairs an origin with a direction that the constructor and the setter both pass through
 * Normalize, so GetPoint measures distance in world units.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalize(direction);
    }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    private static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        // A direction too short to divide by becomes +Z: (0,0,0) gives (0,0,1).
        return len < 1e-12f ? Vector3.UnitZ : v / len;
    }

    public override readonly string ToString() => $"Ray(origin {origin}, direction {_direction})";
}
