using System.Numerics;
using Hopbeat.Platform;

namespace Glimmo.Tamba;

/// <summary>
/// Eases its camera sideways until the target sits in the middle of the view. It keeps its height,
/// and it leaves the camera's Z to the bounce manager, which sets it on every step of a hop: one
/// writer, so the two never pull the camera apart.
/// </summary>
public sealed class SmoothCamera2D : Component
{
    public float speed = 5f;
    public Transform? target;

    /// <summary>The camera's own world Z when it was made.</summary>
    public float z;

    public Camera? cam;

    public override void Awake()
    {
        cam ??= GetComponent<Camera>();
        z = transform.position.Z;
    }

    public override void LateUpdate()
    {
        if (target == null || cam == null)
        {
            return;
        }
        var at = target.position;
        float depth = cam.WorldToViewportPoint(at).Z;
        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, depth));
        var here = transform.position;
        var destination = here + (at - centre);
        float k = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        var p = Vector3.Lerp(here, destination, k);
        if (!float.IsFinite(p.X))
        {
            return;
        }
        transform.position = new Vector3(p.X, here.Y, here.Z);
    }
}
