/*
 * Builds small scenes in a real window host, saves one rendered frame as a PNG and checks single
 * pixels of it. Inside the host's using block a test sets up a camera and objects, projects the
 * world points it cares about to screen points, and runs the host up to a frame count with the
 * file path. Once the host is disposed, the picture is decoded, its folder deleted and the pixels
 * compared. Renderer counters are copied into locals declared outside the block, as the projected
 * points are.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Rendering;

public class WindowRenderTests
{
    /// <summary>
    /// Background for tests that must show a pixel to be empty. They compare with exact equality,
    /// whereas drawn objects are only held to colour ranges, so anything drawn over such a pixel
    /// fails the test.
    /// </summary>
    private static readonly Color32 Clear = new(20, 30, 60);

    [WindowFact]
    public void Window_draws_a_lit_cube_where_the_camera_math_says_with_plus_x_on_the_right()
    {
        // The GUID gives the run its own folder, so the picture decoded below can only be the one
        // this run saved. The folder is deleted before the pixel checks, so a wrong colour does
        // not leave it behind.
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-wtest-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "cube.png");
        Vector3 markerScreen, mirrorScreen;
        using (var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 320, Height = 240 }))
        {
            var camGo = new GameObject("Cam") { tag = Camera.MainCameraTag };
            var cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = Clear;
            camGo.transform.position = new Vector3(0f, 0f, -4f);

            // Light travelling left (and a little forward): faces turned to +X are lit, faces turned to -X are not.
            var light = new GameObject("Light").AddComponent<Light>();
            // The direction towards the light is about (0.96, 0, -0.29). After the cube's turn its
            // front face points along (0.42, 0, -0.91), a dot product of about 0.67, and its -X
            // face along (-0.91, 0, -0.42), about -0.75. One visible face is therefore well lit
            // and the other has the light behind it.
            light.transform.forward = Vector3.Normalize(new Vector3(-1f, 0f, 0.3f));
            light.color = Color.white;
            // Some ambient light is needed because the shadow side is checked for the cube's
            // colour too; fully black, it could not have more red than blue.
            RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);

            var cube = PrimitiveObject.Create(PrimitiveType.Cube, Vector3.Zero, new Color(1f, 0.55f, 0.2f), "Cube");
            cube.transform.rotation = MathUtil.FromEuler(0f, -25f, 0f);
            var m = cube.GetComponent<MeshRenderer>()!.sharedMaterial!;
            // Specular and rim light would add brightness that depends on the viewing angle and
            // disturb the comparison of the lit face with the shaded one.
            m.specular = 0f;
            m.rim = 0f;

            // An unlit green marker at +X, up and to the side, clear of the cube.
            var marker = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(1.7f, 0.9f, 0f), new Color(0f, 1f, 0f), "Marker");
            marker.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            marker.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;

            // These points are used directly as pixel coordinates, so screen points and image rows
            // must count the same way: row 0 is the top of the picture.
            markerScreen = cam.WorldToScreenPoint(new Vector3(1.7f, 0.9f, 0f));
            mirrorScreen = cam.WorldToScreenPoint(new Vector3(-1.7f, 0.9f, 0f));
            host.Run(3, shot);
        }
        var img = Texture2D.Decode(File.ReadAllBytes(shot));
        Directory.Delete(dir, true);
        Assert.Equal(320, img.width);
        Assert.Equal(240, img.height);

        Color32 At(float x, float y) => img.GetPixel((int)x, (int)y);
        // A rough brightness with weights 3, 6 and 1, running from 0 to 2550. Only the ratio of
        // two results matters, so it is not scaled back to a byte.
        static int Luma(Color32 c) => c.r * 3 + c.g * 6 + c.b;

        // The camera looks along +Z from (0, 0, -4) and the cube sits on the origin, so the middle
        // of the 320 by 240 picture must show it.
        var centre = At(160, 120);
        Assert.True(centre.r > 150 && centre.r > centre.g && centre.g > centre.b, $"centre should show the orange cube, got {centre}");

        // Turned -25°, the cube's front face leans towards the light and fills the centre; its -X face shows, in shadow, on the left.
        var lit = At(180, 120);
        var shadow = At(135, 120);
        Assert.True(lit.r > lit.b && shadow.r > shadow.b, $"both sides should be cube colour: {lit} {shadow}");
        Assert.True(Luma(lit) > Luma(shadow) * 2, $"light side {lit} should be much brighter than shadow side {shadow}");

        Assert.Equal(Clear, At(2, 2));
        Assert.Equal(Clear, At(317, 237));

        // +X is screen right: the marker is where the camera math puts it, and its mirror spot is empty.
        Assert.True(markerScreen.X > 160f);
        var mk = At(markerScreen.X, markerScreen.Y);
        Assert.True(mk.g > 200 && mk.r < 60 && mk.b < 60, $"marker at {markerScreen} should be green, got {mk}");
        // A picture flipped left to right would show the green marker here instead of the
        // background.
        Assert.Equal(Clear, At(mirrorScreen.X, mirrorScreen.Y));
    }

    [WindowFact]
    public void Window_blends_transparent_objects_over_opaque_ones_under_a_sky_gradient()
    {
        // Same scheme as in the cube test: the folder serves as the host's data directory and also
        // receives the picture.
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-wtest-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "glass.png");
        Vector3 glassOnCube, glassAlone, spark;
        using (var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 240, Height = 320 }))
        {
            var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.Gradient;
            // Blue rises from 0.1 to 0.6, about 26 to 153 on a byte scale, which leaves room for
            // the gap of 80 asked for between the top and bottom rows.
            cam.skyTopColor = new Color(0f, 0f, 0.1f);
            cam.skyBottomColor = new Color(0.2f, 0.2f, 0.6f);
            cam.transform.position = new Vector3(0f, 0f, -5f);

            // The glass quad is nearer than the cube but listed first: drawing order must not follow the list.
            var glass = PrimitiveObject.Create(PrimitiveType.Quad, new Vector3(0.5f, 0f, -1f), new Color(1f, 0f, 0f, 0.5f), "Glass");
            glass.transform.localScale = new Vector3(2f, 1f, 1f);
            var gm = glass.GetComponent<MeshRenderer>()!.sharedMaterial!;
            gm.blendMode = BlendMode.Transparent;
            gm.unlit = true;
            var cube = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(-0.5f, 0f, 0f), new Color(0f, 0f, 1f), "Cube");
            cube.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;

            // One burst of three particles with no speed and no spawn radius stays exactly on the
            // emitter, so the pixel to read is known beforehand. The long lifetime keeps them
            // alive through the three frames.
            var fx = new GameObject("Spark");
            fx.transform.position = new Vector3(0f, 1.5f, 0f);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.emissionRate = 0f;
            ps.startSpeed = 0f;
            ps.shapeRadius = 0f;
            ps.startSize = 0.8f;
            ps.startLifetime = 100f;
            ps.startColor = new Color(1f, 1f, 0f);
            ps.bursts = new[] { new ParticleBurst(0f, 3) };

            // The glass spans x from -0.5 to 1.5 and the cube from -1 to 0. The line of sight
            // through x = -0.25 at depth 4 meets the cube's front at depth 4.5 and x = -0.28, so
            // the cube lies behind it. Through x = 1.2 it passes that depth at x = 1.35, clear of
            // the cube, with only sky behind.
            glassOnCube = cam.WorldToScreenPoint(new Vector3(-0.25f, 0f, -1f));
            glassAlone = cam.WorldToScreenPoint(new Vector3(1.2f, 0f, -1f));
            spark = cam.WorldToScreenPoint(new Vector3(0f, 1.5f, 0f));
            host.Run(3, shot);
        }
        var img = Texture2D.Decode(File.ReadAllBytes(shot));
        Directory.Delete(dir, true);
        Color32 At(Vector3 p) => img.GetPixel((int)p.X, (int)p.Y);

        var over = At(glassOnCube);
        // Half red over full blue comes to about (128, 0, 128), so 100 leaves some slack. If the
        // glass hid the cube, blue would be missing; if the cube covered the glass, red would be.
        Assert.True(over.r > 100 && over.b > 100 && over.g < 40, $"half-red glass over the blue cube should blend to purple, got {over}");
        var alone = At(glassAlone);
        Assert.True(alone.r > 100 && alone.r > alone.b, $"glass over the sky should be mostly red, got {alone}");

        var top = img.GetPixel(5, 2);
        var bottom = img.GetPixel(5, 317);
        Assert.True(bottom.b > top.b + 80, $"sky should run from dark at the top {top} to lighter at the bottom {bottom}");

        var s = At(spark);
        // The sky's red and green stay at or below 0.2, about 51, so values over 200 here can only
        // come from the particles.
        Assert.True(s.r > 200 && s.g > 200, $"the additive spark should glow yellow, got {s}");
    }

    [WindowFact]
    public void Window_draws_separate_materials_that_look_alike_in_one_batch_and_keeps_a_recoloured_one_apart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-wtest-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "row.png");
        var spots = new Vector3[5];
        int drawsAlike, drawsAfterRecolour;
        using (var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 320, Height = 160 }))
        {
            var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Clear;
            cam.transform.position = new Vector3(0f, 0f, -6f);
            var renderers = new MeshRenderer[5];
            for (int i = 0; i < 5; i++)
            {
                // The centres fall at x = -2.4, -1.2, 0, 1.2 and 2.4. With cubes 0.6 wide this
                // leaves gaps of 0.6, so no cube covers the centre of another.
                var at = new Vector3(-2.4f + 1.2f * i, 0f, 0f);
                var cube = PrimitiveObject.Create(PrimitiveType.Cube, at, new Color(1f, 0f, 0f), "Cube" + i);
                cube.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
                renderers[i] = cube.GetComponent<MeshRenderer>()!;
                // Each cube gets a material object of its own, all alike.
                renderers[i].material.unlit = true;
                spots[i] = cam.WorldToScreenPoint(at);
            }
            // Frames are counted over the host's life: two now, two more after the recolouring.
            host.Run(2);
            drawsAlike = host.Renderer3D.OpaqueDraws;
            // Only cube 3 changes, because the loop gave each renderer its own material. The
            // renderer has to notice the new colour on a material it has already drawn and
            // batched.
            renderers[3].material.color = new Color(0f, 1f, 0f);
            host.Run(4, shot);
            drawsAfterRecolour = host.Renderer3D.OpaqueDraws;
        }
        var img = Texture2D.Decode(File.ReadAllBytes(shot));
        Directory.Delete(dir, true);

        // Five red cubes make one draw; afterwards four red ones and a green one make two. The
        // first reading comes after two frames and is still 1, so the counter covers a single
        // frame and is no running total.
        Assert.Equal(1, drawsAlike);
        Assert.Equal(2, drawsAfterRecolour);
        for (int i = 0; i < 5; i++)
        {
            var c = img.GetPixel((int)spots[i].X, (int)spots[i].Y);
            bool green = i == 3;
            Assert.True(green ? c.g > 200 && c.r < 60 : c.r > 200 && c.g < 60, $"cube {i} should be {(green ? "green" : "red")}, got {c}");
        }
    }

    [WindowFact]
    public void Window_leaves_out_meshes_outside_the_view_but_draws_one_that_only_reaches_in_at_the_edge()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-wtest-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "edge.png");
        int culled;
        using (var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 200, Height = 200 }))
        {
            var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Clear;
            cam.fieldOfView = 60f;
            cam.transform.position = new Vector3(0f, 0f, -5f);
            Cube(new Vector3(0f, 0f, -9f), 1f, new Color(1f, 0f, 0f));   // behind the camera
            Cube(new Vector3(40f, 0f, 0f), 1f, new Color(1f, 0f, 0f));   // far to the right
            // At depth 5 the view reaches x = 2.89; this wide slab's centre is outside, its left end inside.
            Cube(new Vector3(4.2f, 0f, 0f), 3f, new Color(0f, 1f, 0f));
            host.Run(3, shot);
            // Read while the host is still alive; it describes the last of the three frames.
            culled = host.Renderer3D.CulledLastFrame;
        }
        var img = Texture2D.Decode(File.ReadAllBytes(shot));
        Directory.Delete(dir, true);
        // Only the two red cubes may be counted. Testing an object's centre alone would drop the
        // slab as well and give 3.
        Assert.Equal(2, culled);
        // The slab's left end is at x = 2.7. Its side face runs from about column 185, where the
        // far edge lies at depth 5.5, out to the picture's right edge, so column 197 in the middle
        // row falls on it.
        var edge = img.GetPixel(197, 100);
        Assert.True(edge.g > 200 && edge.r < 60, $"the slab reaching in from the right should show at the edge, got {edge}");
        Assert.Equal(Clear, img.GetPixel(60, 100));

        // Only the width is stretched, evenly about the centre: at x = 4.2 with width 3 the cube
        // covers 2.7 to 5.7. It is unlit because this scene has no light and the check reads the
        // plain colour.
        static void Cube(Vector3 at, float width, Color colour)
        {
            var c = PrimitiveObject.Create(PrimitiveType.Cube, at, colour);
            c.transform.localScale = new Vector3(width, 1f, 1f);
            c.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
        }
    }
}
