/*
 * Intersects rays with boxes, spheres, capsules and triangles, and finds nearest points on
 * segments and triangles. The capsule test builds on the others: the segment distance rejects a
 * start inside, then the side and two end spheres compete for the smallest t. Sphere, and so
 * Capsule, needs a unit direction, because its quadratic leaves out the squared length of d.
 * Outputs mean a hit only when the method returns true.
 */
using System.Numerics;

namespace Pictavo.Engine.Physics;

// Exact ray tests in a collider's own frame. A ray starting inside a solid does not hit it.
internal static class RayGeometry
{
    /// <summary>
    /// Cuts the ray with the three pairs of faces and keeps the overlap of the spans, from tMin to
    /// tMax. From (0, 0, -5) along +Z with half sizes of 1, the Z span is 4 to 6, so t is 4 and the
    /// normal is -Z.
    /// </summary>
    public static bool Box(Vector3 o, Vector3 d, Vector3 half, float maxDistance, out float t, out Vector3 normal)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        t = 0;
        normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], h = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to these faces cannot be divided by di; it misses unless it
                // already runs between them.
                if (oi < -h || oi > h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float s = -1;
            // Going down the axis, the ray enters by the positive face, so the spans swap and the
            // normal turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // A negative tMin means the box lies behind or the ray starts inside it; axis stays -1
        // when d is nearly zero.
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;
        t = tMin;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = n;
        return true;
    }

    /// <summary>
    /// Takes the smaller root of t² + 2bt + cc = 0. From 5 units away, aimed at the centre with r =
    /// 1: b = -5, cc = 24, disc = 1, so t = 4.
    /// </summary>
    public static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        // A start on the surface is also rejected, not only one inside.
        if (cc <= 0) return false;
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>A capsule around the segment a–b with radius r.</summary>
    public static bool Capsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var axis = b - a;
        float len2 = axis.LengthSquared();
        // This must come first: a ray starting in the middle of the capsule would otherwise hit an
        // end sphere from within.
        if (DistanceToSegmentSquared(o, a, b) <= r * r) return false;
        bool found = false;
        if (len2 > 1e-12f)
        {
            // The side: the ray against the infinite cylinder, kept where it projects inside the segment.
            var u = axis / MathF.Sqrt(len2);
            var m = o - a;
            var dp = d - Vector3.Dot(d, u) * u;
            var mp = m - Vector3.Dot(m, u) * u;
            float qa = dp.LengthSquared(), qb = 2 * Vector3.Dot(dp, mp), qc = mp.LengthSquared() - r * r;
            float disc = qb * qb - 4 * qa * qc;
            // A ray along the axis has qa near zero and can only meet the end spheres.
            if (qa > 1e-12f && disc >= 0)
            {
                float ts = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                float along = Vector3.Dot(m + d * ts, u);
                if (ts >= 0 && along >= 0 && along * along <= len2)
                {
                    t = ts;
                    var p = o + d * ts;
                    normal = Vector3.Normalize(p - (a + u * along));
                    found = true;
                }
            }
        }
        // With a segment of no length only this loop runs, and the capsule acts as a sphere.
        foreach (var cap in (ReadOnlySpan<Vector3>)[a, b])
        {
            if (Sphere(o, d, cap, r, maxDistance, out float tc, out var nc) && tc < t)
            {
                t = tc;
                normal = nc;
                found = true;
            }
        }
        return found && t <= maxDistance;
    }

    /// <summary>Two-sided ray–triangle test; the barycentric weights of v1 and v2 come back in u and v.</summary>
    public static bool Triangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A near-zero det means the ray is parallel to the plane or the triangle has no area;
        // either sign passes, which makes the test two-sided.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - v0;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>
    /// s is the clamped fraction along the segment. For a = 0, b = 4 and p = 6 on one axis, 24 / 16
    /// = 1.5 becomes 1 and the result is 4.
    /// </summary>
    public static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float s = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (p - (a + ab * s)).LengthSquared();
    }

    /// <summary>The point of triangle a b c nearest p, with the weights u of b and v of c (a has 1 - u - v).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float v)
    {
        // Voronoi regions of the vertices, then the edges, then the face.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) { u = 0; v = 0; return a; }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) { u = 1; v = 0; return b; }
        // vc is c's unscaled weight; at zero or below, p projects onto or beyond edge ab.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            // With ab of length 4 and p one unit along it, d1 = 4 and d3 = -12, so u = 4 / 16 =
            // 0.25.
            u = d1 / (d1 - d3);
            v = 0;
            return a + u * ab;
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) { u = 0; v = 1; return c; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            u = 0;
            v = d2 / (d2 - d6);
            return a + v * ac;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            float w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            u = 1 - w;
            v = w;
            return b + w * (c - b);
        }
        // Only the face is left, where the three weights are divided by their sum; a zero sum
        // falls back to a.
        float denom = va + vb + vc;
        if (denom == 0) { u = 0; v = 0; return a; }
        u = vb / denom;
        v = vc / denom;
        return a + ab * u + ac * v;
    }
}
