using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>A gem on a tile: touching it adds gems to the run.</summary>
public sealed class Gems : Component
{
    /// <summary>Kept for symmetry with the star; gems show no effect.</summary>
    public Prefab? collectedEffect;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }
        GameManager.Instance?.Addgems();
        Destroy(gameObject);
    }
}
