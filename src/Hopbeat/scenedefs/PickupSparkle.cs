using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Sparkles where a pickup is touched by the character (gems; the star makes its own burst).</summary>
public sealed class PickupSparkle : Component
{
    public Prefab? effect;

    public override void OnTriggerEnter(Collider other)
    {
        if (effect == null || !other.CompareTag("Player"))
        {
            return;
        }
        var fx = effect.Instantiate();
        fx.transform.position = transform.position;
        Destroy(fx, 2f);
    }
}
