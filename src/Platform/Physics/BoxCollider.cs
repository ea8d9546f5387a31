using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>A box in the object's local space; it turns and scales with the transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override WorldShape ComputeShape()
    {
        Frame(transform.localToWorldMatrix, center, out var c, out var ax, out var ay, out var az, out var scale);
        var half = Vector3.Abs(size * scale) * 0.5f;
        return WorldShape.Box(c, ax, ay, az, half);
    }
}
