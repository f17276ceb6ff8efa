/*
 * Exercises the control on tiny rigs with a single moving bone, where the arm's X position reveals
 * which clip is playing, how far it has got and how strongly it is blended. Slide builds the clips
 * and Rig assembles root, arm, animator and control and calls Init, so most tests begin with
 * "Default" as the current clip. Other tests cover baking a state for later sampling, the shared
 * pool of graphs, and copying a control's clips to another character. Time moves in 20 ms frames,
 * or stands still with Update(0), which applies a pose without advancing it.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Animation;
using Quillmere.Engine.Assets;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The animation control component and baking on small rigs and on the sample hero.</summary>
public sealed class KinemoControlTests : CharacterShellTest
{
    /// <summary>
    /// Moves "Arm" along X in a straight line, so at time t it stands at from + (to - from) * t /
    /// length. From 0 to 10 over 1 s it is at 2.5 after 0.25 s. Equal ends give a constant that
    /// marks the clip.
    /// </summary>
    private static AnimationClip Slide(string name, float length, float from, float to, ClipWrap wrap = ClipWrap.Loop) => new()
    {
        Name = name,
        Length = length,
        Wrap = wrap,
        Curves = [new BoneCurves("Arm") { Translation = [new VectorKey(0, new Vector3(from, 0, 0)), new VectorKey(length, new Vector3(to, 0, 0))] }],
    };

    /// <summary>
    /// The child has to be called "Arm", the bone name in the clips' curves. Clips are added before
    /// Init, because Init picks the default from those already present.
    /// </summary>
    private static (KinemoControl Control, Transform Arm, PoseAnimator Animator) Rig(params (string Name, AnimationClip Clip)[] clips)
    {
        var root = new SceneObject("rig");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<PoseAnimator>();
        var control = root.AddComponent<KinemoControl>();
        foreach (var (name, clip) in clips) control.AddClip(clip, name, 1f, clip.Wrap);
        control.Init();
        return (control, arm.Transform, animator);
    }

    /// <summary>
    /// Order in the list decides, not a preference for idle: in the second row "combat_stand" comes
    /// before "idle" and wins. The last row has neither kind, so the first clip is taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "idle01", "attack" }, "idle01")]
    [InlineData(new[] { "run", "combat_stand", "idle" }, "combat_stand")]
    [InlineData(new[] { "run", "attack" }, "run")]
    public void Init_picks_the_first_idle_or_combat_clip_as_default_else_the_first(string[] names, string expected)
    {
        var (control, _, animator) = Rig(names.Select((n, i) => (n, Slide(n, 1, i, i))).ToArray());
        Assert.Equal("Default", control.GetCurrentClipName());
        // "Default" is an extra entry that shares the chosen clip, so the current name reads
        // "Default" and not the clip's own name.
        Assert.Same(control.GetAnimationData(expected)!.clip, control.GetAnimationData("Default")!.clip);
        Assert.IsType<ClipSwapGraph>(animator.Graph);
        Assert.True(animator.AnimateWhenInvisible);
    }

    [Fact]
    public void Play_switches_at_once_and_cross_fade_blends_over_the_blend_divided_by_the_speed()
    {
        // The clips hold the arm still at 0, 10 and 20, so any value between 10 and 20 during the
        // cross-fade means that run and attack are both contributing.
        var (control, arm, animator) = Rig(("idle", Slide("idle", 2f, 0, 0)), ("run", Slide("run", 1f, 10, 10)), ("attack", Slide("attack", 1f, 20, 20, ClipWrap.Once)));
        control.Play("run");
        Frames(1);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        Assert.Equal("run", control.GetCurrentClipName());

        control.SetSpeed("attack", 2f);
        control.CrossFade("attack", 0.3f);
        Assert.True(animator.IsInTransition);
        Assert.Equal(0.3f, control.CurrentBlendingTime);
        // The attack counts as current from the moment the fade starts, so its speed is the one
        // reported.
        Assert.Equal(2f, control.GetSpeed());
        // Normalized 0.3 / 2 of the 1 s run: 0.15 animator seconds, 0.075 s of game time at speed 2.
        Frames(3);
        // Three frames make 0.06 s * 2 = 0.12 animator seconds, short of 0.15; the fourth reaches
        // 0.16 and ends the blend.
        Assert.True(animator.IsInTransition);
        Assert.InRange(arm.LocalPosition.X, 10.1f, 19.9f);
        Frames(1);
        Assert.False(animator.IsInTransition);
        Assert.Equal(20f, arm.LocalPosition.X, 3);
        Assert.True(control.IsPlaying("attack"));
        // 30 frames at speed 2 add 1.2 s, more than the 1 s clip.
        Frames(30);
        Assert.False(control.IsPlaying("attack")); // a once-only clip past its end
        Assert.True(control.GetNormalizedTime() >= 1f);
    }

    [Fact]
    public void The_current_clip_with_a_blend_restarts_at_once_and_a_looping_clip_plays_forever()
    {
        var (control, arm, animator) = Rig(("idle", Slide("idle", 1f, 0, 10)), ("run", Slide("run", 1f, 0, 10)));
        control.Play("run");
        Frames(20);
        // Fading a clip into itself would have nothing to blend, so it jumps to the normalized
        // offset 0.25 instead: 10 * 0.25 = 2.5 on the arm.
        control.Play("run", 0.5f, 0.25f, false);
        Assert.False(animator.IsInTransition);
        // Applies the new position without letting time pass, so the value can be compared
        // exactly.
        animator.Update(0f);
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        Frames(500);
        Assert.True(control.IsPlaying("run"));
        Assert.False(control.IsPlaying("idle"));
        Assert.False(control.IsPlaying("nothing"));
        // These clips were added by name, and the hash of that name does not find them: IsPlaying
        // answers false and the length is 0.
        Assert.False(control.IsPlaying(LuaHelper.StringToHash("run")));
        Assert.Equal(0f, control.GetAnimationLength(LuaHelper.StringToHash("run")));
        // An unknown name leaves the current clip as it was.
        control.Play("nothing");
        Assert.Equal("run", control.GetCurrentClipName());
    }

    [Fact]
    public void Speed_pause_resume_and_positions()
    {
        var (control, arm, animator) = Rig(("idle", Slide("idle", 1f, 0, 10)));
        control.speed = 0.5f;
        Assert.Equal(0.5f, animator.Speed);
        control.Pause();
        Assert.Equal(0f, control.GetSpeed());
        // Resuming sets the speed to 1; the 0.5 from before the pause is not restored.
        control.Play();
        Assert.Equal(1f, control.GetSpeed());
        control.Rewind();
        Assert.Equal(1f, control.GetSpeed());
        // 0.4 s into a 1 s slide from 0 to 10 puts the arm at 4. Pausing shows up as an animator
        // speed of 0.
        control.SetCurrentClipPosition(0.4f, pause: true);
        animator.Update(0f);
        Assert.Equal(4f, arm.LocalPosition.X, 3);
        Assert.Equal(0.4f, control.GetCurrentClipPosition(), 4);
        Assert.Equal(0f, animator.Speed);
        control.SetWrapMode("Default", ClipWrap.Once);
        Assert.Equal(ClipWrap.Once, control.GetAnimationData("Default")!.clip!.Wrap);
    }

    /// <summary>
    /// Covers two incomplete setups. The first has an animator and a clip but no Init, hence no
    /// current clip, and Play logs an error. The second has no animator, and gets a warning that
    /// names the object so it can be found; its normalized time reads 0.
    /// </summary>
    [Fact]
    public void A_play_before_init_found_a_clip_is_logged_and_a_character_without_animator_is_reported()
    {
        var empty = new SceneObject("empty");
        empty.AddComponent<PoseAnimator>();
        var control = empty.AddComponent<KinemoControl>();
        control.AddClip(Slide("run", 1, 0, 1), "run");
        control.Play("run");
        Assert.Contains("_playAnimation :currentAnimationData == null!", Log.Texts(LogLevel.Error));

        var bare = new SceneObject("bare").AddComponent<KinemoControl>();
        bare.Init();
        bare.Play("run");
        Assert.Contains(Log.Texts(LogLevel.Warning), m => m.Contains("'bare'", StringComparison.Ordinal) && m.Contains("no animator", StringComparison.Ordinal));
        Assert.Equal(0f, bare.GetNormalizedTime());
    }

    [Fact]
    public void Destroying_sixty_characters_pools_at_most_fifty_graphs_and_destroys_the_rest()
    {
        var graphs = new List<ClipSwapGraph>();
        var rigs = new List<KinemoControl>();
        for (int i = 0; i < 60; i++)
        {
            var (control, _, animator) = Rig(("idle", Slide("idle", 1, 0, 1)));
            graphs.Add((ClipSwapGraph)animator.Graph!);
            rigs.Add(control);
        }
        // Graphs of living characters are in use and do not count as pooled.
        Assert.Equal(0, KinemoControl.PooledControllerCount);
        foreach (var c in rigs) EngineObject.Destroy(c.SceneObject);
        Frames(1);
        Assert.Equal(50, KinemoControl.PooledControllerCount);
        // 120 graphs were offered, two per character: each one is either pooled (emptied) or destroyed.
        var pooled = Enumerable.Range(0, 50).Select(_ => KinemoControl.GetController()!).ToHashSet();
        // A pooled graph must have let go of its clips, or the pool would keep them referenced and
        // the next character would inherit them.
        Assert.All(pooled, g => Assert.Null(g["State3"]));
        // The two flags must differ: a graph that is destroyed and pooled, or neither, fails here.
        Assert.All(graphs, g => Assert.NotEqual(g.IsDestroyed, pooled.Contains(g)));
        Assert.DoesNotContain(pooled, g => g.IsDestroyed);
        // GetController took the graphs out of the pool, so they are handed back before clearing
        // it.
        foreach (var g in pooled) KinemoControl.PutController(g);
        KinemoControl.ClearControllerPool();
        Assert.Equal(0, KinemoControl.PooledControllerCount);
    }

    [Fact]
    public void Bake_records_a_state_and_sample_poses_the_character_at_any_moment()
    {
        var (control, arm, animator) = Rig(("idle", Slide("idle", 1f, 0, 0)), ("swing", Slide("swing", 1f, 0, 10, ClipWrap.Once)));
        // An empty state name bakes nothing: the length is 0 and the animator does not enter
        // playback.
        Assert.Equal(0f, ExtendedAnimator.Bake(animator, ""));
        Assert.False(animator.IsPlayingBack);

        ExtendedAnimator.Bake(animator, "nothing-here"); // logged; bakes the default state, never hangs
        Assert.Contains(Log.Texts(LogLevel.Warning), m => m.Contains("'nothing-here'", StringComparison.Ordinal));
        control.Bake("swing");
        Assert.True(animator.IsPlayingBack);
        Assert.Equal(1f, animator.RecorderStopTime, 2);
        // Swing goes from 0 to 10 in 1 s, so its middle is 5. The tolerance is loose because the
        // pose comes from recorded steps.
        control.Sample(0.5f);
        Assert.Equal(5f, arm.LocalPosition.X, 1);
        Frames(10);
        Assert.Equal(5f, arm.LocalPosition.X, 1); // frozen until sampled again
        // A null animator is accepted by both calls: sampling does nothing and the length reads 0.
        ExtendedAnimator.Sample(null, 0.5f);
        Assert.Equal(1f, ExtendedAnimator.GetCurrentStateLength(animator));
        Assert.Equal(0f, ExtendedAnimator.GetCurrentStateLength(null));
    }

    /// <summary>
    /// The returned length must follow the state, not a fixed recording time, which is why 3 s is
    /// tried beside 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]    // a 1 s state: about 30 steps
    [InlineData(3f, 3f)]    // 90 steps
    [InlineData(0f, 0f)]    // no length: 0, no endless loop
    public void Bake_returns_the_length_of_the_state_it_recorded(float length, float expected)
    {
        var clip = length > 0 ? Slide("s", length, 0, 1, ClipWrap.Once) : new AnimationClip { Name = "empty", Length = 0 };
        var (_, _, animator) = Rig(("idle", clip));
        // Replaces the control's graph with one that has a single state, so the baked state's
        // length is exactly the clip's. BakeCurrent then has to give the same answer without being
        // told a name.
        animator.Graph = new StateGraph { Name = "one", States = [new GraphState("Only") { Clip = clip }] };
        Assert.Equal(expected, ExtendedAnimator.Bake(animator, "Only"), 3);
        Assert.Equal(expected, ExtendedAnimator.BakeCurrent(animator), 3);
    }

    /// <summary>
    /// At speed 0 the state's time stands still, so a bake that waited for its end would loop
    /// forever; it has to give up with a warning.
    /// </summary>
    [Fact]
    public void A_paused_animator_bakes_without_hanging()
    {
        var (_, _, animator) = Rig(("idle", Slide("idle", 1f, 0, 1)));
        animator.Speed = 0f;
        ExtendedAnimator.Bake(animator, "State3");
        Assert.Contains(Log.Texts(LogLevel.Warning), m => m.Contains("does not advance", StringComparison.Ordinal));
    }

    [Fact]
    public void Copy_takes_over_the_clips_of_another_control_and_a_cloned_character_gets_graphs_of_its_own()
    {
        var (source, _, sourceAnimator) = Rig(("idle", Slide("idle", 1, 0, 1)), ("run", Slide("run", 1, 0, 1)));
        source.SetSpeed("run", 1.5f);
        var (target, _, _) = Rig(("attack", Slide("attack", 1, 0, 1)));
        target.Copy(source);
        // Copy replaces instead of merging: the target's own "attack" is gone. "Default" is not
        // listed among the names, though it can be looked up.
        Assert.Equal(["idle", "run"], target.ClipNames);
        Assert.Equal(1.5f, target.GetSpeed("run"));
        Assert.Equal("Default", target.GetCurrentClipName());

        var clone = SceneObject.Clone(source.SceneObject);
        var cloneControl = clone.GetComponent<KinemoControl>()!;
        var cloneAnimator = clone.GetComponent<PoseAnimator>()!;
        // With a shared graph, a clip swapped in for the clone would also change the source. Both
        // the graph and the per-clip data are therefore separate, and playing on the clone leaves
        // the source on "Default".
        Assert.NotSame(sourceAnimator.Graph, cloneAnimator.Graph);
        Assert.IsType<ClipSwapGraph>(cloneAnimator.Graph);
        Assert.NotSame(source.GetAnimationData("run"), cloneControl.GetAnimationData("run"));
        cloneControl.Play("run");
        Assert.Equal("run", cloneControl.GetCurrentClipName());
        Assert.Equal("Default", source.GetCurrentClipName());

        target.RemoveClip("Default");
        Assert.Null(target.GetAnimationData("Default"));
        target.ClearClips();
        Assert.Empty(target.ClipNames);
    }

    [Fact]
    public void The_bundle_managers_copy_lets_the_first_childs_control_take_over_the_templates_clips()
    {
        var template = SceneObject.CreateTemplate("fx");
        var model = SceneObject.CreateTemplate("model");
        model.Transform.SetParent(template.Transform, false);
        new SceneObject("Arm").Transform.SetParent(model.Transform, false);
        model.AddComponent<PoseAnimator>();
        var original = model.AddComponent<KinemoControl>();
        original.AddClip(Slide("spin", 1, 0, 1), "spin", 2f, ClipWrap.Loop);
        var copy = Util.Copy(template)!;
        var control = copy.Transform.GetChild(0).SceneObject.GetComponent<KinemoControl>()!;
        Assert.Equal(["spin"], control.ClipNames);
        Assert.Equal(2f, control.GetSpeed("spin"));
        Assert.Equal("Default", control.GetCurrentClipName());
        Assert.IsType<ClipSwapGraph>(control.Animator!.Graph);
        control.Play("spin");
        Assert.Equal("spin", control.GetCurrentClipName());
        // The template's control was never initialised and must stay so: it has no current clip,
        // while the copy starts on "Default".
        Assert.Null(original.GetCurrentClipName());
        // The copy works on the first child, so an object without children is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => Util.Copy(new SceneObject("childless")));
    }
}
