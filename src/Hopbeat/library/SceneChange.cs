using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>Loads a scene by its build index, replacing the current one.</summary>
public sealed class SceneChange : Component
{
    public void ChangeScene(int sceneNum) => Scenes.LoadScene(sceneNum);
}
