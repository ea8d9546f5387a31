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

    /// <summary>A critically damped spring step toward <paramref name="goal"/> (no speed limit).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 vel, float smoothTime, float dt)
    {
        if (dt <= 0f)
        {
            return current;
        }
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        var result = goal + (change + temp) * exp;
        // Never overshoot the goal.
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            vel = (result - goal) / dt;
        }
        return result;
    }
}
