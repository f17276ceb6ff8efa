using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit. Colliders take part while their object is active in the
/// world and they are enabled; the shape follows the object's transform (scale included).
/// </summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> LiveColliders = new();

    /// <summary>A trigger volume reports contacts but stops no ray with the default query.</summary>
    public bool IsTrigger { get; set; }

    internal static List<Collider> All => LiveColliders;

    protected override void OnEnabled() => LiveColliders.Add(this);

    protected override void OnDisabled() => LiveColliders.Remove(this);

    /// <summary>Nearest hit of a ray given in the collider's local space, as a distance along the local ray.</summary>
    private protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>Casts a world ray; the distance is in world units.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!RaycastLocal(o, d, out float t, out var localNormal)) return false;
        var toWorld = Transform.LocalToWorld;
        var point = Vector3.Transform(o + d * t, toWorld);
        float distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance) return false;
        // Normals transform with the inverse transpose.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(this, point, n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, distance);
        return true;
    }

    internal static void ResetAll() => LiveColliders.Clear();
}

/// <summary>An axis-aligned box in the object's local space. Rays starting inside it pass through.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var half = Size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        normal = Vector3.Zero;
        Vector3 enterNormal = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) { t = 0; return false; }
                continue;
            }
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
        // A ray that starts inside the box does not hit it (it only meets the box's surface from outside).
        if (tMin < 0f) { t = 0; return false; }
        t = tMin;
        normal = enterNormal;
        return true;
    }
}

/// <summary>The triangles of a mesh, both sides.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        var mesh = Mesh;
        if (EngineObject.IsMissing(mesh)) return false;
        var p = mesh!.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var b = p[idx[i + 1]];
            var c = p[idx[i + 2]];
            if (IntersectTriangle(origin, direction, a, b, c, out float ti) && ti < t)
            {
                t = ti;
                normal = Vector3.Cross(b - a, c - a);
                if (Vector3.Dot(normal, direction) > 0) normal = -normal;
            }
        }
        return float.IsFinite(t);
    }

    // Möller–Trumbore.
    private static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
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
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f;
    }
}
