using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Navigation;

/// <summary>
/// Back from the screen this control opens, the control holds the selection again, so that the
/// keyboard goes on from where the player left (SETTINGS after the settings screen, and so on).
/// </summary>
public sealed class SelectOnReturn : Component
{
    /// <summary>The scene this control opens.</summary>
    public string fromScene = "";

    public static void Add(GameObject control, string fromScene) =>
        control.AddComponent<SelectOnReturn>().fromScene = fromScene;

    public override void Start()
    {
        // A loading screen on the way back is passed over.
        string cameFrom = engine.Scenes.PreviousNameSkipping(static s => s == GameScenes.Loading);
        if (fromScene.Length > 0 && cameFrom == fromScene && EventSystem.current is { } events && gameObject.activeInHierarchy)
        {
            events.SetSelectedGameObject(gameObject);
        }
    }
}
