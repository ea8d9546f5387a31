/*
 * Stores a box as its centre and half-size, so the containment and overlap tests need one distance
 * comparison per axis; corners and full size are derived on each read.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;

    /// <summary>
    /// Boxes overlap when, on all three axes, the centres are no farther apart than the two
    /// half-sizes added; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(o.center.X - center.X) <= o.extents.X + extents.X &&
        MathF.Abs(o.center.Y - center.Y) <= o.extents.Y + extents.Y &&
        MathF.Abs(o.center.Z - center.Z) <= o.extents.Z + extents.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>
    /// Never shrinks the box: x from 0 to 2 with a point at 5 gives centre 2.5, extent 2.5.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
