using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// A listening check: plays the default song (or any bundled one) on loop and logs the heard
/// position once a second. Run with --scene AudioTest.
/// </summary>
public static class AudioTestScene
{
    public static void Build()
    {
        var go = new GameObject("AudioTest");
        go.AddComponent<AudioTestPlayer>();
    }
}
