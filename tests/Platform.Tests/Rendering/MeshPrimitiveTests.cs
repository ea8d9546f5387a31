/*
 * Checks the geometry of the built-in shapes and of meshes read from OBJ text. The shape tests
 * build a mesh with Mesh.CreatePrimitive and examine its counts, winding, normals and bounds.
 * Front faces are clockwise seen from outside in a left-handed frame, so the cross product is
 * taken as (third - first) x (second - first) throughout. The loader tests apply the same rule to
 * a square from a right-handed file, then feed in broken text.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Rendering;

public class MeshPrimitiveTests
{
    /// <summary>
    /// Vertices are repeated where normals or texture coordinates differ. The cube has 6 · 4 = 24,
    /// the plane 11 · 11 = 121 for 10 x 10 cells, and the sphere 33 columns for 32 segments because
    /// the seam is doubled. The cylinder has 66 on its side and 34 per cap, a centre and 33 on the
    /// rim.
    /// </summary>
    public static TheoryData<PrimitiveType, int, int> Counts => new()
    {
        // kind, vertices, triangles
        { PrimitiveType.Cube, 24, 12 },
        { PrimitiveType.Quad, 4, 2 },
        { PrimitiveType.Plane, 121, 200 },
        { PrimitiveType.Sphere, 33 * 17, 32 * 16 * 2 },
        { PrimitiveType.Cylinder, 33 * 2 + 2 * 34, 32 * 2 + 2 * 32 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Primitive_has_expected_counts_and_valid_arrays(PrimitiveType type, int vertices, int triangles)
    {
        var m = Mesh.CreatePrimitive(type);
        // Validate returns null for a sound mesh, so a failure here shows what it returned
        // instead.
        Assert.Null(m.Validate());
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles, m.triangles.Length / 3);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    public void Closed_shapes_have_outward_normals_and_front_faces_outside(PrimitiveType type)
    {
        var m = Mesh.CreatePrimitive(type);
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        var centre = m.bounds.center;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var faceCentre = (a + b + c) / 3f;
            // Clockwise seen from outside: (c - a) x (b - a) points out.
            var front = Vector3.Cross(c - a, b - a);
            // Two corners that coincide give a zero cross product, whose dot product could not
            // pass the strict checks below.
            if (front.LengthSquared() < 1e-12f)
            {
                continue; // degenerate triangles at the poles
            }
            // The direction from the centre can stand for outwards because these shapes are
            // convex.
            var outward = faceCentre - centre;
            Assert.True(Vector3.Dot(front, outward) > 0f, $"{type} triangle {i / 3} faces inwards");
            // The sum is not divided by three, since just the sign of the dot products matters.
            var avgNormal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(avgNormal, front) > 0f, $"{type} triangle {i / 3} normal disagrees with its winding");
            Assert.True(Vector3.Dot(avgNormal, outward) > 0f, $"{type} triangle {i / 3} normal points in");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitive_sizes_match_their_documented_extent(PrimitiveType type, float x, float y, float z)
    {
        var m = Mesh.CreatePrimitive(type);
        // Flat shapes must have an extent of zero along their normal: Y for the plane, Z for the
        // quad.
        Assert.Equal(new Vector3(x, y, z), m.bounds.size, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.Zero, m.bounds.center, new Vector3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_shapes_face_their_documented_side(PrimitiveType type, float nx, float ny, float nz)
    {
        var m = Mesh.CreatePrimitive(type);
        var expected = new Vector3(nx, ny, nz);
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.vertices[t[i]];
            // A degenerate triangle would normalize to NaN and fail the comparison, so none is
            // tolerated here.
            var front = Vector3.Normalize(Vector3.Cross(m.vertices[t[i + 2]] - a, m.vertices[t[i + 1]] - a));
            Assert.Equal(expected, front, new Vector3Comparer(1e-4f));
        }
    }

    [Fact]
    public void Obj_loader_reads_faces_and_flips_to_engine_handedness()
    {
        // A unit square in the XY plane facing +Z in the file's right-handed frame (towards its viewer).
        const string obj = """
            # square
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            f 1/1 2/2 3/3 4/4
            """;
        var m = ObjLoader.Load(obj);
        // The four corners pair position and texture index one to one, so four vertices are
        // enough; the quad becomes two triangles with six indices. The text has no normals, so the
        // loader has to supply them.
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(6, m.triangles.Length);
        // The file's viewer sits at +Z; in our left-handed frame that is -Z, so the face and its normals point to -Z.
        foreach (var n in m.normals)
        {
            Assert.Equal(-Vector3.UnitZ, n, new Vector3Comparer(1e-5f));
        }
        var t = m.triangles;
        // Winding is checked apart from the normals, as either could be wrong alone. Corners 1, 2,
        // 3 in file order give (1, 1, 0) x (1, 0, 0) = (0, 0, -1).
        var front = Vector3.Cross(m.vertices[t[2]] - m.vertices[t[0]], m.vertices[t[1]] - m.vertices[t[0]]);
        Assert.True(front.Z < 0f);
    }

    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3\n", "out of range")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "three corners")]
    [InlineData("v 0 zero 0\n", "number expected")]
    public void Obj_loader_rejects_broken_files_with_the_line(string text, string reason)
    {
        // The rows cover an index beyond the vertices, a face with two corners and a word in place
        // of a number. The message must name both the reason and the line.
        var e = Assert.Throws<FormatException>(() => ObjLoader.Load(text));
        Assert.Contains(reason, e.Message);
        Assert.Contains("line", e.Message);
    }
}
