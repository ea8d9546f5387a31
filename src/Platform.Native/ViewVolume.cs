using System.Numerics;

namespace Hopbeat.Platform.Native;

/// <summary>
/// What a camera can see, as a test on bounding spheres: the volume between the near and far
/// planes inside the four side planes (a pyramid for a perspective camera, a box for an
/// orthographic one). A sphere that misses it cannot put a pixel on screen.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _eye, _right, _up, _forward;
    private readonly float _near, _far;
    private readonly bool _orthographic;

    // Perspective: unit normals of the side planes in the camera's frame (x or y against depth).
    private readonly Vector2 _sideX, _sideY;

    // Orthographic: half the width and height of the box.
    private readonly float _halfWidth, _halfHeight;

    public ViewVolume(Camera cam, float aspect)
    {
        var t = cam.transform;
        _eye = t.position;
        _right = t.right;
        _up = t.up;
        _forward = t.forward;
        _near = cam.nearClipPlane;
        _far = cam.farClipPlane;
        _orthographic = cam.orthographic;
        _halfHeight = cam.orthographicSize;
        _halfWidth = cam.orthographicSize * aspect;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        // The side plane x = z·tan holds the eye; its outward normal is (1, -tan) scaled to unit length.
        _sideX = Vector2.Normalize(new Vector2(1f, -tanX));
        _sideY = Vector2.Normalize(new Vector2(1f, -tanY));
    }

    /// <summary>True when a sphere (in world space) reaches into the volume.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius)
        {
            return false;
        }
        float x = MathF.Abs(Vector3.Dot(d, _right));
        float y = MathF.Abs(Vector3.Dot(d, _up));
        if (_orthographic)
        {
            return x <= _halfWidth + radius && y <= _halfHeight + radius;
        }
        return x * _sideX.X + z * _sideX.Y <= radius && y * _sideY.X + z * _sideY.Y <= radius;
    }
}
