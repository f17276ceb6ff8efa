using System.Numerics;

namespace Quillmere.Engine.Physics;

/// <summary>
/// A host's live colliders in a bounding-volume tree, the physics bodies, and the trigger contacts.
/// Colliders are added when they become live and leave when they stop; a collider whose object
/// moves is queued by its transform and refitted before the next query or step. At each fixed
/// step (after the fixed hooks and fixed-step tasks) bodies move, the tree catches up, and the
/// trigger contacts are compared with the previous step's: exits are reported first, then entries.
/// </summary>
public sealed class PhysicsScene
{
    /// <summary>Extra room around the boxes of colliders on bodies, so the moves of a few steps do not touch the tree.</summary>
    private const float MovingMargin = 0.5f;

    // Two trees: trigger contacts need a trigger on one side, so colliders on bodies search only the
    // trigger tree (and triggers on bodies the solid one too); rays leave the trigger tree out unless asked.
    private readonly AabbTree Solids = new();
    private readonly AabbTree Triggers = new();
    private readonly List<Collider> Moved = new();
    private readonly List<Collider> StaleInTree = new();
    private readonly List<Collider> OnBodies = new();
    private readonly List<PhysicsBody> Bodies = new();
    private List<ContactPair> s_current = new();
    private List<ContactPair> s_previous = new();
    private HashSet<ContactPair> s_currentSet = new(ContactPairComparer.Instance);
    private HashSet<ContactPair> s_previousSet = new(ContactPairComparer.Instance);
    private readonly List<ContactPair> Exits = new();
    private readonly List<ContactPair> Enters = new();
    private int s_serial;

    /// <summary>Acceleration of bodies with gravity, world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts hit trigger colliders too (off: rays pass through triggers).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Colliders in the broadphase (live and with a shape that has extent).</summary>
    public int ColliderCount => Solids.LeafCount + Triggers.LeafCount;

    /// <summary>Trigger contacts as of the last fixed step.</summary>
    public int ContactCount => s_current.Count;

    /// <summary>Checks both trees' links and boxes (tests).</summary>
    internal void ValidateBroadphase()
    {
        FlushStale();
        Solids.Validate();
        Triggers.Validate();
    }

    private AabbTree TreeOf(Collider c) => c.InTriggerTree ? Triggers : Solids;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.SerialId = ++s_serial;
        c.Transform.PhysicsColliders++;
        c.Body = FindBody(c);
        if (c.Body is not null) OnBodies.Add(c);
        c.SyncQueued = false;
        Sync(c);
    }

    internal void Remove(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.IsAttached) c.Transform.PhysicsColliders--;
        if (c.ProxyId >= 0) TreeOf(c).Remove(c.ProxyId);
        c.ProxyId = -1;
        if (c.Body is not null) OnBodies.Remove(c);
        c.Body = null;
        c.SyncQueued = false;
        c.TreeStale = false;
        // Moved and StaleInTree keep the entry until they are next worked through, which skips it.
    }

    internal void AddBody(PhysicsBody body)
    {
        body.Slot = Bodies.Count;
        Bodies.Add(body);
        RefreshBodies(body.SceneObject);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        Bodies.Remove(body);
        body.Slot = -1;
        if (body.IsAttached) RefreshBodies(body.SceneObject);
    }

    /// <summary>Colliders under a body that came or went look for their body again.</summary>
    private void RefreshBodies(SceneObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.Registered) continue;
            var body = FindBody(c);
            if (body == c.Body) continue;
            if (c.Body is null) OnBodies.Add(c);
            else if (body is null) OnBodies.Remove(c);
            c.Body = body;
        }
    }

    private static PhysicsBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody { IsLive: true } b) return b;
        }
        return null;
    }

    // ---- moving ----

    /// <summary>Called by a transform whose world placement became stale while colliders sit on it.</summary>
    internal void TransformMoved(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Registered: true } c) Queue(c);
    }

    internal void Queue(Collider c)
    {
        if (c.SyncQueued) return;
        c.SyncQueued = true;
        Moved.Add(c);
    }

    /// <summary>Brings the tree up to date with every collider that moved or changed shape.</summary>
    public void SyncMoved()
    {
        if (Moved.Count == 0) return;
        for (int i = 0; i < Moved.Count; i++)
        {
            var c = Moved[i];
            if (!c.SyncQueued) continue;
            c.SyncQueued = false;
            if (c.Registered) Sync(c);
        }
        Moved.Clear();
    }

    private void Sync(Collider c)
    {
        c.Refresh();
        var box = c.Bounds;
        // A collider that became or stopped being a trigger changes trees.
        if (c.ProxyId >= 0 && (!box.IsValid || c.InTriggerTree != c.IsTrigger))
        {
            TreeOf(c).Remove(c.ProxyId);
            c.ProxyId = -1;
        }
        if (!box.IsValid) return;
        float margin = c.Body is null ? 0f : MovingMargin;
        if (c.ProxyId < 0)
        {
            c.InTriggerTree = c.IsTrigger;
            c.ProxyId = TreeOf(c).Insert(box, c, margin);
        }
        else if (c.Body is not null && !c.InTriggerTree)
        {
            // A solid on a body is looked up in the tree only by rays (contacts are searched from its
            // side, with its own box): its tree box catches up when the next ray is cast.
            if (!c.TreeStale && !Solids.BoxOf(c.ProxyId).Contains(box))
            {
                c.TreeStale = true;
                StaleInTree.Add(c);
            }
        }
        else TreeOf(c).Move(c.ProxyId, box, margin);
    }

    /// <summary>Moves the tree boxes of the solids on bodies that left them since the last ray.</summary>
    private void FlushStale()
    {
        if (StaleInTree.Count == 0) return;
        for (int i = 0; i < StaleInTree.Count; i++)
        {
            var c = StaleInTree[i];
            if (!c.TreeStale) continue;
            c.TreeStale = false;
            if (c.Registered && c.ProxyId >= 0 && !c.InTriggerTree) Solids.Move(c.ProxyId, c.Bounds, MovingMargin);
        }
        StaleInTree.Clear();
    }

    // ---- queries ----

    internal static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        c.IsLive && !c.IsDestroyed && (hitTriggers || !c.IsTrigger) && (layerMask & (1 << c.SceneObject.Layer)) != 0;

    internal void CastRay<TVisitor>(in Ray ray, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        SyncMoved();
        FlushStale();
        if (!IsFinite(ray.Origin) || !IsFinite(ray.Direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return;
        // A zero direction component is replaced by a tiny one: the slab test then stays free of NaN.
        var d = ray.Direction;
        var safe = new Vector3(Nudge(d.X), Nudge(d.Y), Nudge(d.Z));
        Solids.QueryRay(ray.Origin, safe, maxDistance, ref visitor);
        if (QueriesHitTriggers) Triggers.QueryRay(ray.Origin, safe, maxDistance, ref visitor);
    }

    private static float Nudge(float v) => v == 0f ? 1e-30f : v;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- the fixed step ----

    /// <summary>Moves the bodies, updates the tree and reports trigger exits, then entries.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.IsLive) b.Integrate(dt);
        }
        SyncMoved();
        FindContacts();
        Report();
    }

    private void FindContacts()
    {
        (s_previous, s_current) = (s_current, s_previous);
        (s_previousSet, s_currentSet) = (s_currentSet, s_previousSet);
        s_current.Clear();
        s_currentSet.Clear();
        var finder = new ContactFinder { Scene = this };
        for (int i = 0; i < OnBodies.Count; i++)
        {
            var c = OnBodies[i];
            if (c.ProxyId < 0 || !c.IsLive) continue;
            finder.Self = c;
            c.GetVolume(out finder.SelfVolume);
            Triggers.QueryBox(c.Bounds, ref finder);
            if (c.IsTrigger) Solids.QueryBox(c.Bounds, ref finder);
        }

        Exits.Clear();
        Enters.Clear();
        for (int i = 0; i < s_previous.Count; i++)
        {
            var p = s_previous[i];
            if (s_currentSet.Contains(p)) continue;
            // A destroyed side leaves silently: nobody hears of an object that is gone.
            if (Gone(p.Trigger) || Gone(p.Other)) continue;
            Exits.Add(p);
        }
        for (int i = 0; i < s_current.Count; i++)
            if (!s_previousSet.Contains(s_current[i])) Enters.Add(s_current[i]);
    }

    private static bool Gone(Collider c) => c.IsDestroyed || !c.IsAttached || c.SceneObject.IsDestroyed;

    internal void AddContact(Collider a, Collider b)
    {
        // The trigger comes first; between two triggers, the older collider.
        var pair = a.IsTrigger && (!b.IsTrigger || a.SerialId < b.SerialId) ? new ContactPair(a, b) : new ContactPair(b, a);
        if (s_currentSet.Add(pair)) s_current.Add(pair);
    }

    private void Report()
    {
        for (int i = 0; i < Exits.Count; i++)
        {
            var p = Exits[i];
            Notify(p.Trigger, p.Other, enter: false);
            Notify(p.Other, p.Trigger, enter: false);
        }
        for (int i = 0; i < Enters.Count; i++)
        {
            var p = Enters[i];
            Notify(p.Trigger, p.Other, enter: true);
            Notify(p.Other, p.Trigger, enter: true);
        }
        Exits.Clear();
        Enters.Clear();
    }

    /// <summary>Calls the trigger hook on every live behaviour of the collider's object, in component order.</summary>
    private static void Notify(Collider self, Collider other, bool enter)
    {
        if (Gone(self) || Gone(other)) return;
        var comps = self.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsLive: true } b) continue;
            try
            {
                if (enter) b.CallTriggerEntered(other);
                else b.CallTriggerExited(other);
            }
            catch (Exception e) { EngineLog.Exception(e, b); }
            if (Gone(self) || Gone(other)) return;
        }
    }

    private struct ContactFinder : IBoxVisitor
    {
        public PhysicsScene Scene;
        public Collider Self;
        public OverlapVolume SelfVolume;

        public void Visit(Collider other)
        {
            var self = Self;
            if (other == self || !(self.IsTrigger || other.IsTrigger) || !other.IsLive) return;
            // Two colliders of one body never touch each other.
            if (other.Body is not null)
            {
                if (other.Body == self.Body) return;
                // A solid on a body finds its triggers itself (its box in the solid tree may lag).
                if (!other.IsTrigger) return;
                // Two triggers on bodies find each other; keep one.
                if (self.IsTrigger && other.SerialId < self.SerialId) return;
            }
            if (!self.Bounds.Overlaps(other.Bounds)) return;
            other.GetVolume(out var volume);
            if (ShapeOverlap.Overlaps(SelfVolume, volume)) Scene.AddContact(self, other);
        }
    }
}

/// <summary>The physics of the host the calling thread runs (see <see cref="EngineHost.Current"/>).</summary>
public static class PhysicsWorld
{
    private static PhysicsScene Current => EngineHost.Current.Physics;

    /// <inheritdoc cref="PhysicsScene.Gravity"/>
    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsScene.QueriesHitTriggers"/>
    public static bool QueriesHitTriggers
    {
        get => Current.QueriesHitTriggers;
        set => Current.QueriesHitTriggers = value;
    }

    /// <inheritdoc cref="PhysicsScene.ColliderCount"/>
    public static int ColliderCount => Current.ColliderCount;

    /// <inheritdoc cref="PhysicsScene.ContactCount"/>
    public static int ContactCount => Current.ContactCount;

    /// <inheritdoc cref="PhysicsScene.SyncMoved"/>
    public static void SyncMoved() => Current.SyncMoved();

    internal static void ValidateBroadphase() => Current.ValidateBroadphase();
    internal static void Add(Collider c) => Current.Add(c);
    internal static void Remove(Collider c) => Current.Remove(c);
    internal static void AddBody(PhysicsBody body) => Current.AddBody(body);
    internal static void RemoveBody(PhysicsBody body) => Current.RemoveBody(body);
    internal static void TransformMoved(Transform t) => Current.TransformMoved(t);
    internal static void Queue(Collider c) => Current.Queue(c);
    internal static bool Accepts(Collider c, int layerMask, bool hitTriggers) => PhysicsScene.Accepts(c, layerMask, hitTriggers);
    internal static void CastRay<TVisitor>(in Ray ray, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
        => Current.CastRay(ray, maxDistance, ref visitor);
    internal static void Step(float dt) => Current.Step(dt);
}

/// <summary>A trigger contact: the trigger collider and the collider inside it.</summary>
internal readonly record struct ContactPair(Collider Trigger, Collider Other);

internal sealed class ContactPairComparer : IEqualityComparer<ContactPair>
{
    public static readonly ContactPairComparer Instance = new();

    public bool Equals(ContactPair a, ContactPair b) => ReferenceEquals(a.Trigger, b.Trigger) && ReferenceEquals(a.Other, b.Other);

    public int GetHashCode(ContactPair p) => HashCode.Combine(p.Trigger.SerialId, p.Other.SerialId);
}
