using System.Numerics;

namespace Hopbeat.Platform.Native;

/// <summary>
/// The bridge from the engine's left-handed world (+Z forward) to OpenGL's right-handed one:
/// Z is negated for every position and direction, so +X stays screen-right and the camera's
/// forward becomes GL's -Z. Matrices here are row-vector (System.Numerics) matrices; raylib
/// wants the transpose.
/// </summary>
internal static class GlSpace
{
    /// <summary>The mirror that negates Z.</summary>
    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Model matrix: mesh vertices stay as authored, the mirror is applied after the object's transform.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => localToWorld * Flip;

    /// <summary>View matrix in GL space: undo the mirror, apply the camera, mirror again so forward is -Z.</summary>
    public static Matrix4x4 View(in Matrix4x4 worldToCamera) => Flip * worldToCamera * Flip;

    /// <summary>A GL perspective projection (depth -1..1), row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathUtil.Deg2Rad);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>A GL orthographic projection, row-vector form; <paramref name="halfHeight"/> is the orthographic size.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}
