using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// A view into the world. Looks along its transform's forward (+Z) with +Y up. The conversions
/// here are plain math on the screen size, so they work the same headless and in the window.
/// Screen points are pixels from the top-left corner of the window, y down, z the distance in
/// front of the camera; viewport points run from (0, 0) at the bottom left of the camera's
/// rectangle to (1, 1) at its top right.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public Color skyTopColor = new(0.05f, 0.05f, 0.16f);
    public Color skyBottomColor = new(0.3f, 0.18f, 0.4f);

    /// <summary>
    /// A picture drawn over the clear and behind everything the camera shows (a video player's
    /// texture, say), scaled to cover the camera's rectangle, its shape kept and the overflow cut
    /// off; null for none.
    /// </summary>
    public Texture2D? backgroundTexture;

    /// <summary>Multiplies the background picture; its alpha blends the picture over the clear.</summary>
    public Color backgroundTint = Color.white;

    /// <summary>How much of the fog colour lies over the background picture while fog is on (0 none, 1 all), so that the scene in front stays readable.</summary>
    public float backgroundFog = 0.35f;

    /// <summary>
    /// Shows the whole background picture, fitted inside the camera's rectangle, over a cover-filled
    /// copy of itself darkened by <see cref="backgroundFillTint"/>: nothing of it is cut off, nor
    /// scaled up past the view. Off: the picture covers the rectangle and the overflow is cut.
    /// </summary>
    public bool backgroundLetterbox;

    /// <summary>Multiplies the letterboxed picture's fill (on top of <see cref="backgroundTint"/>).</summary>
    public Color backgroundFillTint = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>
    /// Where a picture of <paramref name="pictureWidth"/> by <paramref name="pictureHeight"/> pixels
    /// sits, whole and centred, in a view of <paramref name="viewWidth"/> by <paramref name="viewHeight"/>:
    /// as large as fits, its shape kept.
    /// </summary>
    public static Rect FitDestination(int pictureWidth, int pictureHeight, float viewWidth, float viewHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || !(viewWidth > 0) || !(viewHeight > 0))
        {
            return new Rect(0, 0, Math.Max(0f, viewWidth), Math.Max(0f, viewHeight));
        }
        float s = MathF.Min(viewWidth / pictureWidth, viewHeight / (float)pictureHeight);
        float w = pictureWidth * s, h = pictureHeight * s;
        return new Rect((viewWidth - w) / 2f, (viewHeight - h) / 2f, w, h);
    }

    /// <summary>
    /// The part of a picture of <paramref name="pictureWidth"/> by <paramref name="pictureHeight"/>
    /// pixels that covers a view of <paramref name="viewWidth"/> by <paramref name="viewHeight"/>
    /// once scaled, centred: the whole of one side and a centred cut of the other.
    /// </summary>
    public static Rect CoverSource(int pictureWidth, int pictureHeight, float viewWidth, float viewHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || !(viewWidth > 0) || !(viewHeight > 0))
        {
            return new Rect(0, 0, Math.Max(0, pictureWidth), Math.Max(0, pictureHeight));
        }
        float view = viewWidth / viewHeight;
        float picture = pictureWidth / (float)pictureHeight;
        if (picture > view)
        {
            float w = pictureHeight * view;
            return new Rect((pictureWidth - w) / 2f, 0, w, pictureHeight);
        }
        float h = pictureWidth / view;
        return new Rect(0, (pictureHeight - h) / 2f, pictureWidth, h);
    }

    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float depth;

    /// <summary>Which layers this camera draws (bit 1 &lt;&lt; layer).</summary>
    public int cullingMask = -1;

    /// <summary>The part of the window drawn into, in viewport units from the bottom left.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>The enabled camera on an object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            if (!Engine.HasCurrent)
            {
                return null;
            }
            foreach (var c in Engine.Current.Rendering.cameras)
            {
                if (c.gameObject.tag == MainCameraTag)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => Engine.Current.Rendering.cameras;

    public override void OnEnable()
    {
        var list = engine.Rendering.cameras;
        RenderWorld.Add(list, this);
        SortByDepth(list);
    }

    public override void OnDisable() => engine.Rendering.cameras.Remove(this);

    internal static void SortByDepth(List<Camera> list)
    {
        // Insertion sort: stable, and the list is tiny.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > c.depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>The camera's rectangle in window pixels, origin top left, y down.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width;
            float h = Screen.height;
            var r = ClampedRect;
            return new Rect(r.x * w, (1f - r.y - r.height) * h, r.width * w, r.height * h);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height <= 0f ? 1f : p.width / p.height;
        }
    }

    private Rect ClampedRect
    {
        get
        {
            float x0 = Math.Clamp(rect.x, 0f, 1f);
            float y0 = Math.Clamp(rect.y, 0f, 1f);
            float x1 = Math.Clamp(rect.x + rect.width, 0f, 1f);
            float y1 = Math.Clamp(rect.y + rect.height, 0f, 1f);
            if (x1 - x0 < 1e-6f || y1 - y0 < 1e-6f)
            {
                return new Rect(0f, 0f, 1f, 1f);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>World to camera space: the camera at the origin looking along +Z (left-handed, row vectors).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    /// <summary>Half the view's width and height at a distance in front of the camera.</summary>
    private Vector2 HalfExtentsAt(float distance)
    {
        float halfH = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector2(halfH * aspect, halfH);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        if (orthographic)
        {
            var e = HalfExtentsAt(0f);
            return new Vector3(0.5f + c.X / (2f * e.X), 0.5f + c.Y / (2f * e.Y), c.Z);
        }
        // Behind the eye the projection is undefined; mirror as a pinhole would, and keep z negative so callers can tell.
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float u = c.X / (z * tan * aspect);
        float v = c.Y / (z * tan);
        return new Vector3(0.5f + u * 0.5f, 0.5f + v * 0.5f, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var e = HalfExtentsAt(viewport.Z);
        var local = new Vector3((viewport.X * 2f - 1f) * e.X, (viewport.Y * 2f - 1f) * e.Y, viewport.Z);
        var t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        return new Vector3((screen.X - p.x) / p.width, 1f - (screen.Y - p.y) / p.height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return new Vector3(p.x + viewport.X * p.width, p.y + (1f - viewport.Y) * p.height, viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic)
        {
            return new Ray(near, transform.forward);
        }
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
