/*
 * Tests PoseAnimator by stepping it with chosen time deltas and comparing the arm bone's local
 * position with values worked out by hand. Rig builds the small skeleton, the clips and the state
 * graphs. Its clips run linearly between two keys, so the arm's x directly reveals the sampled
 * time or the blend weight. Nearly every test selects a state with Play, calls Update to advance
 * and write the pose, and then reads the arm. The frame-order test instead lets the engine's frame
 * loop do the stepping.
 */
using System.Numerics;
using Quillmere.Engine.Animation;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine.Tests.Animation;

/// <summary>A rig of a root with one bone "Arm", and clips that move the arm along X.</summary>
internal static class Rig
{
    /// <summary>
    /// The arm is placed at (0, 1, 0) before the animator is added, and that is the bind pose the
    /// tests expect back.
    /// </summary>
    public static (SceneObject Root, Transform Arm, PoseAnimator Animator) Make(AnimationGraph? graph = null)
    {
        var root = new SceneObject("Rig");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        var animator = root.AddComponent<PoseAnimator>();
        animator.Graph = graph;
        return (root, arm.Transform, animator);
    }

    /// <summary>The arm's x goes linearly from <paramref name="from"/> to <paramref name="to"/> over the clip.</summary>
    public static AnimationClip Slide(string name, float length, float from, float to, ClipWrap wrap = ClipWrap.Loop) => new()
    {
        Name = name,
        Length = length,
        Wrap = wrap,
        Curves = [new BoneCurves("Arm") { Translation = [new VectorKey(0, new Vector3(from, 1, 0)), new VectorKey(length, new Vector3(to, 1, 0))] }],
    };

    /// <summary>
    /// The order of the arguments matters, because transitions and DefaultState refer to states by
    /// index. A null clip makes a state that exists but animates nothing.
    /// </summary>
    public static StateGraph Graph(params (string Name, AnimationClip? Clip)[] states) => new()
    {
        Name = "test graph",
        States = states.Select(s => new GraphState(s.Name) { Clip = s.Clip }).ToArray(),
    };
}

public sealed class PoseAnimatorTests : EngineTest
{
    [Fact]
    public void A_cross_fade_blends_both_states_by_its_progress_and_ends_in_the_target()
    {
        // Both clips are constant, 0 in A and 10 in B, so x is ten times B's weight whatever time
        // either clip has reached.
        var graph = Rig.Graph(("A", Rig.Slide("a", 2f, 0, 0)), ("B", Rig.Slide("b", 2f, 10, 10)));
        var (_, arm, animator) = Rig.Make(graph);
        animator.Play("A");
        animator.Update(0f);
        Assert.Equal(0f, arm.LocalPosition.X);
        // Half of A's 2 s: a one-second fade.
        animator.CrossFade("B", 0.5f);
        // Each 0.25 s step adds a quarter of the one-second fade, hence 2.5, 5, 7.5 and 10. The
        // fifth step goes past the end and must stay at 10.
        foreach (var (step, expected) in new[] { (0.25f, 2.5f), (0.25f, 5f), (0.25f, 7.5f), (0.25f, 10f), (0.25f, 10f) })
        {
            animator.Update(step);
            Assert.Equal(expected, arm.LocalPosition.X, 3);
        }
        Assert.False(animator.IsInTransition);
        Assert.Equal(NameHash.Of("B"), animator.CurrentState.NameHash);
        Assert.Equal(1f, arm.LocalPosition.Y, 5); // the channel's other parts come from the keys
    }

    /// <summary>
    /// The clip is 1 s long and moves x from 0 to 10, so x is ten times the wrapped time. At 1.25 s
    /// Loop samples 0.25 and gives 2.5, PingPong runs back to 0.75 and gives 7.5, and the other
    /// modes hold the end at 10. Loop at 3.5 s samples 0.5 and gives 5.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Loop, 1.25f, 2.5f, true)]
    [InlineData(ClipWrap.PingPong, 1.25f, 7.5f, true)]
    [InlineData(ClipWrap.Once, 1.25f, 10f, false)]
    [InlineData(ClipWrap.ClampForever, 1.25f, 10f, false)]
    [InlineData(ClipWrap.Default, 1.25f, 10f, false)]
    [InlineData(ClipWrap.Loop, 3.5f, 5f, true)]
    public void Past_its_end_a_clip_wraps_by_its_mode_while_normalized_time_keeps_counting(ClipWrap wrap, float seconds, float x, bool looping)
    {
        var (_, arm, animator) = Rig.Make(Rig.Graph(("S", Rig.Slide("s", 1f, 0, 10, wrap))));
        animator.Play("S");
        animator.Update(seconds);
        Assert.Equal(x, arm.LocalPosition.X, 3);
        var state = animator.CurrentState;
        // The count isn't wrapped: it stays 1.25 or 3.5, and equals the seconds only because the
        // clip lasts one second.
        Assert.Equal(seconds, state.NormalizedTime, 4);
        Assert.Equal(1f, state.Length);
        Assert.Equal(looping, state.IsLooping);
    }

    [Fact]
    public void Speed_scales_the_step_and_zero_pauses_with_the_pose_kept()
    {
        var (_, arm, animator) = Rig.Make(Rig.Graph(("S", Rig.Slide("s", 1f, 0, 10))));
        animator.Play("S");
        // At double speed a step of 0.1 s advances the clip by 0.2 s, so x becomes 2. The later
        // step at speed 0 must leave both pose and normalized time where they are.
        animator.Speed = 2f;
        animator.Update(0.1f);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        animator.Speed = 0f;
        animator.Update(0.3f);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        Assert.Equal(0.2f, animator.CurrentState.NormalizedTime, 4);
    }

    /// <summary>
    /// Ten steps of 0.1 s record x from 1 to 10. The live state has then run to its end, where x is
    /// 10, so any other value seen during playback can only come from the recording.
    /// </summary>
    [Fact]
    public void A_recording_plays_back_the_recorded_pose_at_any_time_whatever_the_live_state_does()
    {
        var (_, arm, animator) = Rig.Make(Rig.Graph(("S", Rig.Slide("s", 1f, 0, 10, ClipWrap.Once))));
        animator.Play("S");
        animator.RecorderStartTime = 0f;
        animator.StartRecording(0);
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            animator.Update(0.1f);
            seen.Add(arm.LocalPosition.X);
        }
        animator.StopRecording();
        Assert.Equal(1f, animator.RecorderStopTime, 4);
        animator.StartPlayback();
        Assert.True(animator.IsPlayingBack);
        animator.PlaybackTime = 0.5f;
        animator.Update(0f);
        // seen[0] was taken after the first step, at 0.1 s, so the pose at 0.5 s is seen[4].
        Assert.Equal(seen[4], arm.LocalPosition.X, 3);
        animator.PlaybackTime = 0.25f; // between two recorded poses
        // Playback blends the poses at 0.2 s and 0.3 s, x 2 and 3, into 2.5. The step of 0.5 s
        // must not move the playback time, which only the test sets.
        animator.Update(0.5f);
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        animator.PlaybackTime = 9f; // clamped to the recording
        animator.Update(0f);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        animator.StopPlayback();
        // After playback stops the state graph has to drive the arm again: half way through the
        // clip gives x 5.
        animator.Play("S", 0, 0.5f);
        animator.Update(0f);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Rebind_restores_the_bind_pose_and_the_default_state()
    {
        var graph = Rig.Graph(("Idle", Rig.Slide("idle", 1f, 0, 0)), ("Move", Rig.Slide("move", 1f, 3, 3)));
        graph.DefaultState = 0;
        var (_, arm, animator) = Rig.Make(graph);
        animator.Play("Move");
        animator.Update(0.5f);
        Assert.Equal(3f, arm.LocalPosition.X, 3);
        // No clip touches the scale, so this change can only be undone by restoring the whole bind
        // pose, not by sampling the default state.
        arm.LocalScale = new Vector3(2, 2, 2);
        // The assertions follow without an Update, so the reset itself has to write the pose and
        // put Idle at time zero.
        animator.ResetToBindPose();
        Assert.Equal(new Vector3(0, 1, 0), arm.LocalPosition);
        Assert.Equal(Vector3.One, arm.LocalScale);
        Assert.Equal(NameHash.Of("Idle"), animator.CurrentState.NameHash);
        Assert.Equal(0f, animator.CurrentState.NormalizedTime);
    }

    /// <summary>
    /// The probe reads the arm in both hooks of a frame. If the animator stepped before OnFrame or
    /// after OnLateFrame, the two readings would be equal instead of one step, 0.02 s times 10
    /// units per second, apart.
    /// </summary>
    [Fact]
    public void Animators_step_after_the_frame_hooks_and_tasks_and_before_the_late_hooks()
    {
        var (root, arm, animator) = Rig.Make(Rig.Graph(("S", Rig.Slide("s", 1f, 0, 10))));
        animator.Play("S");
        var probe = root.AddComponent<PoseProbe>();
        probe.Arm = arm;
        Frames(3);
        // 0.02 s frames: OnFrame sees the last frame's pose, OnLateFrame this frame's.
        Assert.Equal(probe.SeenInFrame + 0.2f, probe.SeenLate, 3);
        Assert.Equal(GameTime.Time * 10f, probe.SeenLate, 3);
        // Without animator steps nothing moves the arm between the hooks, so both readings agree.
        animator.Enabled = false;
        Frames(2);
        Assert.Equal(probe.SeenInFrame, probe.SeenLate);
    }

    private sealed class PoseProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, since both hooks read it without a null check.
        /// </summary>
        public Transform? Arm;
        public float SeenInFrame, SeenLate;

        protected override void OnFrame() => SeenInFrame = Arm!.LocalPosition.X;

        protected override void OnLateFrame() => SeenLate = Arm!.LocalPosition.X;
    }

    [Fact]
    public void Bad_clips_and_names_are_logged_and_never_throw()
    {
        // The first key holds a NaN, and the Tail curve names a bone the rig lacks. The arm must
        // stay in its bind pose, with not even the valid second key showing through.
        var nan = new AnimationClip
        {
            Name = "broken",
            Length = 1f,
            Wrap = ClipWrap.Loop,
            Curves =
            [
                new BoneCurves("Arm") { Translation = [new VectorKey(0, new Vector3(float.NaN, 0, 0)), new VectorKey(1, new Vector3(1, 0, 0))] },
                new BoneCurves("Tail") { Translation = [new VectorKey(0, new Vector3(5, 5, 5))] },
            ],
        };
        // A clip of length zero still applies its key at time 0. Normalized time is expected to be
        // 0, where dividing the time by the length would give infinity.
        var empty = new AnimationClip { Name = "empty", Length = 0f, Curves = [new BoneCurves("Arm") { Translation = [new VectorKey(0, new Vector3(4, 1, 0))] }] };
        var graph = Rig.Graph(("Broken", nan), ("Empty", empty), ("Nothing", null));
        var (_, arm, animator) = Rig.Make(graph);

        animator.Play("Broken");
        animator.Update(0.5f);
        Assert.Equal(new Vector3(0, 1, 0), arm.LocalPosition);
        Assert.Contains(Log.At(LogLevel.Warning), m => m.Contains("'broken'", StringComparison.Ordinal) && m.Contains("not finite", StringComparison.Ordinal));

        animator.Play("Empty");
        animator.Update(0.5f);
        Assert.Equal(4f, arm.LocalPosition.X);
        Assert.Equal(0f, animator.CurrentState.NormalizedTime);

        animator.Play("Nothing");
        animator.Update(float.NaN);
        animator.Play("NoSuchState");
        animator.CrossFade(12345, 0.2f);
        animator.Play("Empty", layer: 3);
        // The three warnings come from the unknown name, the unknown hash 12345 and layer 3. The
        // state without a clip and the NaN step must not add to this count.
        Assert.Equal(3, Log.At(LogLevel.Warning).Count(m => m.Contains("no state", StringComparison.Ordinal) || m.Contains("only layer 0", StringComparison.Ordinal)));
        Assert.DoesNotContain(Log.Messages, m => m.Level == LogLevel.Exception);
    }

    /// <summary>
    /// A clip made for another skeleton is normal use, so the unknown bone Wing is skipped without
    /// a warning. Arm has only a scale curve, and its position must therefore stay as bound.
    /// </summary>
    [Fact]
    public void A_clip_drives_the_bones_it_shares_with_the_skeleton_and_ignores_the_rest()
    {
        var clip = new AnimationClip
        {
            Name = "foreign",
            Length = 1f,
            Curves =
            [
                new BoneCurves("Wing") { Rotation = [new RotationKey(0, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f))] },
                new BoneCurves("Arm") { Scale = [new VectorKey(0, new Vector3(3, 3, 3))] },
            ],
        };
        var (_, arm, animator) = Rig.Make(Rig.Graph(("S", clip)));
        animator.Play("S");
        animator.Update(0.1f);
        Assert.Equal(new Vector3(3, 3, 3), arm.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), arm.LocalPosition);
        Assert.Empty(Log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Two swap graphs over the same base graph count as the same states, so changing between them
    /// must not restart the clip.
    /// </summary>
    [Fact]
    public void Swapping_a_states_clip_takes_effect_and_a_graph_over_the_same_states_keeps_the_position()
    {
        var baseGraph = Rig.Graph(("One", null), ("Two", null));
        var first = new ClipSwapGraph(baseGraph) { ["One"] = Rig.Slide("a", 1f, 0, 10) };
        var second = new ClipSwapGraph(baseGraph) { ["One"] = Rig.Slide("b", 1f, 100, 110) };
        var (_, arm, animator) = Rig.Make(first);
        animator.Play("One");
        animator.Update(0.4f);
        Assert.Equal(4f, arm.LocalPosition.X, 3);
        animator.Graph = second;
        animator.Update(0.1f);
        // The position of 0.4 carries over and the step brings it to 0.5, giving 100 + 5. A
        // restart would show 101 instead.
        Assert.Equal(105f, arm.LocalPosition.X, 3);
        // Changes the graph that is already in use; the animator has to notice on its next Update
        // without Graph being assigned again.
        second["One"] = null;
        animator.Update(0.1f);
        Assert.Equal(0f, arm.LocalPosition.X); // a state without a clip holds the bind pose
        second["Missing"] = Rig.Slide("c", 1, 0, 0);
        Assert.Contains(Log.At(LogLevel.Warning), m => m.Contains("'Missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cloned_character_animates_its_own_bones()
    {
        var (root, arm, animator) = Rig.Make(Rig.Graph(("S", Rig.Slide("s", 1f, 0, 10))));
        animator.Play("S");
        animator.Update(0.3f);
        var copy = SceneObject.Clone(root);
        var copyArm = copy.Transform.Find("Arm")!;
        var copyAnimator = copy.GetComponent<PoseAnimator>()!;
        // The copy continues from the original's 0.3 s, so 0.2 s more gives x 5. The original's
        // arm must stay at 3, which it wouldn't if the copy still drove the bones it was cloned
        // from.
        copyAnimator.Update(0.2f);
        Assert.Equal(5f, copyArm.LocalPosition.X, 3);
        Assert.Equal(3f, arm.LocalPosition.X, 3);
        // The arm stood at x 3 when it was cloned, so a bind pose taken afresh from the copy would
        // give 3 here rather than 0.
        copyAnimator.ResetToBindPose();
        Assert.Equal(0f, copyArm.LocalPosition.X); // the copy's bind pose is the original's
    }

    [Fact]
    public void An_exit_transition_hands_over_when_the_source_passes_its_exit_time()
    {
        var graph = Rig.Graph(("Attack", Rig.Slide("attack", 1f, 0, 10, ClipWrap.Once)), ("Idle", Rig.Slide("idle", 1f, 20, 20)));
        // Leads from state 0 to state 1 once Attack reaches normalized time 1. At 0.9 nothing
        // happens yet, the next 0.1 starts the fade, and the step of 0.5 completes it, so x is
        // exactly Idle's 20.
        graph.Transitions = [new GraphTransition(0, 1, 1f, 0.5f)];
        var (_, arm, animator) = Rig.Make(graph);
        animator.Play("Attack");
        animator.Update(0.9f);
        Assert.False(animator.IsInTransition);
        animator.Update(0.1f);
        Assert.True(animator.IsInTransition);
        animator.Update(0.5f);
        Assert.Equal(NameHash.Of("Idle"), animator.CurrentState.NameHash);
        Assert.Equal(20f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Graphs_and_wrap_modes_survive_the_bundle_payloads_and_first_layout_clips_still_read()
    {
        var graph = Rig.Graph(("State1", null), ("State2", null));
        graph.States[1].ClipAddress = "model/hero:hero@run";
        graph.Transitions = [new GraphTransition(0, 1, -1f, 0.15f)];
        graph.DefaultState = 1;
        var back = (StateGraph)AssetCodec.Decode(AssetKind.AnimationGraph, "g", AssetCodec.Encode(graph));
        Assert.Equal(["State1", "State2"], back.States.Select(s => s.Name));
        Assert.Equal("model/hero:hero@run", back.States[1].ClipAddress);
        // The decoded transitions are new objects, so this holds only while GraphTransition
        // compares by value.
        Assert.Equal(graph.Transitions, back.Transitions);
        Assert.Equal(1, back.DefaultState);

        // Goes through the enum itself, so a wrap mode added later is tested without touching this
        // loop.
        foreach (var wrap in Enum.GetValues<ClipWrap>())
        {
            var clip = Rig.Slide("c", 1, 0, 1, wrap);
            Assert.Equal(wrap, ((AnimationClip)AssetCodec.Decode(AssetKind.AnimationClip, "c", AssetCodec.Encode(clip))).Wrap);
        }
        // The first layout stored 0 Once, 1 Loop, 2 PingPong, 3 ClampForever (the byte after length and frame rate).
        var payload = AssetCodec.Encode(Rig.Slide("c", 1, 0, 1));
        // Only byte 8 of a freshly encoded payload changes, so the decoder has to recognise the
        // old numbering from that byte alone. The values 0 to 3 must keep these meanings, and
        // Default, which also has to survive the round trip above, needs a value outside them.
        foreach (var (old, expected) in new[] { (0, ClipWrap.Once), (1, ClipWrap.Loop), (2, ClipWrap.PingPong), (3, ClipWrap.ClampForever) })
        {
            payload[8] = (byte)old;
            Assert.Equal(expected, ((AnimationClip)AssetCodec.Decode(AssetKind.AnimationClip, "c", payload)).Wrap);
        }
        // An unknown wrap value must be rejected as a format error, not quietly read as some mode.
        payload[8] = 0x83;
        Assert.Throws<BundleFormatException>(() => AssetCodec.Decode(AssetKind.AnimationClip, "c", payload));
    }
}
