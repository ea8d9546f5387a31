using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>A sphere in the object's local space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override WorldShape ComputeShape()
    {
        Frame(transform.localToWorldMatrix, center, out var c, out _, out _, out _, out var scale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return WorldShape.Sphere(c, MathF.Abs(radius) * s);
    }
}
