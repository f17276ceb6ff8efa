using System.Numerics;

namespace Quillmere.Engine.Physics;

/// <summary>An axis-aligned box in world space, from <see cref="Min"/> to <see cref="Max"/>.</summary>
public readonly struct Aabb
{
    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The box of a shape that takes part in nothing.</summary>
    public static Aabb None => new(new Vector3(float.NaN), new Vector3(float.NaN));

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>Finite and not inverted: a box a broadphase can hold.</summary>
    public bool IsValid =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
        float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z) &&
        Min.X <= Max.X && Min.Y <= Max.Y && Min.Z <= Max.Z;

    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Half the surface area: the cost measure the tree minimises.</summary>
    public float HalfArea
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public bool Contains(in Aabb inner) =>
        Min.X <= inner.Min.X && Min.Y <= inner.Min.Y && Min.Z <= inner.Min.Z &&
        Max.X >= inner.Max.X && Max.Y >= inner.Max.Y && Max.Z >= inner.Max.Z;

    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>
    /// Slab test of a ray given by its origin and the reciprocal of its direction: whether the ray
    /// meets the box between distance 0 and <paramref name="maxDistance"/>.
    /// </summary>
    public bool RayHits(Vector3 origin, Vector3 inverseDirection, float maxDistance)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN (a zero direction on a slab boundary) compares false and is skipped by MathF.Max/Min order.
        float tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return tEnter <= tExit;
    }

    /// <summary>The box around a local box placed by a row-vector matrix (exact for the transformed corners).</summary>
    public static Aabb Transformed(Vector3 localMin, Vector3 localMax, in Matrix4x4 m)
    {
        var center = Vector3.Transform((localMin + localMax) * 0.5f, m);
        var half = (localMax - localMin) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Aabb(center - ext, center + ext);
    }
}
