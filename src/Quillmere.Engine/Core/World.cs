namespace Quillmere.Engine;

/// <summary>
/// A host's live scene: root objects in order, the behaviours receiving each hook, and the queues
/// of behaviours to start and objects to tear down. Everything here belongs to the host's thread.
/// </summary>
public sealed class SceneWorld(GameClock clock)
{
    private readonly List<SceneObject> RootList = new();
    private readonly Queue<Behaviour> StartQueue = new();
    private readonly List<EngineObject> TearDownQueue = new();
    private readonly List<(EngineObject Target, float At)> DelayedDestroys = new();

    internal readonly HookList FrameHooks = new(b => b.FrameSlot, (b, s) => b.FrameSlot = s);
    internal readonly HookList LateHooks = new(b => b.LateSlot, (b, s) => b.LateSlot = s);
    internal readonly HookList FixedHooks = new(b => b.FixedSlot, (b, s) => b.FixedSlot = s);
    internal readonly HookList OverlayHooks = new(b => b.OverlaySlot, (b, s) => b.OverlaySlot = s);

    /// <summary>Root objects of the world, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Visits every world object depth first until <paramref name="visit"/> returns false.</summary>
    public void Walk(Func<SceneObject, bool> visit)
    {
        for (int i = 0; i < RootList.Count; i++)
            if (!WalkFrom(RootList[i], visit)) return;
    }

    private static bool WalkFrom(SceneObject o, Func<SceneObject, bool> visit)
    {
        if (!visit(o)) return false;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!WalkFrom(children[i].SceneObject, visit)) return false;
        return true;
    }

    /// <summary>Marks an object to survive scene loads (only root objects can).</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.KeptAcrossLoads = true;
    }

    // ---- roots ----

    internal void AddRoot(SceneObject o)
    {
        if (o.ListedAsRoot) return;
        o.ListedAsRoot = true;
        RootList.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!o.ListedAsRoot) return;
        o.ListedAsRoot = false;
        if (_bulkTearDown && o.TornDown) return; // the list is compacted once the bulk teardown ends
        // Searching from the end: the newest roots are the ones most often removed.
        int i = RootList.LastIndexOf(o);
        if (i >= 0) RootList.RemoveAt(i);
    }

    /// <summary>
    /// Destroys many roots at once. Each removal from the root list would cost a search of it, so
    /// the list is compacted once at the end instead (linear in the number of roots).
    /// </summary>
    private void TearDownRoots(Func<SceneObject, bool> which)
    {
        var roots = RootList.ToArray();
        bool outer = !_bulkTearDown;
        _bulkTearDown = true;
        try
        {
            foreach (var root in roots)
                if (which(root)) EngineObject.DestroyNow(root);
        }
        finally
        {
            if (outer)
            {
                _bulkTearDown = false;
                RootList.RemoveAll(static r => !r.ListedAsRoot);
            }
        }
    }

    private bool _bulkTearDown;

    internal int RootIndex(SceneObject o) => RootList.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!RootList.Remove(o)) return;
        RootList.Insert(Math.Clamp(index, 0, RootList.Count), o);
    }

    internal static void SetWorldMembership(SceneObject o, bool inWorld)
    {
        if (o.InWorld == inWorld) return;
        o.InWorld = inWorld;
        foreach (var child in o.Transform.Children) SetWorldMembership(child.SceneObject, inWorld);
    }

    // ---- activation ----

    /// <summary>Recomputes the cached active-in-hierarchy flag of an object and its subtree and fires the hooks that follow.</summary>
    internal void RefreshActive(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool active = o.ActiveSelf && !o.IsDestroyed && (parent is null || parent.SceneObject.ActiveCached);
        o.ActiveCached = active;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) RefreshLive(b);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].SceneObject);
    }

    /// <summary>Brings a behaviour's live state in line with its flags, firing created/enabled/disabled.</summary>
    internal void RefreshLive(Behaviour b)
    {
        if (!b.IsAttached) return;
        var o = b.SceneObject;
        bool objectReady = o.InWorld && o.ActiveCached && !b.IsDestroyed;
        if (objectReady && !b.Created)
        {
            b.Created = true;
            Guard(b, static x => x.CallCreated());
        }
        // A destroyed object is never active (MarkDestroyed clears the flag), so this covers it too.
        bool live = objectReady && b.Enabled;
        if (live == b.Live) return;
        b.Live = live;
        if (live)
        {
            // Recurring hooks begin only after the first-frame hook.
            if (b.Started) Hook(b);
            else if (!b.StartQueued)
            {
                b.StartQueued = true;
                StartQueue.Enqueue(b);
            }
            Guard(b, static x => x.CallEnabled());
        }
        else
        {
            Unhook(b);
            Guard(b, static x => x.CallDisabled());
        }
    }

    private void Hook(Behaviour b)
    {
        var hooks = HookSet.Of(b.GetType());
        if (hooks.Frame) FrameHooks.Add(b);
        if (hooks.Late) LateHooks.Add(b);
        if (hooks.Fixed) FixedHooks.Add(b);
        if (hooks.Overlay) OverlayHooks.Add(b);
    }

    private void Unhook(Behaviour b)
    {
        FrameHooks.Remove(b);
        LateHooks.Remove(b);
        FixedHooks.Remove(b);
        OverlayHooks.Remove(b);
    }

    /// <summary>Runs one hook; an exception goes to the engine log and the frame goes on.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { EngineLog.Exception(e, b); }
    }

    // ---- frame phases ----

    /// <summary>First-frame hooks of behaviours that became live, including ones added by those hooks.</summary>
    internal void RunStartHooks()
    {
        while (StartQueue.Count > 0)
        {
            var b = StartQueue.Dequeue();
            b.StartQueued = false;
            if (b.Started || !b.Live) continue;
            b.Started = true;
            Guard(b, static x => x.CallFirstFrame());
            if (b.Live) Hook(b);
        }
    }

    internal void RunFrameHooks() => Dispatch(FrameHooks, default(FrameCall));

    internal void RunLateHooks() => Dispatch(LateHooks, default(LateCall));

    internal void RunFixedHooks() => Dispatch(FixedHooks, default(FixedCall));

    internal void RunOverlayHooks(Rendering.IOverlayPainter painter) => Dispatch(OverlayHooks, new OverlayCall(painter));

    private interface IHookCall
    {
        void Invoke(Behaviour b);
    }

    private readonly struct FrameCall : IHookCall
    {
        public void Invoke(Behaviour b) => b.CallFrame();
    }

    private readonly struct LateCall : IHookCall
    {
        public void Invoke(Behaviour b) => b.CallLateFrame();
    }

    private readonly struct FixedCall : IHookCall
    {
        public void Invoke(Behaviour b) => b.CallFixedStep();
    }

    private readonly struct OverlayCall(Rendering.IOverlayPainter painter) : IHookCall
    {
        public void Invoke(Behaviour b) => b.CallOverlay(painter);
    }

    /// <summary>
    /// Calls one hook on every behaviour of a list. The call is a struct type argument, so each
    /// hook gets its own specialised loop; the try block sits outside the loop: a hook that throws
    /// is logged and the walk resumes with the next behaviour.
    /// </summary>
    private static void Dispatch<TCall>(HookList list, TCall call) where TCall : struct, IHookCall
    {
        var items = list.Items;
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = items[i];
                    if (b is not null) call.Invoke(b);
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, items[i]);
                i++;
            }
        }
    }

    // ---- destruction ----

    internal void DestroyLater(EngineObject target, float delaySeconds)
        => DelayedDestroys.Add((target, clock.Time + delaySeconds));

    /// <summary>Marks an object and its subtree destroyed at once; hooks stop immediately.</summary>
    internal void MarkDestroyed(SceneObject o)
    {
        if (!o.IsDestroyed)
        {
            o.MarkDestroyedFlag();
            o.ActiveCached = false;
        }
        foreach (var c in o.Components)
        {
            c.MarkDestroyedFlag();
            if (c is Behaviour b && b.Live)
            {
                b.Live = false;
                Unhook(b);
                b.PendingDisableHook = true;
            }
        }
        foreach (var child in o.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    internal void QueueTearDown(EngineObject obj)
    {
        if (obj is Behaviour b && b.Live)
        {
            b.Live = false;
            Unhook(b);
            b.PendingDisableHook = true;
        }
        TearDownQueue.Add(obj);
    }

    /// <summary>End of frame: due delayed destroys, then every queued teardown.</summary>
    internal void RunTearDowns()
    {
        if (DelayedDestroys.Count > 0)
        {
            float now = clock.Time;
            for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = DelayedDestroys[i];
                if (at > now) continue;
                DelayedDestroys.RemoveAt(i);
                EngineObject.Destroy(target);
            }
        }
        // Teardown hooks may destroy more objects; those are handled in the same pass.
        for (int i = 0; i < TearDownQueue.Count; i++)
        {
            switch (TearDownQueue[i])
            {
                case SceneObject o: TearDownObject(o); break;
                case Component c: TearDownComponent(c); break;
            }
        }
        TearDownQueue.Clear();
        FrameHooks.Compact();
        LateHooks.Compact();
        FixedHooks.Compact();
        OverlayHooks.Compact();
    }

    internal void TearDownObject(SceneObject o)
    {
        if (o.TornDown) return;
        o.TornDown = true;
        MarkDestroyed(o);
        // Children first leave their parent as part of the subtree; teardown runs parent components first.
        foreach (var c in o.Components.ToArray())
            if (c is not Transform) TearDownComponent(c);
        foreach (var child in o.Transform.Children.ToArray())
            TearDownObject(child.SceneObject);
        o.Transform.DetachFromParentForTeardown();
        RemoveRoot(o);
    }

    internal void TearDownComponent(Component c)
    {
        if (c.TornDown) return;
        c.TornDown = true;
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                Unhook(b);
                b.PendingDisableHook = true;
            }
            if (b.PendingDisableHook)
            {
                b.PendingDisableHook = false;
                Guard(b, static x => x.CallDisabled());
            }
            b.StopAllTasks();
            if (b.Created) Guard(b, static x => x.CallDestroyed());
        }
        c.Detach();
    }

    // ---- scene loads ----

    /// <summary>Destroys every root object not kept across loads, immediately.</summary>
    internal void ClearForSceneLoad()
    {
        TearDownRoots(static root => !root.KeptAcrossLoads);
    }

    /// <summary>Destroys everything immediately (application end, or between tests).</summary>
    public void DestroyAll()
    {
        TearDownRoots(static _ => true);
        RunTearDowns();
    }
}

/// <summary>The world of the host the calling thread runs (see <see cref="EngineHost.Current"/>).</summary>
public static class World
{
    private static SceneWorld Current => EngineHost.Current.World;

    /// <inheritdoc cref="SceneWorld.Roots"/>
    public static IReadOnlyList<SceneObject> Roots => Current.Roots;

    /// <inheritdoc cref="SceneWorld.Walk"/>
    public static void Walk(Func<SceneObject, bool> visit) => Current.Walk(visit);

    /// <inheritdoc cref="SceneWorld.KeepAcrossLoads"/>
    public static void KeepAcrossLoads(SceneObject obj) => Current.KeepAcrossLoads(obj);

    /// <inheritdoc cref="SceneWorld.DestroyAll"/>
    public static void DestroyAll() => Current.DestroyAll();

    internal static void AddRoot(SceneObject o) => Current.AddRoot(o);
    internal static void RemoveRoot(SceneObject o) => Current.RemoveRoot(o);
    internal static int RootIndex(SceneObject o) => Current.RootIndex(o);
    internal static void SetRootIndex(SceneObject o, int index) => Current.SetRootIndex(o, index);
    internal static void SetWorldMembership(SceneObject o, bool inWorld) => SceneWorld.SetWorldMembership(o, inWorld);
    internal static void RefreshActive(SceneObject o) => Current.RefreshActive(o);
    internal static void RefreshLive(Behaviour b) => Current.RefreshLive(b);
    internal static void DestroyLater(EngineObject target, float delaySeconds) => Current.DestroyLater(target, delaySeconds);
    internal static void MarkDestroyed(SceneObject o) => Current.MarkDestroyed(o);
    internal static void QueueTearDown(EngineObject obj) => Current.QueueTearDown(obj);
    internal static void TearDownObject(SceneObject o) => Current.TearDownObject(o);
    internal static void TearDownComponent(Component c) => Current.TearDownComponent(c);
    internal static void ClearForSceneLoad() => Current.ClearForSceneLoad();
    internal static void RunOverlayHooks(Rendering.IOverlayPainter painter) => Current.RunOverlayHooks(painter);
    internal static void RunFrameHooks() => Current.RunFrameHooks();
}
