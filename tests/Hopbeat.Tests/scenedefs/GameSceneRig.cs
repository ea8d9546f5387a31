using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>A fresh engine with the game's build list, and helpers to press interface controls by name.</summary>
public sealed class GameSceneRig : IDisposable
{
    public GameSceneRig(string? dataDir = null, Action<EngineOptions>? configure = null)
    {
        T = new TestEngine(dataDir: dataDir, configure: configure);
        Glimmo.Tamba.Util.Seed(5);
    }

    public TestEngine T { get; }

    public bool Boot(string? scene) => GameLauncher.Boot(T.Engine, scene);

    public static GameObject Named(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object named '{name}'");

    /// <summary>Presses and releases the pointer over the middle of a control, a few frames apart, as a player would.</summary>
    public void Click(string name)
    {
        var rect = Named(name).GetComponent<RectTransform>()!.screenRect;
        var centre = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
        T.Script.Press(centre).Idle(2).Release().Idle(1);
        T.RunUntil(() => T.Script.Pending == 0, 20);
        T.Frames(1);
    }

    public void Dispose()
    {
        T.Dispose();
    }
}
