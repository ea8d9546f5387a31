using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// A body the physics step moves. A kinematic body is moved by code (its transform or
/// <see cref="MovePosition"/>) and only takes part in triggers; a dynamic one falls under
/// <see cref="Physics.gravity"/> and integrates its velocity at the fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
    public float mass = 1f;

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag;

    internal Vector3 accumulatedAcceleration;
    internal Vector3? pendingPosition;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = mass > 1e-6f ? mass : 1e-6f;
        switch (mode)
        {
            case ForceMode.Force:
                accumulatedAcceleration += force / m;
                break;
            case ForceMode.Acceleration:
                accumulatedAcceleration += force;
                break;
            case ForceMode.Impulse:
                velocity += force / m;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    /// <summary>Moves the body at the next fixed step (kinematic bodies pass through triggers on the way).</summary>
    public void MovePosition(Vector3 p) => pendingPosition = p;

    public override void OnEnable() => PhysicsSystem.Of(engine)?.Register(this);

    public override void OnDisable() => PhysicsSystem.Of(engine)?.Unregister(this);

    public override void OnDestroy() => PhysicsSystem.Of(engine)?.Unregister(this);
}
