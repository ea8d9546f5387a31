using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Build index 0: makes the ad objects and the catalogue updater, which live for the whole run, then goes straight on to "Loading".</summary>
public static class StartScene
{
    private static bool _adsMade;

    static StartScene()
    {
        GameStatics.Register(static () => _adsMade = false);
    }

    public static void Build()
    {
        if (!_adsMade)
        {
            _adsMade = true;
            AdsObjects.Create();
            using (Engine.Current.BeginConstruction())
            {
                CatalogueUpdater.Create();
                Settings.FrameTimeDisplay.Create();
            }
        }
        Settings.FrameCaps.Apply();
        var root = new GameObject("Start");
        root.AddComponent<StartSceneLauncher>();
    }
}
