using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>The layers of the game scene: tiles for the landing test, the ground for the steering ray.</summary>
public static class GameLayers
{
    public const int Platform = 8;
    public const int Ground = 9;
    public const int Pickup = 10;

    public static void Name()
    {
        LayerMask.SetLayerName(Platform, "Platform");
        LayerMask.SetLayerName(Ground, "Ground");
        LayerMask.SetLayerName(Pickup, "Pickup");
    }
}
