using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Follows a target with critically damped smoothing, keeping the starting offset.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float smoothDamp = 0.5f;
    public Vector3 offset;
    public Vector3 velocity;

    public override void Awake()
    {
        if (target != null)
        {
            offset = transform.position - target.position;
        }
    }

    public override void LateUpdate()
    {
        if (target == null)
        {
            return;
        }
        transform.position = SmoothDamp(transform.position, target.position + offset, ref velocity, smoothDamp, Time.deltaTime);
    }

    /// <summary>
    /// One step of a critically damped spring pulling <paramref name="current"/> to
    /// <paramref name="goal"/>, solved exactly over <paramref name="dt"/>; a step that would carry
    /// past the goal stops on it.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 vel, float smoothTime, float dt)
    {
        if (!(dt > 0f))
        {
            return current;
        }
        // The spring's natural frequency for which the lag is about smoothTime.
        float w = 2f / Math.Max(smoothTime, 1e-4f);
        float decay = MathF.Exp(-w * dt);
        var away = current - goal;
        var drift = (vel + w * away) * dt;
        var next = goal + (away + drift) * decay;
        vel = (vel - w * drift) * decay;
        if (Vector3.Dot(next - goal, current - goal) < 0f)
        {
            vel = Vector3.Zero;
            return goal;
        }
        return next;
    }
}
