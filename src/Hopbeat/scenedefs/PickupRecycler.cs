using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Removes a pickup that was never collected once its tile is laid again further ahead, so a
/// recycled tile carries only the pickups of its new place.
/// </summary>
public sealed class PickupRecycler : Component
{
    private float _laidAtZ;

    // On every enable, not in Start: a pickup copy is reused for another tile, and Start runs once per copy.
    public override void OnEnable() => _laidAtZ = transform.parent?.position.Z ?? 0f;

    public override void Update()
    {
        var parent = transform.parent;
        if (parent != null && MathF.Abs(parent.position.Z - _laidAtZ) > 1f)
        {
            Destroy(gameObject);
        }
    }
}
