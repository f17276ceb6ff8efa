/*
 * Describes collider shapes in world space and decides whether two of them overlap. The contact
 * search in PhysicsWorld obtains a volume for each collider and passes the pair to
 * ShapeOverlap.Overlaps, which picks a test by the two kinds of shape. Pairs with a capsule
 * compare a squared distance with a squared radius, which saves a square root; two boxes are
 * tested for a separating axis instead. IsBox decides which of the other fields hold meaningful
 * values, so it must be read first.
 */
using System.Numerics;

namespace Quillmere.Engine.Physics;

/// <summary>
/// A collider's shape in world space for overlap tests: either a capsule (segment A–B with a
/// radius; a sphere when A equals B) or an oriented box (centre, unit axes, half extents).
/// </summary>
internal struct OverlapVolume
{
    public bool IsBox;
    public Vector3 A, B;
    public float Radius;
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    public static OverlapVolume Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { IsBox = false, A = a, B = b, Radius = radius };

    /// <summary>A local box (centre, half extents) placed by a row-vector matrix.</summary>
    public static OverlapVolume Box(Vector3 localCenter, Vector3 localHalf, in Matrix4x4 m)
    {
        // With row vectors, each row is the image of a local axis, so its length is the scale on
        // that axis: a half extent of 0.5 under a scale of 2 becomes 1.
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        // A row of zero length falls back to a world axis, which avoids dividing by zero, and its
        // half extent becomes 0.
        return new OverlapVolume
        {
            IsBox = true,
            Center = Vector3.Transform(localCenter, m),
            AxisX = lx > 0f ? x / lx : Vector3.UnitX,
            AxisY = ly > 0f ? y / ly : Vector3.UnitY,
            AxisZ = lz > 0f ? z / lz : Vector3.UnitZ,
            Half = new Vector3(MathF.Abs(localHalf.X) * lx, MathF.Abs(localHalf.Y) * ly, MathF.Abs(localHalf.Z) * lz),
        };
    }
}

/// <summary>Exact overlap tests between the volumes (touching counts as overlapping).</summary>
internal static class ShapeOverlap
{
    public static bool Overlaps(in OverlapVolume a, in OverlapVolume b)
    {
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        if (a.IsBox) return CapsuleBox(b, a);
        if (b.IsBox) return CapsuleBox(a, b);
        float r = a.Radius + b.Radius;
        return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) <= r * r;
    }

    private static bool CapsuleBox(in OverlapVolume cap, in OverlapVolume box)
    {
        float r = cap.Radius;
        // A radius that is zero, negative or NaN overlaps no box.
        if (!(r > 0f)) return false;
        // Cheap reject: the segment's nearest point to the box centre is further than the box's reach.
        float reach = box.Half.Length() + r;
        if (LocalShapes.SegmentPointDistanceSquared(cap.A, cap.B, box.Center) > reach * reach) return false;
        var p0 = ToBox(box, cap.A);
        var p1 = ToBox(box, cap.B);
        return SegmentBoxDistanceSquared(p0, p1, box.Half) <= r * r;
    }

    /// <summary>
    /// Gives p in the box's own frame. Distances survive the change only while the three axes are
    /// unit length and perpendicular.
    /// </summary>
    private static Vector3 ToBox(in OverlapVolume box, Vector3 p)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    private static float PointBoxDistanceSquared(Vector3 p, Vector3 half)
    {
        // Taking absolute values folds the eight octants into one. For p = (3, 0, -2) and half
        // extents of 1, q = (2, -1, 1), the -1 is cut to 0 and the result is 5. Inside the box it
        // is 0.
        var q = Vector3.Abs(p) - half;
        return Vector3.Max(q, Vector3.Zero).LengthSquared();
    }

    /// <summary>
    /// The squared distance from a segment to a centred box. The distance to a convex set along a
    /// segment is a convex function of the segment parameter, so a golden-section search finds it.
    /// </summary>
    private static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, Vector3 half)
    {
        var d = p1 - p0;
        if (d.LengthSquared() < 1e-12f) return PointBoxDistanceSquared(p0, half);
        // Since d is the whole segment and not a unit vector, t is a fraction of it, and t <= 1
        // means the box is entered before p1.
        if (LocalShapes.RayBox(p0, d, -half, half, out float t, out _) && t <= 1f) return 0f;
        // RayBox reports no hit from inside, so a segment starting in the box is caught here.
        if (PointBoxDistanceSquared(p0, half) == 0f) return 0f;
        const float ratio = 0.618034f;
        float lo = 0f, hi = 1f;
        // With this ratio one inner point can be reused each round, so a round costs one new
        // distance. The first points are 0.382 and 0.618; if the left is nearer, the range becomes
        // 0 to 0.618 and the new point is 0.236. After 28 rounds the range is about 1.4 millionths
        // of the segment.
        float x1 = hi - ratio * (hi - lo), x2 = lo + ratio * (hi - lo);
        float f1 = PointBoxDistanceSquared(p0 + d * x1, half), f2 = PointBoxDistanceSquared(p0 + d * x2, half);
        for (int i = 0; i < 28; i++)
        {
            if (f1 < f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - ratio * (hi - lo);
                f1 = PointBoxDistanceSquared(p0 + d * x1, half);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + ratio * (hi - lo);
                f2 = PointBoxDistanceSquared(p0 + d * x2, half);
            }
        }
        float best = MathF.Min(f1, f2);
        // The search only approaches the ends of the segment, so they are measured directly.
        return MathF.Min(best, MathF.Min(PointBoxDistanceSquared(p0, half), PointBoxDistanceSquared(p1, half)));
    }

    /// <summary>Separating-axis test of two oriented boxes (the 15 axes).</summary>
    private static bool BoxBox(in OverlapVolume a, in OverlapVolume b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ha = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> hb = [b.Half.X, b.Half.Y, b.Half.Z];
        var tWorld = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(tWorld, axesA[0]), Vector3.Dot(tWorld, axesA[1]), Vector3.Dot(tWorld, axesA[2])];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(axesA[i], axesB[j]);
                // The small addition widens the projected extents. Nearly parallel edges have a
                // cross product near zero, where rounding could otherwise report a false gap;
                // close calls thus lean towards overlap.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        for (int i = 0; i < 3; i++)
        {
            // Half the width of b along a's axis i. Two cubes with half extents of 1 whose centres
            // are 2 apart give 2 against slightly over 2, so they touch.
            float rb = hb[0] * absR[i * 3] + hb[1] * absR[i * 3 + 1] + hb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ha[0] * absR[j] + ha[1] * absR[3 + j] + ha[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + hb[j]) return false;
        }
        // The remaining axes are cross products of an edge of a and an edge of b. They are not
        // normalised, which is harmless because both sides of the comparison scale alike.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * absR[i2 * 3 + j] + ha[i2] * absR[i1 * 3 + j];
                float rb = hb[j1] * absR[i * 3 + j2] + hb[j2] * absR[i * 3 + j1];
                float tl = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (tl > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2 (closest points by clamped parameters).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var rv = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, rv);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return Vector3.DistanceSquared(p1, p2);
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, rv);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Nearest point between the infinite lines, clamped to the first segment. Parallel
                // segments have no single answer, so s starts at 0 and t follows from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end. From (0,0,0)–(4,0,0) to (6,1,0)–(6,5,0), t = -0.25 becomes 0, s = 1.5
                // becomes 1, and the squared distance is 5.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
