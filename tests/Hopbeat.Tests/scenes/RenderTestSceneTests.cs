/*
 * Boots the render test scene by name on a test engine and checks that it has its camera, fog and
 * main light, that its objects move, and that it logs no warnings or errors. The game's statics
 * outlive an engine, so they are reset before it is made and again after it is disposed.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Tests;
using Hopbeat.SceneDefs;

namespace Hopbeat.Hopbeat.Tests.scenes;

public sealed class RenderTestSceneTests : IDisposable
{
    private readonly TestEngine _t;

    public RenderTestSceneTests()
    {
        GameStatics.ResetAll();
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void Render_test_scene_loads_by_name_and_animates_headless()
    {
        Assert.True(GameLauncher.Boot(_t.Engine, RenderTestScene.Name));
        var bouncer = GameObject.Find("Bouncer")!;
        // Taken before any frame runs, so the later comparison shows that the frames moved the
        // bouncer.
        float y0 = bouncer.transform.position.Y;
        _t.Frames(20);
        Assert.NotNull(Camera.main);
        Assert.True(RenderSettings.fog);
        Assert.NotNull(Engine.Current.Rendering.MainLight);
        var sparks = GameObject.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.True(sparks.particleCount > 10);
        Assert.NotEqual(y0, bouncer.transform.position.Y);
        // Only the glowing tile got its own material; the others still share theirs.
        Assert.True(GameObject.Find("Tile1")!.GetComponent<MeshRenderer>()!.hasInstanceMaterial);
        Assert.False(GameObject.Find("Tile2")!.GetComponent<MeshRenderer>()!.hasInstanceMaterial);
        Assert.Empty(_t.Lines(LogLevel.Warning));
        Assert.Empty(_t.Lines(LogLevel.Error));
    }
}
