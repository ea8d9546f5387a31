using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Triangles with per-vertex normals and texture coordinates. Front faces wind clockwise seen
/// from the front, as is usual in a left-handed world. Assigning any array bumps
/// <see cref="Version"/>, which tells the renderer to upload the mesh again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public string name = "Mesh";
    public Bounds bounds;

    public int Version { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Changed(); } }

    public int vertexCount => _vertices.Length;

    /// <summary>Tells the renderer the arrays were edited in place.</summary>
    public void MarkModified() => Changed();

    private void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var lo = _vertices[0];
        var hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Smooth normals from the faces (area weighted), pointing to the front side.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise front faces: the front normal is (c - a) x (b - a).
            var face = Vector3.Cross(_vertices[c] - _vertices[a], _vertices[b] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>Checks the arrays agree; returns a reason when they do not.</summary>
    public string? Validate()
    {
        if (_normals.Length != 0 && _normals.Length != _vertices.Length)
        {
            return $"{_normals.Length} normals for {_vertices.Length} vertices";
        }
        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
        {
            return $"{_uv.Length} uvs for {_vertices.Length} vertices";
        }
        if (_triangles.Length % 3 != 0)
        {
            return $"{_triangles.Length} indices is not a whole number of triangles";
        }
        foreach (int i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                return $"index {i} out of range for {_vertices.Length} vertices";
            }
        }
        return null;
    }

    private static readonly Mesh?[] SharedPrimitives = new Mesh?[6];

    /// <summary>One mesh per primitive kind shared by every object that shows it; do not edit it.</summary>
    public static Mesh Shared(PrimitiveType type) => SharedPrimitives[(int)type] ??= CreatePrimitive(type);

    /// <summary>A fresh primitive mesh, free to edit.</summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Primitives.Cube(),
        PrimitiveType.Sphere => Primitives.Sphere(),
        PrimitiveType.Cylinder => Primitives.Cylinder(),
        PrimitiveType.Capsule => Primitives.Capsule(),
        PrimitiveType.Plane => Primitives.Plane(),
        PrimitiveType.Quad => Primitives.Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}
