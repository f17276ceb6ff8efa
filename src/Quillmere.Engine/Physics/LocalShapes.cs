/*
 * Finds where a ray first meets a box, sphere, capsule or triangle, and how far a point lies from
 * a segment. No state is kept between calls. On a hit, t counts multiples of the direction vector:
 * RayBox and RayTriangle accept a direction of other than unit length, while RaySphere and
 * RayCapsule rely on unit length. RayCapsule joins a cylinder test with two RaySphere calls, and
 * takes its inside test and normal from the segment helpers.
 */
using System.Numerics;

namespace Quillmere.Engine.Physics;

/// <summary>
/// Ray tests against the primitive shapes. A ray that starts inside a solid shape (box, sphere,
/// capsule) does not hit it: it only meets the surface from outside.
/// </summary>
internal static class LocalShapes
{
    /// <summary>
    /// Intersects the ranges of t in which the ray lies between each pair of faces; the latest
    /// entry is the hit and its axis gives the normal. Needs min &lt;= max on each axis.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        normal = Vector3.Zero;
        Vector3 enterNormal = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this pair of faces sets no limit on t, but misses outright if
                // it runs outside them.
                if (o < lo || o > hi) { t = 0; return false; }
                continue;
            }
            // With o = -3, d = 1, lo = -1 and hi = 1, entry is t1 = 2 through the low face, so the
            // sign is -1; a negative d swaps both.
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin)
            {
                tMin = t1;
                enterNormal = Vector3.Zero;
                enterNormal[axis] = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { t = 0; return false; }
        }
        // A negative entry means the origin is inside the box or past it; the negated comparison
        // also turns away NaN.
        if (!(tMin >= 0f)) { t = 0; return false; }
        t = tMin;
        normal = enterNormal;
        return true;
    }

    /// <summary>Ray (unit direction) against a sphere; a zero radius is never hit.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.UnitY;
        if (!(radius > 0f)) return false;
        var m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false; // starts inside
        float b = Vector3.Dot(m, direction);
        if (b > 0f) return false;  // outside and pointing away
        float disc = b * b - c;
        if (disc < 0f) return false;
        // The smaller root is the near side: from 5 away, straight at a radius of 1, b = -5, c =
        // 24 and disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        if (!(t >= 0f)) return false;
        normal = Vector3.Normalize(origin + direction * t - center);
        return true;
    }

    /// <summary>Ray (unit direction) against the capsule around segment a–b.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.UnitY;
        if (!(radius > 0f)) return false;
        if (SegmentPointDistanceSquared(a, b, origin) <= radius * radius) return false; // starts inside
        var axis = b - a;
        float len2 = axis.LengthSquared();
        float best = float.PositiveInfinity;
        if (len2 > 1e-12f)
        {
            // The infinite cylinder, kept where the hit lies between the end caps.
            var ax = axis / MathF.Sqrt(len2);
            var m = origin - a;
            var dPerp = direction - ax * Vector3.Dot(direction, ax);
            var mPerp = m - ax * Vector3.Dot(m, ax);
            float qa = Vector3.Dot(dPerp, dPerp);
            float qb = Vector3.Dot(dPerp, mPerp);
            float qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // The root is negative when the ray heads away or the origin is within the
                    // infinite cylinder but beyond an end; the cap spheres below then decide.
                    if (tc >= 0f)
                    {
                        float s = Vector3.Dot(m + direction * tc, ax);
                        if (s >= 0f && s * s <= len2) best = tc;
                    }
                }
            }
        }
        if (RaySphere(origin, direction, a, radius, out float ta, out _) && ta < best) best = ta;
        if (RaySphere(origin, direction, b, radius, out float tb, out _) && tb < best) best = tb;
        if (!float.IsFinite(best)) return false;
        t = best;
        var p = origin + direction * t;
        var n = p - ClosestOnSegment(a, b, p);
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
        return true;
    }

    // Möller–Trumbore, both sides.
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        // This is written even when negative, so t counts only if the method returns true.
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f;
    }

    /// <summary>
    /// Projects p onto the segment and clamps: for a = (0,0,0), b = (10,0,0), p = (12,3,0), 120 /
    /// 100 is cut to 1, giving b.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    public static float SegmentPointDistanceSquared(Vector3 a, Vector3 b, Vector3 p) =>
        Vector3.DistanceSquared(p, ClosestOnSegment(a, b, p));
}
