using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Build index 0: the scene the game opens in.</summary>
public static class StartScene
{
    public static void Build()
    {
        var root = new GameObject("Start");
        root.tag = "Untagged";
    }
}
