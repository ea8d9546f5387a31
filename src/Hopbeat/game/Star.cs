/*
 * When a collider tagged Player enters the trigger, spawns the optional effect at the star's
 * position, adds one to the game manager's star count and destroys the star's own object.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>A star on a tile: the character picks it up by touching it.</summary>
public sealed class Star : Component
{
    public Prefab? collectedEffect;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }
        if (collectedEffect != null)
        {
            var fx = collectedEffect.Instantiate();
            fx.transform.position = transform.position;
            fx.transform.rotation = MathUtil.FromEuler(-90f, 0f, 0f);
            // The effect is a separate object that outlives the star, so it gets its own removal
            // after 3 seconds.
            Destroy(fx, 3f);
        }
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.star++;
        }
        Destroy(gameObject);
    }
}
