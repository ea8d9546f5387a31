/*
 * Generates six shapes as vertex and index lists. Each shape method fills a new Builder and ends
 * with Build, which copies the lists into a mesh. Sphere, Capsule and the side of Cylinder are
 * profiles revolved by Lathe, while Cube goes through Face and Cylinder's ends through Cap.
 * Callers describe a front by the cross product of two edges, and only Builder.Quad and
 * Builder.Tri turn that into index order.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>Builds the primitive meshes. Shared meshes are cached per kind; callers must not edit them.</summary>
internal static class Primitives
{
    /// <summary>
    /// V, N and UV run in parallel, one entry per vertex, and T holds indices into them in threes.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p);
            N.Add(n);
            UV.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A quad a-b-c-d, emitted as two triangles whose front is where (b - a) × (d - a) points.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            // Each triangle's own cross product points away from the front: with a (0,0), b (1,0),
            // c (1,1), d (0,1) in XY the front is +Z, and a-c-b crosses to -Z.
            T.Add(a); T.Add(c); T.Add(b);
            T.Add(a); T.Add(d); T.Add(c);
        }

        /// <summary>A triangle whose front is where (b - a) × (c - a) points.</summary>
        public void Tri(int a, int b, int c)
        {
            T.Add(a); T.Add(c); T.Add(b);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh
            {
                name = name,
                vertices = V.ToArray(),
                normals = N.ToArray(),
                uv = UV.ToArray(),
                triangles = T.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>
    /// Faces share no vertices: eight corners become 24, so that each face keeps a flat normal and
    /// its own full texture square.
    /// </summary>
    public static Mesh Cube()
    {
        var b = new Builder();
        // Each face: its normal, and two axes (u to the right, v up, seen from outside in a left-handed world).
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build("Cube");
    }

    private static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v)
    {
        var c = n * 0.5f;
        int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
        int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
        int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
        int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
        // Quad puts the front where (i1 - i0) × (i3 - i0) = u × v points;
        // reverse the corners when u × v points away from n.
        if (Vector3.Dot(Vector3.Cross(u, v), n) > 0)
        {
            b.Quad(i0, i1, i2, i3);
        }
        else
        {
            // Each Cube face ends up here: for +Z, u × v is -X × Y = -Z, the dot product is -1,
            // and the reversed corners give v × u = n.
            b.Quad(i0, i3, i2, i1);
        }
    }

    /// <summary>
    /// phi goes from 0 at the bottom pole to π at the top: s = 0.5 gives radius 0.5 at height 0.
    /// The normal is the profile point scaled to length 1.
    /// </summary>
    public static Mesh Sphere(int slices = 32, int stacks = 16)
    {
        var b = new Builder();
        Lathe(b, slices, stacks, s =>
        {
            float phi = MathF.PI * s;
            return (new Vector2(0.5f * MathF.Sin(phi), -0.5f * MathF.Cos(phi)), new Vector2(MathF.Sin(phi), -MathF.Cos(phi)));
        });
        return b.Build("Sphere");
    }

    public static Mesh Capsule(int slices = 32, int capStacks = 8)
    {
        var b = new Builder();
        // Profile: bottom hemisphere, straight side, top hemisphere; radius 0.5, total height 2.
        int stacks = capStacks * 2 + 1;
        Lathe(b, slices, stacks, s =>
        {
            // Recovers the ring number; rounding, since s * stacks can fall just under a whole
            // number and a plain cast would then pick the ring below.
            int k = (int)MathF.Round(s * stacks);
            float phi;
            float yOff;
            // With capStacks 8 there are rings 0 to 17. Rings 8 and 9 both have phi = π/2, at y
            // -0.5 and 0.5, and the strip between them is the straight side.
            if (k <= capStacks)
            {
                phi = MathF.PI * 0.5f * k / capStacks;
                yOff = -0.5f;
            }
            else
            {
                phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (k - capStacks - 1) / capStacks;
                yOff = 0.5f;
            }
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            return (new Vector2(0.5f * n.X, yOff + 0.5f * n.Y), n);
        });
        return b.Build("Capsule");
    }

    /// <summary>
    /// Revolves a profile around Y. The profile maps s in 0..1 (bottom to top) to a (radius, y)
    /// point and its (radial, y) normal.
    /// </summary>
    private static void Lathe(Builder b, int slices, int stacks, Func<float, (Vector2 point, Vector2 normal)> profile)
    {
        int start = b.V.Count;
        for (int j = 0; j <= stacks; j++)
        {
            var (p, n) = profile((float)j / stacks);
            // The last column repeats the first at a full turn, so that u runs on to 1 instead of
            // falling back to 0 in the closing strip.
            for (int i = 0; i <= slices; i++)
            {
                float theta = MathF.Tau * i / slices;
                float cx = MathF.Cos(theta), sz = MathF.Sin(theta);
                var normal = new Vector3(n.X * cx, n.Y, n.X * sz);
                if (normal.LengthSquared() > 1e-12f)
                {
                    normal = Vector3.Normalize(normal);
                }
                b.Add(new Vector3(p.X * cx, p.Y, p.X * sz), normal, new Vector2((float)i / slices, (float)j / stacks));
            }
        }
        // Ring j, column i sits at start + j * row + i; with start 0 and 32 slices a row is 33, so
        // the first quad is 0, 33, 34, 1.
        int row = slices + 1;
        for (int j = 0; j < stacks; j++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = start + j * row + i;
                int c = a + row;
                // Going up the profile (a to c) then round it (c to c+1) winds clockwise seen from outside.
                b.Quad(a, c, c + 1, a + 1);
            }
        }
    }

    /// <summary>
    /// Caps add their own rim vertices, because the side's rim has horizontal normals and sharing
    /// it would smooth the shading over the edge.
    /// </summary>
    public static Mesh Cylinder(int slices = 32)
    {
        var b = new Builder();
        Lathe(b, slices, 1, s => (new Vector2(0.5f, -1f + 2f * s), new Vector2(1f, 0f)));
        Cap(b, slices, 1f, Vector3.UnitY);
        Cap(b, slices, -1f, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    private static void Cap(Builder b, int slices, float y, Vector3 n)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int i = 0; i <= slices; i++)
        {
            float theta = MathF.Tau * i / slices;
            float x = MathF.Cos(theta), z = MathF.Sin(theta);
            b.Add(new Vector3(0.5f * x, y, 0.5f * z), n, new Vector2(0.5f + 0.5f * x, 0.5f + 0.5f * z));
        }
        for (int i = 0; i < slices; i++)
        {
            // Growing theta turns from +X to +Z, and X × Z is -Y, so the upper cap lists its rim
            // backwards to face +Y.
            if (n.Y > 0)
            {
                b.Tri(centre, first + i + 1, first + i);
            }
            else
            {
                b.Tri(centre, first + i, first + i + 1);
            }
        }
    }

    /// <summary>
    /// Ten divisions give 121 vertices in 1×1 cells. The edges to a + row (+Z) and a + 1 (+X) cross
    /// to +Y, the front.
    /// </summary>
    public static Mesh Plane(int divisions = 10)
    {
        var b = new Builder();
        for (int j = 0; j <= divisions; j++)
        {
            for (int i = 0; i <= divisions; i++)
            {
                float u = (float)i / divisions, v = (float)j / divisions;
                b.Add(new Vector3(-5f + 10f * u, 0f, -5f + 10f * v), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int row = divisions + 1;
        for (int j = 0; j < divisions; j++)
        {
            for (int i = 0; i < divisions; i++)
            {
                int a = j * row + i;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        }
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        // Up, then right: Y × X is -Z, which matches n.
        b.Quad(i0, i3, i2, i1);
        return b.Build("Quad");
    }
}
