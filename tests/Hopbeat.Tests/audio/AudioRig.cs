/*
 * Builds a test engine and puts audio objects into it for the tests. An instance must exist before
 * Manager or Player can be called, and disposing it disposes the engine they were added under.
 */
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Audio;

/// <summary>A fresh engine with the process-wide audio systems of a manager, and the repository's audio fixtures.</summary>
internal sealed class AudioRig : IDisposable
{
    public AudioRig(float frameSeconds = 1f / 60f, Action<EngineOptions>? configure = null)
    {
        T = new TestEngine(frameSeconds, configure: configure);
    }

    public TestEngine T { get; }

    /// <summary>
    /// Walks up from the test binaries to the folder holding Hopbeat.slnx, so fixtures are read
    /// from the source tree and need no copy in the output folder.
    /// </summary>
    public static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir!.FullName, "tests", "fixtures", "audio", name);
    }

    public FmodManager Manager(string name = "fmod") => new GameObject(name).AddComponent<FmodManager>();

    public AudioPlayer Player(string name = "player") => new GameObject(name).AddComponent<AudioPlayer>();

    public void Dispose()
    {
        T.Dispose();
    }
}
