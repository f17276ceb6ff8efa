namespace Quillmere.Engine.Tests;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_frame_order()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // Creation and enabling happen when the component is added to an active object.
        Assert.Equal(new[] { "probe:created@0", "probe:enabled@0" }, p.Journal);
        p.Journal.Clear();

        Frames(2);
        // 20 ms frames: one fixed step each. A behaviour gets no recurring hook before its first-frame
        // hook, and first-frame hooks run after the frame's fixed steps.
        Assert.Equal(new[]
        {
            "probe:first@1", "probe:frame@1", "probe:late@1",
            "probe:fixed@2", "probe:frame@2", "probe:late@2",
        }, p.Journal);
    }

    [Fact]
    public void A_behaviour_added_during_the_frame_starts_before_its_first_frame_hook()
    {
        var host = new SceneObject("host");
        Probe? added = null;
        var spawner = host.AddComponent<Probe>();
        spawner.Label = "spawner";
        spawner.OnFrameAction = s =>
        {
            // The action runs in both frames, so this guard keeps it from spawning a second
            // object.
            if (added is not null) return;
            added = new SceneObject("late").AddComponent<Probe>();
            // The label is set after AddComponent has already run two hooks, so the expected
            // journal begins with "probe:" entries and goes on with "added:" ones.
            added.Label = "added";
        };
        Frames(2);
        Assert.NotNull(added);
        // Created at once; nothing recurring until its first-frame hook in the next frame.
        Assert.Equal(new[] { "probe:created@1", "probe:enabled@1", "added:first@2", "added:frame@2", "added:late@2" }, added!.Journal);
    }

    [Fact]
    public void A_behaviour_added_by_a_first_frame_hook_starts_in_the_same_frame()
    {
        var o = new SceneObject("o");
        var starter = o.AddComponent<StarterProbe>();
        Frames(1);
        Assert.NotNull(starter.Child);
        Assert.Contains("child:first@1", starter.Child!.Journal);
        Assert.Contains("child:frame@1", starter.Child.Journal);
    }

    private sealed class StarterProbe : Behaviour
    {
        public Probe? Child;

        protected override void OnFirstFrame()
        {
            // The child joins while first-frame hooks are being run, so that pass has to pick up
            // newcomers for the child to start in frame 1.
            Child = SceneObject.AddComponent<Probe>();
            Child.Label = "child";
        }
    }

    [Fact]
    public void Inactive_objects_create_nothing_until_activated()
    {
        var parent = new SceneObject("parent");
        // Deactivated before the probe is added: on an active object, AddComponent would run the
        // created and enabled hooks at once.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        Frames(1);
        Assert.Empty(p.Journal);
        // The child's own flag stays true; it is inactive only through its parent, so activating
        // the parent is enough to wake it.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // No frame runs between the activation and this check, so the hooks must have run inside
        // SetActive, still in frame 1.
        Assert.Equal(new[] { "probe:created@1", "probe:enabled@1" }, p.Journal);
        parent.SetActive(false);
        Assert.Equal("probe:disabled@1", p.Journal[^1]);
    }

    [Fact]
    public void Disabling_stops_hooks_and_enabling_resumes_them_without_a_second_start()
    {
        var p = new SceneObject("o").AddComponent<Probe>();
        Frames(1);
        p.Enabled = false;
        // Cleared after disabling, so the "disabled" entry is gone and an empty journal means that
        // no hook ran in frame 2.
        p.Journal.Clear();
        Frames(1);
        Assert.Empty(p.Journal);
        p.Enabled = true;
        Frames(1);
        // Enabling happens between frames, while the count is still 2. The fixed step comes first
        // in frame 3, without another first-frame hook, because the behaviour has already started.
        Assert.Equal(new[] { "probe:enabled@2", "probe:fixed@3", "probe:frame@3", "probe:late@3" }, p.Journal);
        Assert.DoesNotContain(p.Journal, e => e.StartsWith("probe:first"));
    }

    [Fact]
    public void Deferred_destruction_counts_as_missing_at_once_and_tears_down_at_end_of_frame()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        // The killer sits on an object of its own, outside the parent's subtree, so it outlives
        // the destruction it triggers.
        var killer = new SceneObject("killer").AddComponent<Probe>();
        killer.Label = "killer";
        Frames(1);
        p.Journal.Clear();
        // Carried out of the hook and asserted after the frame, because the engine logs an
        // exception from a hook instead of passing it on to the test.
        bool seenMissingInFrame = false;
        killer.OnFrameAction = k =>
        {
            // Probe notes "frame" before calling the action, so the count is already 2 in the
            // second frame. In the third it is 3, and the parent is not destroyed twice.
            if (k.Journal.Count(e => e.StartsWith("killer:frame")) != 2) return;
            EngineObject.Destroy(parent);
            seenMissingInFrame = EngineObject.IsMissing(child) && EngineObject.IsMissing(p) && SceneObject.Find("child") is null;
            Assert.Contains(parent, World.Roots); // still there until the end of the frame
        };
        Frames(1);
        Assert.True(seenMissingInFrame);
        Assert.DoesNotContain(parent, World.Roots);
        // The probe has already noted other hooks in frame 2 before the killer acts, so only the
        // teardown entries are compared.
        Assert.Equal(new[] { "probe:disabled@2", "probe:destroyed@2" }, p.Journal.Where(e => e.Contains("disabled") || e.Contains("destroyed")));
        Assert.DoesNotContain("probe:late@2", p.Journal); // hooks stop as soon as the object is destroyed
        Frames(1);
        Assert.DoesNotContain(p.Journal, e => e.EndsWith("@3"));
    }

    [Fact]
    public void Immediate_destruction_runs_hooks_before_returning()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        p.Journal.Clear();
        EngineObject.DestroyNow(o);
        Assert.Equal(new[] { "probe:disabled@0", "probe:destroyed@0" }, p.Journal);
        // No frame has run, so the object must have left the roots within the call.
        Assert.Empty(World.Roots);
        Assert.True(EngineObject.IsMissing(o));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        // Lookup stops finding the component at once, while its removal from Components is checked
        // only after the frame that completes the destruction.
        Assert.Null(o.GetComponent<Probe>());
        Frames(1);
        Assert.DoesNotContain(p, o.Components);
        Assert.False(EngineObject.IsMissing(o));
        // A transform cannot be destroyed by itself; asking for it throws straight away.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(o.Transform));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Probe>();
        Frames(2);
        Assert.Contains("probe:frame@2", good.Journal);
        // Two frames give two entries, so a behaviour that throws is still called in the next
        // frame. RecordingLog keeps the bare exception message, which is why it equals "boom".
        Assert.Equal(2, Log.At(LogLevel.Exception).Count(m => m == "boom"));
    }

    [Fact]
    public void Lookups_by_name_and_tag_see_only_active_live_objects()
    {
        var a = new SceneObject("enemy") { Tag = "Enemy" };
        var b = new SceneObject("enemy") { Tag = "Enemy" };
        var hidden = new SceneObject("hidden") { Tag = "Enemy" };
        hidden.SetActive(false);
        // Two objects share the name, and the one created first is returned.
        Assert.Same(a, SceneObject.Find("enemy"));
        Assert.Equal(new[] { a, b }, SceneObject.FindAllWithTag("Enemy"));
        Assert.Null(SceneObject.Find("hidden"));
        EngineObject.Destroy(a);
        // No frame has run since Destroy, so lookups must skip an object that is only marked for
        // destruction.
        Assert.Same(b, SceneObject.Find("enemy"));
        Assert.Same(b, SceneObject.FindWithTag("Enemy"));
        var child = new SceneObject("leaf");
        child.Transform.SetParent(b.Transform);
        // A name with a slash is followed as a path from parent to child.
        Assert.Same(child, SceneObject.Find("enemy/leaf"));
    }

    [Fact]
    public void Cloning_copies_the_subtree_components_and_remaps_inner_references()
    {
        var template = SceneObject.CreateTemplate("enemy");
        template.Tag = "Enemy";
        template.Layer = 3;
        var arm = SceneObject.CreateTemplate("arm");
        arm.Transform.SetParent(template.Transform, keepWorldPlacement: false);
        arm.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        var link = template.AddComponent<LinkProbe>();
        // The target lies inside the template's own subtree, so the clone must point at its own
        // arm and not at the template's.
        link.Target = arm;
        link.Items.Add("a");
        Assert.Empty(link.Journal); // templates stay dormant

        var copy = SceneObject.Clone(template);
        var copyLink = copy.GetComponent<LinkProbe>()!;
        Assert.Equal("enemy", copy.Name);
        Assert.Equal(("Enemy", 3), (copy.Tag, copy.Layer));
        Assert.False(copy.IsTemplate);
        var copyArm = copy.Transform.Find("arm")!.SceneObject;
        Assert.NotSame(arm, copyArm);
        Assert.Same(copyArm, copyLink.Target);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), copyArm.Transform.LocalPosition);
        copyLink.Items.Add("b");
        Assert.Single(link.Items); // the list was copied, not shared
        Assert.Equal(new[] { "probe:created@0", "probe:enabled@0" }, copyLink.Journal);
    }

    public sealed class LinkProbe : Probe
    {
        public SceneObject? Target;
        public List<string> Items = new();

        /// <summary>
        /// This must run before the clone's created hook: the fresh Journal would otherwise drop
        /// the two entries the test expects.
        /// </summary>
        protected override void OnCloned(Component source, CloneMap map)
        {
            // Remap swaps a reference into the copied subtree for its counterpart in the clone.
            Target = map.Remap(Target);
            // Without a new list, source and clone would share one, and adding "b" to the clone
            // would change the template too.
            Items = new List<string>(Items);
            Journal = new List<string>();
        }
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_scene_load()
    {
        var kept = new SceneObject("kept");
        World.KeepAcrossLoads(kept);
        var gone = new SceneObject("gone");
        var doc = SceneReader.Parse("""{ "objects": [ { "name": "fresh" } ] }""", "test");
        // LoadNow finishes within the call: the old scene is gone and the new one can be found
        // without running a frame.
        SceneLoader.LoadNow(doc, 3);
        Assert.False(EngineObject.IsMissing(kept));
        Assert.True(EngineObject.IsMissing(gone));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal(3, SceneLoader.ActiveScene!.BuildIndex);
    }
}
