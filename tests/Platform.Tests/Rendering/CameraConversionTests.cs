/*
 * Checks how a camera converts between world, screen and viewport space, and how cameras are
 * listed and the main one is chosen. MakeCamera builds a tagged camera in a running test engine,
 * and Windows repeats the conversion tests for portrait and landscape sizes in both projections.
 * Screen y grows downwards from the top of the window while viewport y grows upwards, so much of
 * the arithmetic here is about that flip. The later tests change a camera's state and read the
 * static Camera lists straight afterwards.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Rendering;

public class CameraConversionTests
{
    private static readonly Vector3Comparer Near = new(2e-3f);

    /// <summary>
    /// Both the field of view and the orthographic size are set whatever the mode, so expected
    /// values can use 30° half height or 5 units half height. The tag makes the result a candidate
    /// for Camera.main.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 60f;
        cam.orthographicSize = 5f;
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return cam;
    }

    public static TheoryData<int, int, bool> Windows => new()
    {
        { 540, 960, false }, { 1080, 1920, false }, { 1280, 720, false },
        { 540, 960, true }, { 1080, 1920, true }, { 1280, 720, true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Screen_points_map_to_rays_through_the_view_edges(int w, int h, bool ortho)
    {
        using var fx = TestEngine.Sized(w, h);
        var cam = MakeCamera(ortho, new Vector3(1f, 2f, -3f), Vector3.Zero);
        float aspect = (float)w / h;
        // Half of the 60° vertical field of view; its tangent is the half height of the view at
        // distance 1, and times aspect it is the half width.
        float tan = MathF.Tan(30f * MathUtil.Deg2Rad);

        // (screen x, screen y) → expected direction (perspective) or origin offset at unit distance (ortho)
        var cases = new (float sx, float sy, float ex, float ey)[]
        {
            (w / 2f, h / 2f, 0f, 0f),
            (w / 2f, 0f, 0f, 1f),          // top edge: y is down on screen, up in the world
            (w / 2f, h, 0f, -1f),
            (w, h / 2f, 1f, 0f),           // right edge is +X
            (0f, h / 2f, -1f, 0f),
            (w * 0.75f, h * 0.25f, 0.5f, 0.5f),
        };
        // ex and ey run from -1 to 1 across the view: ex = 2·sx/w - 1 and ey = 1 - 2·sy/h, so
        // (0.75w, 0.25h) gives (0.5, 0.5).
        foreach (var (sx, sy, ex, ey) in cases)
        {
            var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
            if (ortho)
            {
                Assert.Equal(Vector3.UnitZ, ray.direction, Near);
                // Orthographic rays are parallel, so the screen position moves the origin instead
                // of the direction. At 540x960 the half width is 5 · 0.5625 = 2.8125, which puts
                // the right edge at x = 3.8125.
                var expected = new Vector3(1f + ex * 5f * aspect, 2f + ey * 5f, -3f + cam.nearClipPlane);
                Assert.Equal(expected, ray.origin, Near);
            }
            else
            {
                var expectedDir = Vector3.Normalize(new Vector3(ex * tan * aspect, ey * tan, 1f));
                Assert.Equal(expectedDir, ray.direction, Near);
                // The ray starts on the near plane.
                Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, Vector3.UnitZ), 3);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void World_screen_and_viewport_conversions_round_trip(int w, int h, bool ortho)
    {
        using var fx = TestEngine.Sized(w, h);
        // A camera tilted down and turned, so the rotation is part of every conversion.
        var cam = MakeCamera(ortho, new Vector3(0f, 5f, -8f), new Vector3(25f, 15f, 0f));
        var points = new[] { new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 3f), new Vector3(-4f, 0.5f, 10f) };
        foreach (var p in points)
        {
            // Z carries the depth, without which the way back could not tell points on the same
            // ray apart.
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0f, "point should be in front");
            Assert.Equal(p, cam.ScreenToWorldPoint(s), Near);
            var v = cam.WorldToViewportPoint(p);
            Assert.Equal(p, cam.ViewportToWorldPoint(v), Near);
            // Viewport and screen agree: viewport y runs up, screen y runs down.
            Assert.Equal(v.X * w, s.X, 1);
            Assert.Equal((1f - v.Y) * h, s.Y, 1);
            // A ray through the point's screen position passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Projects the point onto the ray, which needs a unit direction. GetPoint then returns
            // the nearest point of the ray, equal to p only if the ray passes through it.
            float along = Vector3.Dot(p - ray.origin, ray.direction);
            Assert.Equal(p, ray.GetPoint(along), Near);
        }
    }

    [Fact]
    public void Viewport_rect_limits_the_camera_to_part_of_the_window()
    {
        using var fx = TestEngine.Sized(800, 600);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f); // bottom-right quarter
        // The pixel rectangle counts from the top: the lower half of a 600 pixel window starts at
        // 600 · (1 - 0 - 0.5) = 300.
        Assert.Equal(new Rect(400f, 300f, 400f, 300f), cam.pixelRect);
        Assert.Equal(400f / 300f, cam.aspect, 4);
        // The quarter's centre is straight ahead.
        var ray = cam.ScreenPointToRay(new Vector2(600f, 450f));
        Assert.Equal(Vector3.UnitZ, ray.direction, Near);
        // Viewport coordinates are relative to the camera's own rectangle, so its bottom-left
        // pixel corner gives (0, 0), not (0.5, 0) of the window.
        var vp = cam.ScreenToViewportPoint(new Vector3(400f, 600f, 0f));
        Assert.Equal(new Vector3(0f, 0f, 0f), vp, Near);
    }

    [Fact]
    public void Point_behind_the_camera_reports_negative_depth()
    {
        using var fx = new TestEngine();
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0f, 0f, -5f)).Z < 0f);
        // Depth is measured along the view axis: this point is about 7.14 away in a straight line
        // but reports 7.
        Assert.Equal(7f, cam.WorldToScreenPoint(new Vector3(1f, 1f, 7f)).Z, 4);
    }

    [Fact]
    public void Main_camera_is_the_enabled_camera_tagged_MainCamera()
    {
        using var fx = new TestEngine();
        Assert.Null(Camera.main);
        // An enabled camera without the tag must not be picked as a fallback.
        var other = new GameObject("Other").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var main = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        main.gameObject.SetActive(true);
        Assert.Same(main, Camera.main);
        // The untagged camera is listed too, and switching the main one off and on has not left a
        // second entry for it.
        Assert.Equal(2, Camera.allCameras.Count);
        GC.KeepAlive(other);
    }

    [Fact]
    public void Cameras_are_kept_in_depth_order()
    {
        using var fx = new TestEngine();
        var a = new GameObject("A").AddComponent<Camera>();
        a.depth = 5f;
        var b = new GameObject("B").AddComponent<Camera>();
        b.depth = -1f;
        var c = new GameObject("C").AddComponent<Camera>();
        c.depth = 2f;
        // Depths were assigned after the cameras had been added, so the order has to follow later
        // changes and not creation.
        Assert.Equal(new[] { "B", "C", "A" }, Camera.allCameras.Select(x => x.gameObject.name));
    }
}
