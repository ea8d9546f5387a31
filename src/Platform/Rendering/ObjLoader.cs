/*
 * Turns OBJ text into a mesh in one pass over its lines. Position, texture and normal lines fill
 * three source lists; a face line resolves its corners against those lists through Index, so it
 * can only name entries read above it. Each distinct corner becomes one output vertex, and the
 * face is cut into triangles that index those vertices. Malformed numbers, indices and faces end
 * the load with a FormatException carrying the line number; other keywords are skipped.
 */
using System.Globalization;
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Reads Wavefront OBJ text (positions, texture coordinates, normals, polygon faces) into one
/// mesh. OBJ files are right-handed, so Z is negated on the way in; that also turns their
/// counter-clockwise faces into this engine's clockwise ones. Materials and groups are ignored.
/// </summary>
public static class ObjLoader
{
    public static Mesh Load(string text, string name = "Model")
    {
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var normals = new List<Vector3>();
        var outV = new List<Vector3>();
        var outN = new List<Vector3>();
        var outUV = new List<Vector2>();
        var tris = new List<int>();
        // Maps a (position, texture, normal) index triple to its output vertex, with -1 for a part
        // left out. A cube corner used by three faces with three normals therefore becomes three
        // vertices.
        var seen = new Dictionary<(int, int, int), int>();
        var face = new List<int>();
        bool anyNormal = false;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), -F(parts, 3, lineNo)));
                    break;
                case "vt":
                    texcoords.Add(new Vector2(F(parts, 1, lineNo), parts.Length > 2 ? F(parts, 2, lineNo) : 0f));
                    break;
                case "vn":
                    normals.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), -F(parts, 3, lineNo)));
                    break;
                case "f":
                    face.Clear();
                    for (int i = 1; i < parts.Length; i++)
                    {
                        var idx = parts[i].Split('/');
                        int vi = Index(idx[0], positions.Count, lineNo);
                        // An empty part counts as missing: "5//2" has a position and a normal but
                        // gives ti = -1.
                        int ti = idx.Length > 1 && idx[1].Length > 0 ? Index(idx[1], texcoords.Count, lineNo) : -1;
                        int ni = idx.Length > 2 && idx[2].Length > 0 ? Index(idx[2], normals.Count, lineNo) : -1;
                        anyNormal |= ni >= 0;
                        if (!seen.TryGetValue((vi, ti, ni), out int o))
                        {
                            o = outV.Count;
                            outV.Add(positions[vi]);
                            outUV.Add(ti >= 0 ? texcoords[ti] : Vector2.Zero);
                            outN.Add(ni >= 0 ? Vector3.Normalize(normals[ni]) : Vector3.Zero);
                            seen[(vi, ti, ni)] = o;
                        }
                        face.Add(o);
                    }
                    if (face.Count < 3)
                    {
                        throw new FormatException($"line {lineNo}: a face needs three corners");
                    }
                    // Fans out from the first corner: a quad 0 1 2 3 gives 0 1 2 and 0 2 3. This
                    // fits convex faces.
                    for (int i = 1; i + 1 < face.Count; i++)
                    {
                        tris.Add(face[0]);
                        tris.Add(face[i]);
                        tris.Add(face[i + 1]);
                    }
                    break;
            }
        }
        var mesh = new Mesh { name = name, vertices = outV.ToArray(), uv = outUV.ToArray(), triangles = tris.ToArray() };
        if (anyNormal)
        {
            mesh.normals = outN.ToArray();
        }
        else
        {
            mesh.RecalculateNormals();
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Invariant culture keeps "0.5" readable on machines whose decimal sign is a comma.
    /// </summary>
    private static float F(string[] parts, int i, int line)
    {
        if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
        {
            throw new FormatException($"line {line}: number expected");
        }
        return v;
    }

    /// <summary>
    /// Turns an OBJ index into a list index: positive ones count from 1, negative ones back from
    /// the newest entry. With count 8, 1 gives 0 and -1 gives 7.
    /// </summary>
    private static int Index(string s, int count, int line)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
        {
            throw new FormatException($"line {line}: bad index '{s}'");
        }
        int r = i > 0 ? i - 1 : count + i;
        // The unsigned compare also catches negatives: -9 with count 8 gives r = -1, which becomes
        // a huge uint.
        if ((uint)r >= (uint)count)
        {
            throw new FormatException($"line {line}: index {i} out of range");
        }
        return r;
    }
}
