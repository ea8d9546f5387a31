using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Removes a ground slab once the character is half a slab length past its far end, far behind
/// the camera, so that the ground's copies are reused instead of piling up over a song.
/// </summary>
public sealed class GroundRetire : Component
{
    public float length = GroundPrefabs.Length;

    private TileManager? _manager;

    public override void OnEnable() => _manager = null;

    public override void Update()
    {
        _manager ??= GetComponentInParent<TileManager>();
        var player = _manager?.Playertransform;
        if (player != null && player.position.Z > transform.position.Z + 1.5f * length)
        {
            Destroy(gameObject);
        }
    }
}
