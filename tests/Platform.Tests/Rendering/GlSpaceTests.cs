using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Rendering;

public class GlSpaceTests
{
    [Theory]
    // world point, expected sign of NDC x, expected sign of NDC y, in front
    [InlineData(1f, 0f, 5f, 1, 0, true)]
    [InlineData(-1f, 0f, 5f, -1, 0, true)]
    [InlineData(0f, 1f, 5f, 0, 1, true)]
    [InlineData(0f, 0f, -5f, 0, 0, false)]
    public void Mapping_to_gl_keeps_plus_x_right_and_plus_z_in_front(float x, float y, float z, int sx, int sy, bool inFront)
    {
        using var fx = new TestEngine();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var view = GlSpace.View(cam.worldToCameraMatrix);
        var proj = GlSpace.Perspective(60f, cam.aspect, 0.3f, 100f);
        var clip = Vector4.Transform(new Vector4(GlSpace.Point(new Vector3(x, y, z)), 1f), view * proj);
        Assert.Equal(inFront, clip.W > 0f);
        if (inFront)
        {
            Assert.Equal(sx, Math.Sign(MathF.Round(clip.X / clip.W, 4)));
            Assert.Equal(sy, Math.Sign(MathF.Round(clip.Y / clip.W, 4)));
            // And the GL projection agrees with the camera's own viewport math.
            var vp = cam.WorldToViewportPoint(new Vector3(x, y, z));
            Assert.Equal(vp.X * 2f - 1f, clip.X / clip.W, 3);
            Assert.Equal(vp.Y * 2f - 1f, clip.Y / clip.W, 3);
        }
    }

    [Fact]
    public void Mirrored_model_turns_clockwise_front_faces_counter_clockwise_for_gl()
    {
        var quad = Mesh.CreatePrimitive(PrimitiveType.Quad); // faces -Z, towards a camera at -Z looking +Z
        var model = GlSpace.Model(Matrix4x4.Identity);
        var t = quad.triangles;
        var a = Vector3.Transform(quad.vertices[t[0]], model);
        var b = Vector3.Transform(quad.vertices[t[1]], model);
        var c = Vector3.Transform(quad.vertices[t[2]], model);
        // GL's camera at +Z (the mirror of -Z) looks down -Z; counter-clockwise seen from there means +Z cross.
        Assert.True(Vector3.Cross(b - a, c - a).Z > 0f);
    }
}
