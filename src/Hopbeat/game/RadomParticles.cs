using Glimmo.Tamba;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Switches on one of several alternative effects, chosen at random.</summary>
public sealed class RadomParticles : Component
{
    public GameObject?[] gos = Array.Empty<GameObject?>();

    public override void Awake()
    {
        if (gos.Length == 0)
        {
            Log.Error("RadomParticles has no effects to choose from");
            return;
        }
        gos[Util.random.Next(0, gos.Length)]?.SetActive(true);
    }
}
