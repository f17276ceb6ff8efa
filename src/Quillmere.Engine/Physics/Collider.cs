using System.Numerics;

namespace Quillmere.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit and trigger volumes can contain. Colliders take part while
/// they are live (enabled, on an active object in the world); the shape follows the object's
/// transform, scale included. A collider whose shape has no extent or whose placement is not
/// finite takes part in nothing until that changes.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    // Bookkeeping of the physics world.
    internal int SerialId;
    internal int ProxyId = -1;
    internal bool Registered;
    internal bool SyncQueued;
    internal bool InTriggerTree;
    internal bool TreeStale;
    internal PhysicsBody? Body;
    internal Aabb Bounds;

    // The placement and world shape as of the last refresh (when the collider became live, moved or
    // changed shape), so ray and overlap tests do not invert matrices or walk parents again.
    internal Matrix4x4 ToWorld;
    internal Matrix4x4 ToLocal;
    internal bool Invertible;
    internal Vector3 WorldA, WorldB;
    internal float WorldRadius;

    /// <summary>
    /// A trigger volume reports the colliders that enter and leave it to the behaviours of both
    /// objects; rays pass through it unless <see cref="PhysicsWorld.QueriesHitTriggers"/> is set.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The physics body the collider belongs to (on its object or an ancestor), or null.</summary>
    public PhysicsBody? AttachedBody => Body;

    /// <summary>The world box around the shape as of the last physics update; invalid while the collider takes part in nothing.</summary>
    public Aabb WorldBounds
    {
        get
        {
            PhysicsWorld.SyncMoved();
            if (!Registered) Refresh();
            return Bounds;
        }
    }

    /// <summary>Reads the placement again and measures the shape in world space.</summary>
    internal void Refresh()
    {
        ToWorld = Transform.LocalToWorld;
        Invertible = Matrix4x4.Invert(ToWorld, out ToLocal);
        Bounds = Measure();
    }

    protected sealed override void OnEnabled() => PhysicsWorld.Add(this);

    protected sealed override void OnDisabled() => PhysicsWorld.Remove(this);

    /// <summary>Shape setters call this so the broadphase sees the new extent before the next query.</summary>
    private protected void ShapeChanged()
    {
        if (Registered) PhysicsWorld.Queue(this);
    }

    /// <summary>The world box of the shape from <see cref="ToWorld"/> (keeping what the tests need); an invalid box when the shape has no extent.</summary>
    private protected abstract Aabb Measure();

    /// <summary>The shape in world space for overlap tests.</summary>
    internal abstract void GetVolume(out OverlapVolume volume);

    /// <summary>Nearest entry of a world ray into the shape, distance along the ray in world units.</summary>
    private protected abstract bool CastRay(in Ray ray, out float distance, out Vector3 normal);

    /// <summary>Casts a world ray against this collider alone; the distance is in world units.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        PhysicsWorld.SyncMoved();
        if (!Registered) Refresh();
        return RaycastShape(ray, maxDistance, out hit);
    }

    /// <summary>The ray test on the refreshed shape (the broadphase has synchronised).</summary>
    internal bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!CastRay(ray, out float distance, out var normal) || !(distance <= maxDistance)) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>Local-space ray test of a shape given in the object's local space: shared by boxes and meshes.</summary>
    private protected bool CastRayLocal(in Ray ray, out float distance, out Vector3 normal, LocalRayTest test)
    {
        distance = 0;
        normal = Vector3.UnitY;
        if (!Invertible) return false;
        var toWorld = ToWorld;
        var toLocal = ToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!test(this, o, d, out float t, out var localNormal)) return false;
        var point = Vector3.Transform(o + d * t, toWorld);
        distance = Vector3.Distance(ray.Origin, point);
        // Normals transform with the inverse transpose.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        return float.IsFinite(distance);
    }

    private protected delegate bool LocalRayTest(Collider self, Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>The largest absolute scale factor of the object: how spheres and capsule radii grow.</summary>
    private protected float LargestScale()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        SerialId = 0;
        ProxyId = -1;
        Registered = false;
        SyncQueued = false;
        InTriggerTree = false;
        TreeStale = false;
        Body = null;
        Bounds = default;
    }

}

/// <summary>An axis-aligned box in the object's local space. Rays starting inside it pass through.</summary>
public sealed class BoxCollider : Collider
{
    private static readonly LocalRayTest RayTest = RaycastLocal;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Edge lengths; negative values count as their size. A zero edge makes a flat plate.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private Vector3 Half => Vector3.Abs(_size) * 0.5f;

    private protected override Aabb Measure() => Aabb.Transformed(_center - Half, _center + Half, ToWorld);

    internal override void GetVolume(out OverlapVolume volume) =>
        volume = OverlapVolume.Box(_center, Half, ToWorld);

    private protected override bool CastRay(in Ray ray, out float distance, out Vector3 normal) =>
        CastRayLocal(ray, out distance, out normal, RayTest);

    private static bool RaycastLocal(Collider self, Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var box = (BoxCollider)self;
        var half = box.Half;
        return LocalShapes.RayBox(origin, direction, box._center - half, box._center + half, out t, out normal);
    }
}

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the object's largest scale factor.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Radius in local units; zero, negative or not finite: the sphere takes part in nothing.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    private protected override Aabb Measure()
    {
        float r = _radius > 0f && float.IsFinite(_radius) ? _radius * LargestScale() : 0f;
        var c = Vector3.Transform(_center, ToWorld);
        WorldA = WorldB = c;
        WorldRadius = r;
        if (!(r > 0f)) return Aabb.None;
        return new Aabb(c - new Vector3(r), c + new Vector3(r));
    }

    internal override void GetVolume(out OverlapVolume volume) => volume = OverlapVolume.Capsule(WorldA, WorldA, WorldRadius);

    private protected override bool CastRay(in Ray ray, out float distance, out Vector3 normal) =>
        LocalShapes.RaySphere(ray.Origin, ray.Direction, WorldA, WorldRadius, out distance, out normal);
}

/// <summary>The axis a capsule's length runs along, in the object's local space.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> along <see cref="Axis"/> with half-spheres at
/// both ends, <see cref="Height"/> long from tip to tip. A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { _axis = value; ShapeChanged(); }
    }

    /// <summary>The world segment between the centres of the end spheres, and the world radius.</summary>
    private void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var m = ToWorld;
        var scale = Transform.LossyScale;
        var local = _axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = MathF.Abs(_axis switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y });
        float across = _axis switch
        {
            CapsuleAxis.X => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            CapsuleAxis.Z => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        };
        radius = _radius > 0f && float.IsFinite(_radius) ? _radius * across : 0f;
        float half = float.IsFinite(_height) ? MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - radius) : 0f;
        var center = Vector3.Transform(_center, m);
        var dir = Vector3.TransformNormal(local, m);
        dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitY;
        a = center - dir * half;
        b = center + dir * half;
    }

    private protected override Aabb Measure()
    {
        WorldSegment(out var a, out var b, out float r);
        WorldA = a;
        WorldB = b;
        WorldRadius = r;
        if (!(r > 0f)) return Aabb.None;
        return new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    internal override void GetVolume(out OverlapVolume volume) => volume = OverlapVolume.Capsule(WorldA, WorldB, WorldRadius);

    private protected override bool CastRay(in Ray ray, out float distance, out Vector3 normal) =>
        LocalShapes.RayCapsule(ray.Origin, ray.Direction, WorldA, WorldB, WorldRadius, out distance, out normal);
}

/// <summary>
/// The triangles of a mesh, both sides, for rays. Trigger volumes see a mesh collider as the box
/// around its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private static readonly LocalRayTest RayTest = RaycastLocal;
    private Assets.Mesh? _mesh;
    private Vector3 _min, _max;

    public Assets.Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            (_min, _max) = IsMissing(value) ? (Vector3.Zero, Vector3.Zero) : value!.Bounds;
            ShapeChanged();
        }
    }

    private protected override Aabb Measure()
    {
        if (IsMissing(_mesh) || _mesh!.Indices.Length < 3) return Aabb.None;
        return Aabb.Transformed(_min, _max, ToWorld);
    }

    internal override void GetVolume(out OverlapVolume volume) =>
        volume = OverlapVolume.Box((_min + _max) * 0.5f, (_max - _min) * 0.5f, ToWorld);

    private protected override bool CastRay(in Ray ray, out float distance, out Vector3 normal) =>
        CastRayLocal(ray, out distance, out normal, RayTest);

    private static bool RaycastLocal(Collider self, Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        var mesh = ((MeshCollider)self)._mesh;
        if (IsMissing(mesh)) return false;
        var p = mesh!.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var b = p[idx[i + 1]];
            var c = p[idx[i + 2]];
            if (LocalShapes.RayTriangle(origin, direction, a, b, c, out float ti) && ti < t)
            {
                t = ti;
                normal = Vector3.Cross(b - a, c - a);
                if (Vector3.Dot(normal, direction) > 0) normal = -normal;
            }
        }
        return float.IsFinite(t);
    }
}
