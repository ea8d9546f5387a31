using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Asks for the loading scene on the start scene's first frame.</summary>
public sealed class StartSceneLauncher : Component
{
    public override void Start() => Scenes.LoadScene(GameScenes.Loading);
}
