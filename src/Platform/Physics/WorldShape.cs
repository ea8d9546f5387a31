/*
 * Geometry behind the collider queries and trigger tests, working on plain world-space values.
 * Colliders build a shape through Sphere or Box, and isSphere then picks the branch in each test.
 * Box tests project points, rays or other boxes onto the three box axes, which must be unit length
 * and mutually perpendicular for the results to hold. Touching counts as overlap.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>A collider's shape in world space: a sphere, or an oriented box (centre, unit axes, half sizes).</summary>
internal struct WorldShape
{
    public bool isSphere;
    public Vector3 center;
    /// <summary>
    /// Left at zero for a sphere, whose tests do not read them.
    /// </summary>
    public Vector3 ax, ay, az;
    public Vector3 half;
    public float radius;

    public static WorldShape Sphere(Vector3 c, float r) => new() { isSphere = true, center = c, radius = r, half = new Vector3(r) };

    public static WorldShape Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half) =>
        new() { center = c, ax = ax, ay = ay, az = az, half = half };

    public readonly Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;

    public readonly float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    /// <summary>Half sizes of the axis-aligned box around the shape.</summary>
    public readonly Vector3 AabbHalf()
    {
        if (isSphere)
        {
            return new Vector3(radius);
        }
        // Each axis adds its own reach along X, Y and Z. A box with halves of 1 turned 45 degrees
        // about Z gives 0.707 + 0.707 = 1.414 in X and Y, and 1 in Z.
        return Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - center;
        if (isSphere)
        {
            float len = d.Length();
            // With radius 2 and d = (4, 0, 0), the factor 0.5 gives a point 2 from the centre. A
            // point at the centre takes the first branch, so len is not zero in the division.
            return len <= radius ? p : center + d * (radius / len);
        }
        // Math.Clamp throws when its minimum exceeds its maximum, so the half sizes must not be
        // negative.
        return center + ax * Math.Clamp(Vector3.Dot(d, ax), -half.X, half.X)
                      + ay * Math.Clamp(Vector3.Dot(d, ay), -half.Y, half.Y)
                      + az * Math.Clamp(Vector3.Dot(d, az), -half.Z, half.Z);
    }

    /// <summary>
    /// The first entry of a ray into the shape within <paramref name="maxDistance"/>. A ray that
    /// starts inside reports nothing, so a body's own collider does not block its rays.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (isSphere)
        {
            var m = origin - center;
            // Solves t² + 2bt + c = 0, which assumes a unit dir. From 5 units in front of a sphere
            // of radius 1: b = -5, c = 24, disc = 1, so t = 4.
            float b = Vector3.Dot(m, dir);
            float c = m.LengthSquared() - radius * radius;
            if (c <= 0f)
            {
                return false;
            }
            float disc = b * b - c;
            // With the origin outside, a positive b means the ray heads away from the centre.
            if (b > 0f || disc < 0f)
            {
                return false;
            }
            t = -b - MathF.Sqrt(disc);
            if (t > maxDistance)
            {
                return false;
            }
            normal = Vector3.Normalize(origin + dir * t - center);
            return true;
        }
        // The box is the overlap of three slabs; the ray is inside it from the latest slab entry
        // to the earliest exit.
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        var rel = origin - center;
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(i);
            float h = Half(i);
            float e = Vector3.Dot(a, rel);
            float f = Vector3.Dot(a, dir);
            // Parallel to this slab, the ray never crosses its faces, so it misses unless the
            // origin already lies between them. This also avoids dividing by almost zero.
            if (MathF.Abs(f) < 1e-9f)
            {
                if (MathF.Abs(e) > h)
                {
                    return false;
                }
                continue;
            }
            float t1 = (-h - e) / f;
            float t2 = (h - e) / f;
            // Points against the ray, so it belongs to the entry face even when a negative f swaps
            // the distances. With h = 1, e = 5, f = -1 they come out as 6 and 4, and the entry is
            // 4 on the +a face.
            var n = -a * MathF.Sign(f);
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = n;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // A negative entry means the origin is inside or the box lies behind. The normal may
        // already be set here, so it counts only when the result is true.
        if (tMin < 0f || tMin > maxDistance)
        {
            return false;
        }
        t = tMin;
        return true;
    }

    public readonly bool OverlapsSphere(Vector3 c, float r)
    {
        var q = ClosestPoint(c);
        if (isSphere)
        {
            float rr = radius + r;
            return Vector3.DistanceSquared(c, center) <= rr * rr;
        }
        // A centre inside the box is its own closest point, so the distance is 0.
        return Vector3.DistanceSquared(q, c) <= r * r;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.isSphere)
        {
            return b.OverlapsSphere(a.center, a.radius);
        }
        if (b.isSphere)
        {
            return a.OverlapsSphere(b.center, b.radius);
        }
        return BoxesOverlap(a, b);
    }

    /// <summary>Separating-axis test of two oriented boxes: 3 + 3 face axes and 9 edge cross products.</summary>
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        // Nearly parallel edges give a cross product near zero, where rounding alone could seem to
        // separate the boxes; the margin tips such cases towards overlap.
        const float eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // Axis j of b along axis i of a, so the rest can work in a's frame.
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        }
        var d = b.center - a.center;
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            t[i] = Vector3.Dot(d, a.Axis(i));
        }
        for (int i = 0; i < 3; i++)
        {
            float rb = b.half.X * absR[i * 3] + b.half.Y * absR[i * 3 + 1] + b.half.Z * absR[i * 3 + 2];
            // Aligned boxes with halves of 1 and centres 2.5 apart on this axis are separate,
            // since 2.5 exceeds 1 + 1.
            if (MathF.Abs(t[i]) > a.Half(i) + rb)
            {
                return false;
            }
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = a.half.X * absR[j] + a.half.Y * absR[3 + j] + a.half.Z * absR[6 + j];
            // The centre offset along b's axis j, rebuilt from its components in a's frame.
            float proj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(proj) > ra + b.Half(j))
            {
                return false;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            // The tested axis is a's axis i crossed with b's axis j. It is perpendicular to both,
            // so only the other two axes of each box add reach. It is not normalised, which scales
            // both sides of the comparison alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = a.Half(i1) * absR[i2 * 3 + j] + a.Half(i2) * absR[i1 * 3 + j];
                float rb = b.Half(j1) * absR[i * 3 + j2] + b.Half(j2) * absR[i * 3 + j1];
                float proj = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb)
                {
                    return false;
                }
            }
        }
        // For two convex boxes, no separating axis among these 15 means they overlap.
        return true;
    }
}
