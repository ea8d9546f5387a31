/*
 * Checks the render demo first by its state, headless, then by the colours it draws in a window.
 * The headless test compares a position before and after twenty frames and reads the fog, light,
 * particle and material state. The window test projects named objects to screen points, takes a
 * shot and judges the pixels at those points by comparing channels rather than by exact colours.
 */
using System.Numerics;
using Hopbeat.Demos;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Demos;

public sealed class RenderTestSceneTests : IDisposable
{
    private readonly TestEngine _t;

    /// <summary>
    /// xUnit creates the class anew for each test it runs, so the window test also holds this
    /// headless engine beside the window's own.
    /// </summary>
    public RenderTestSceneTests()
    {
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    [Fact]
    public void Render_test_scene_loads_by_name_and_animates_headless()
    {
        Assert.True(DemoScenes.Boot(_t.Engine, RenderTestScene.Name));
        var bouncer = GameObject.Find("Bouncer")!;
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

    [WindowFact]
    public void Render_test_window_shows_the_glowing_tile_pink_and_the_far_tiles_sunk_in_fog()
    {
        Texture2D shot;
        Vector3 glow, near, far, sphere;
        // Kept outside the block with the points and the shot, because the pixels are judged after
        // the window is closed.
        Color32 fog = RenderSettingsFog();
        using (var w = WindowShot.Open())
        {
            Assert.True(DemoScenes.Boot(w.Engine, RenderTestScene.Name));
            w.Window.Run(1);
            var cam = Camera.main!;
            Vector3 Top(string name) => cam.WorldToScreenPoint(GameObject.Find(name)!.transform.position + new Vector3(0f, 0.1f, 0f));
            // The glowing tile's near left corner: the teal cylinder hides the rest of it.
            glow = cam.WorldToScreenPoint(GameObject.Find("Tile1")!.transform.position + new Vector3(-0.65f, 0.1f, -0.65f));
            near = Top("Tile0");
            far = Top("Tile7");
            sphere = cam.WorldToScreenPoint(GameObject.Find("Sphere")!.transform.position);
            shot = w.Shot(3);
        }
        Color32 At(Vector3 p) => shot.GetPixel((int)p.X, (int)p.Y);

        var g = At(glow);
        var n = At(near);
        Assert.True(g.r > g.g + 40 && g.r > n.r + 60, $"the glowing tile should be pink and far redder than the plain blue one next to it, got {g} against {n}");
        Assert.True(n.b > n.r + 30, $"the near tile should be blue, got {n}");
        var s = At(sphere);
        Assert.True(s.r > 150 && s.g > 120 && s.b < s.g - 40, $"the sphere should be yellow, got {s}");
        // The last tile lies past most of the fog's range: it is nearer the fog colour than the first.
        static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
        var f = At(far);
        // Half is the margin: if the near tile is 200 away from the fog colour, the far one must
        // be less than 100 away.
        Assert.True(Distance(f, fog) < Distance(n, fog) / 2, $"the far tile {f} should be nearer the fog {fog} than the near tile {n}");
    }

    /// <summary>
    /// The expected fog colour is written out here, not read from the scene, so it has to match the
    /// colour the demo sets. In bytes it is roughly 41, 25 and 76.
    /// </summary>
    private static Color32 RenderSettingsFog() => new Color(0.16f, 0.1f, 0.3f);
}
