using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Keeps the backdrop a fixed distance ahead of the main camera along the track.</summary>
public sealed class BounceBackdrop : Component
{
    public float distance = 60f;

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null)
        {
            return;
        }
        var p = transform.position;
        transform.position = p with { Z = cam.transform.position.Z + distance };
    }
}
