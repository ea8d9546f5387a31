using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>The build list: each scene's index and name, and the code that builds it.</summary>
public static class GameScenes
{
    public const string Start = "Start";

    public static SceneDefinition[] BuildList() => new[]
    {
        new SceneDefinition(Start, StartScene.Build),
    };
}
