using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Rendering;

/// <summary>The renderer's view test against the camera's own projection of points to the viewport.</summary>
public class ViewVolumeTests
{
    public static TheoryData<bool, float, float, int, int> Cameras => new()
    {
        // orthographic, pitch, yaw, window
        { false, 0f, 0f, 540, 960 },
        { false, 35f, -20f, 540, 960 },
        { false, -10f, 140f, 1280, 720 },
        { true, 0f, 0f, 540, 960 },
        { true, 50f, 30f, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_point_is_inside_exactly_when_the_camera_puts_it_in_its_viewport_between_the_clip_planes(bool ortho, float pitch, float yaw, int width, int height)
    {
        using var fx = TestEngine.Sized(width, height);
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 55f;
        cam.orthographicSize = 6f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 80f;
        go.transform.position = new Vector3(2f, 5f, -7f);
        go.transform.eulerAngles = new Vector3(pitch, yaw, 0f);
        var view = new ViewVolume(cam, cam.aspect);

        var rng = new Random(11);
        // A box narrow enough that a fair share of the points land in an orthographic view too.
        float reach = ortho ? 15f : 100f;
        int inside = 0, outside = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = go.transform.position + new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f) * reach;
            var v = cam.WorldToViewportPoint(p);
            // Points within a hair of an edge are left out: either answer is right for them.
            const float e = 1e-3f;
            bool clearlyIn = v.X > e && v.X < 1 - e && v.Y > e && v.Y < 1 - e && v.Z > cam.nearClipPlane + e && v.Z < cam.farClipPlane - e;
            bool clearlyOut = v.X < -e || v.X > 1 + e || v.Y < -e || v.Y > 1 + e || v.Z < cam.nearClipPlane - e || v.Z > cam.farClipPlane + e;
            if (clearlyIn)
            {
                Assert.True(view.Touches(p, 0f), $"{p} (viewport {v}) is in view");
                inside++;
            }
            else if (clearlyOut)
            {
                Assert.False(view.Touches(p, 0f), $"{p} (viewport {v}) is out of view");
                outside++;
            }
        }
        Assert.True(inside > 20 && outside > 20, $"the sample should fall on both sides: {inside} in, {outside} out");
    }

    [Fact]
    public void A_sphere_outside_by_less_than_its_radius_still_counts_and_one_behind_the_eye_does_not()
    {
        using var fx = new TestEngine();
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        var view = new ViewVolume(cam, 1f);
        // At depth 10 the right edge is at x = 10·tan 30° ≈ 5.77; the plane leans, so a sphere
        // centred 0.5 beyond it along x is about 0.43 from the plane.
        Assert.True(view.Touches(new Vector3(6.27f, 0f, 10f), 0.5f));
        Assert.False(view.Touches(new Vector3(6.27f, 0f, 10f), 0.3f));
        Assert.True(view.Touches(new Vector3(0f, 0f, 100.8f), 1f));
        Assert.False(view.Touches(new Vector3(0f, 0f, -3f), 2f));
        Assert.True(view.Touches(new Vector3(0f, 0f, -1f), 2f));
    }
}
