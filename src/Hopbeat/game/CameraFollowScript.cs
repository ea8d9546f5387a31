using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Eases toward a point relative to the target each frame and looks at it.</summary>
public sealed class CameraFollowScript : Component
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    public Vector3 Offset;

    public override void LateUpdate()
    {
        if (target == null)
        {
            return;
        }
        transform.position = Vector3.Lerp(transform.position, target.position + Offset, smoothSpeed);
        transform.LookAt(target);
    }
}
