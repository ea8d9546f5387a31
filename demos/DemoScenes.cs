using Hopbeat.Platform;

namespace Hopbeat.Demos;

/// <summary>The demo scenes by name, in the order the launcher lists them.</summary>
public static class DemoScenes
{
    public static SceneDefinition[] BuildList() => new[]
    {
        new SceneDefinition(UiTestScene.Name, UiTestScene.Build),
        new SceneDefinition(AudioTestScene.Name, AudioTestScene.Build),
        new SceneDefinition(RenderTestScene.Name, RenderTestScene.Build),
        new SceneDefinition(ShowcaseScene.Name, ShowcaseScene.Build),
    };

    /// <summary>Sets the demo build list on the engine and loads the named scene; false (and a log line) when there is none.</summary>
    public static bool Boot(Engine engine, string name)
    {
        engine.Scenes.SetBuildList(BuildList());
        int index = engine.Scenes.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"no demo named '{name}'; demos: {string.Join(", ", engine.Scenes.BuildList.Select(s => s.Name))}");
            return false;
        }
        engine.Scenes.LoadImmediate(index);
        return true;
    }
}
