using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Base of the physics shapes. A collider takes part in queries and trigger tests while it is
/// enabled on an active object. A trigger collider reports entries instead of blocking.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    internal int physicsId = -1;
    internal int slot = -1;
    internal WorldShape shape;
    internal Rigidbody? bodyCache;

    /// <summary>The rigid body on this object or the nearest ancestor that has one.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds bounds
    {
        get
        {
            var s = ComputeShape();
            return new Bounds(s.center, s.AabbHalf() * 2f);
        }
    }

    internal abstract WorldShape ComputeShape();

    public override void OnEnable() => PhysicsSystem.Of(engine)?.Register(this);

    public override void OnDisable() => PhysicsSystem.Of(engine)?.Unregister(this);

    public override void OnDestroy() => PhysicsSystem.Of(engine)?.Unregister(this);

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeShape().ClosestPoint(position);

    /// <summary>Casts against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!ComputeShape().Raycast(ray.origin, ray.direction, maxDistance, out float t, out var normal))
        {
            return false;
        }
        hit = new RaycastHit { point = ray.GetPoint(t), normal = normal, distance = t, collider = this };
        return true;
    }

    /// <summary>The world matrix split into a centre, three unit axes and the scale along each.</summary>
    internal static void Frame(Matrix4x4 m, Vector3 localCenter, out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 scale)
    {
        center = Vector3.Transform(localCenter, m);
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(rx.Length(), ry.Length(), rz.Length());
        ax = scale.X > 1e-12f ? rx / scale.X : Vector3.UnitX;
        ay = scale.Y > 1e-12f ? ry / scale.Y : Vector3.UnitY;
        az = scale.Z > 1e-12f ? rz / scale.Z : Vector3.UnitZ;
    }
}
