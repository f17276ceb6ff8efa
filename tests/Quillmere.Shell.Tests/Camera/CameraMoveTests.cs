/*
 * Checks camera motion over time: shakes, orbit and pose moves, and the approach to a target. Each
 * test starts a motion from Lua, advances frames of 20 ms and looks at the pose or the
 * controller's fields part way or after the end, so frame counts translate directly into seconds
 * (25 frames are half a second). Moves that take a callback count its calls in the Lua global
 * done, which must end at exactly 1. Shakes act on the camera's parent, the other moves on the
 * camera itself.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.MainCamera;

/// <summary>Shakes, scripted orbit and pose moves, and the approach, driven from Lua as skills and cut-scenes do.</summary>
public sealed class CameraMoveTests : CameraTest
{
    /// <summary>
    /// Looked up anew on each use, so it cannot serve a test that has detached the camera from its
    /// parent.
    /// </summary>
    private Transform Rig => CameraObject.Transform.Parent!;

    [Fact]
    public void A_shake_moves_the_parent_in_a_triangle_wave_within_its_swing_and_stops_after_its_length()
    {
        Lua("local d = CameraAnimData.New(); d.xSwing = 0.5; d.xRate = 2; cam:Shake(1, d, false)");
        var xs = new List<float>();
        float last = 0f;
        // 60 frames are 1.2 s, which runs past the length of 1 s, so the last frames show the
        // parent at rest.
        for (int i = 0; i < 60; i++)
        {
            var before = Rig.Position.X;
            Frames(1);
            // In state LOCK_SIGHT without an anchor the parent's moves add up; the offset is what was added.
            xs.Add(Control.xDelta);
            last = Rig.Position.X - before;
        }
        // 4 units per second at 20 ms frames: steps of 0.08, folded back at ±0.5.
        Assert.Equal(0.08f, xs[0], 4);
        Assert.Equal(0.40f, xs[4], 4);
        Assert.Equal(0.48f, xs[5], 4);
        Assert.Equal(0.44f, xs[6], 4);            // 0.48 + 0.08 = 0.56 mirrored to 0.44
        Assert.All(xs.Take(50), x => Assert.InRange(x, -0.5f, 0.5f));
        Assert.False(Control.m_isShaking);
        Assert.Equal(0f, last);
        // Two full cycles per second: the offset is back where it started after half a second.
        Assert.Equal(xs[0], xs[25], 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_swing_of_zero_or_less_holds_its_axis_still(float swing)
    {
        // The value form takes three swings, three rates and the length. The y axis acts as the
        // control: it shows that the shake is running while x is held still.
        Lua($"cam:Shake({swing}, 0.2, 0, 3, 2, 0, 1)");
        Frames(10);
        Assert.Equal(0f, Control.xDelta);
        Assert.NotEqual(0f, Control.yDelta);
    }

    [Fact]
    public void A_fading_shake_lowers_the_bounds_by_a_quarter_cosine_and_writes_them_into_the_record()
    {
        // The record is a Lua global so that the bounds written into it can be read back later.
        Lua("rec = CameraAnimData.New(); rec.xSwing = 1; rec.xRate = 1; cam:Shake(1, rec, true)");
        Frames(25); // half the length
        // At half the length the factor is the cosine of half a quarter turn, cos(45°) ≈ 0.71,
        // applied to a base swing of 1.
        Assert.Equal(MathF.Cos(MathF.PI / 4), (float)Number("rec.xSwing"), 2);
        Frames(60);
        // From b ≤ 0.1 on the bound is no longer lowered: it stays near 0.1 of the base swing.
        Assert.InRange((float)Number("rec.xSwing"), 0.09f, 0.16f);
        // A value-form shake after it fades too, towards the record-form shake's base swings.
        Lua("cam:Shake(2, 0, 0, 1, 0, 0, 1)");
        Frames(25);
        // Half way through its 1 s the bound is again near 0.71. The x swing passed was 0, so the
        // base must be the 1 left by the record form.
        Assert.InRange(Control.m_currentShake!.xSwing, 0.6f, 0.8f);
    }

    [Fact]
    public void The_shake_still_runs_when_the_elapsed_time_equals_its_length()
    {
        Lua("cam:Shake(0.5, 0, 0, 1, 0, 0, 1)");
        Frames(4);
        // The next frame's game time is this one's plus 0.02, computed the same way: make that the end.
        Control.m_animLength = GameTime.Time + 0.02f - Control.m_animStarTime;
        // The end test is strict: at elapsed time equal to the length the shake still runs, and
        // the frame after that stops it and clears the offset.
        Frames(1);
        Assert.True(Control.m_isShaking, "the elapsed time equals the length");
        Frames(1);
        Assert.False(Control.m_isShaking);
        Assert.Equal(0f, Control.xDelta);
    }

    [Fact]
    public void The_second_shake_reapplies_the_offsets_and_shares_the_time_window()
    {
        Lua("cam:Shake(0.5, 0, 0, 1, 0, 0, 5)");
        Frames(2);
        Lua("cam:Shake2(Vector3.New(0.1, 0, 0), 0.2)");
        // 0.4 s is far short of the first shake's 5 s but beyond the second's 0.2 s. Both have
        // ended because the later call replaced the shared window.
        Frames(20);
        Assert.False(Control.m_isShaking);
        Assert.False(Control.m_isShaking2);
        Assert.InRange(Control.moveOriginPos.Y, -1f, 100f);
    }

    [Fact]
    public void Without_a_parent_a_shake_moves_nothing_and_ends_on_time()
    {
        CameraObject.Transform.SetParent(null);
        var before = CameraObject.Transform.Position;
        Lua("cam:Shake(0.5, 0.5, 0.5, 3, 3, 3, 0.2)");
        Frames(15);
        Assert.Equal(before, CameraObject.Transform.Position);
        Assert.False(Control.m_isShaking);
    }

    [Theory]
    [InlineData(CameraControl.CG3, 0f)]      // along the shorter arc: 350 → 10 passes 0
    [InlineData(CameraControl.CG, 180f)]     // linear: 350 → 10 passes 180
    public void An_orbit_from_yaw_350_to_10_turns_20_degrees_in_CG3_and_340_in_CG(int state, float midYaw)
    {
        InitCamera();
        Lua($"done = 0; cam:PlayCGAnim(6, 6, 0, 0, 350, 10, 0, 0, 1, player, {state}, function() done = done + 1 end)");
        // Half of the one-second length, where both ways of blending are furthest apart: 0 against
        // 180 degrees.
        Frames(25);
        var offset = CameraObject.Transform.Position - Anchor.Position;
        // The orbit puts the camera behind the anchor, against the viewing direction, so the
        // offset is negated to get the yaw back.
        float yaw = Rotations.Wrap360(MathF.Atan2(-offset.X, -offset.Z) * Rotations.Rad2Deg);
        // A yaw just short of 360 is shown as a small negative number, so that rounding noise
        // around 0 does not fail the comparison.
        Assert.Equal(midYaw, yaw > 359f ? yaw - 360f : yaw, 0);
        Frames(30);
        Assert.Equal(1.0, Number("done"));
        Assert.Equal(CameraControl.NONE, Control.CurrentState);
        Assert.Null(Control.m_currentAnim);
    }

    [Fact]
    public void An_orbit_of_length_zero_ends_on_its_first_step_and_calls_back_once()
    {
        InitCamera();
        Lua("done = 0; cam:PlayCGAnim(6, 6, 0, 0, 0, 0, 0, 0, 0, player, CameraControl.CG, function() done = done + 1 end)");
        // Further frames after the end would raise the count if the callback could run again.
        Frames(3);
        Assert.Equal(1.0, Number("done"));
    }

    [Fact]
    public void A_pose_move_with_iTween_leaves_the_position_and_sets_the_roll_to_0()
    {
        InitCamera();
        Frames(1);
        var position = CameraObject.Transform.Position;
        Lua("cam:PlayCGAnim2(Vector3.New(0, 9, 0), Vector3.New(10, 20, 30), Vector3.New(5, 9, 5), Vector3.New(30, 80, 45), 1, true, nil, nil)");
        // The flag true stops the position from following the path while the angles still turn, so
        // only the yaw is between its start and goal.
        Frames(10);
        Near(position, CameraObject.Transform.Position);
        var e = CameraObject.Transform.EulerAngles;
        // Brings an angle such as 359.99 to −0.01 before comparing with 0.
        Assert.Equal(0f, e.Z > 180 ? e.Z - 360 : e.Z, 2);
        Assert.InRange(e.Y, 20f, 80f);
        Lua("cam:PlayCGAnim2(Vector3.New(0, 9, 0), Vector3.Zero(), Vector3.New(10, 9, 0), Vector3.Zero(), 1, false, nil, nil)");
        Frames(25);
        Assert.Equal(5f, CameraObject.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]     // a move time of 0 starts from rest and snaps to the goal
    public void The_approach_reaches_the_orbit_pose_ends_once_and_calls_back_once(float moveTime, float rotateTime)
    {
        InitCamera();
        Lua($"done = 0; cam:CloseToTarget(player, 5, 30, 20, {moveTime}, {rotateTime}, function() done = done + 1 end)");
        Assert.Equal(CameraControl.CLOST_TO_TARGET, Control.CurrentState);
        Frames(150);
        // The call takes distance, yaw, pitch, but Orbit takes distance, pitch, yaw, hence 30 and
        // 20 change places.
        Near(Orbit(Anchor.Position, 5, 20, 30), CameraObject.Transform.Position, 0.02f);
        Assert.Equal(1.0, Number("done"));
        Assert.Equal(CameraControl.NONE, Control.CurrentState);
        // A move time of 0 must not leave NaN or infinity in the speed, which is kept between
        // steps.
        Assert.True(CameraMath.IsFinite(Control.currentMoveSpeed));
    }

    [Fact]
    public void A_target_destroyed_during_the_approach_ends_it_with_the_callback()
    {
        InitCamera();
        var other = new SceneObject("Goal");
        Lua("done = 0; cam:CloseToTarget(SceneObject.Find('Goal').Transform, 5, 0, 20, 1, 1, function() done = done + 1 end)");
        Frames(5);
        EngineObject.Destroy(other);
        // Taken after the target is destroyed but before the next frame, so the check shows that
        // the approach ends without another step.
        var before = CameraObject.Transform.Position;
        Frames(5);
        Assert.Equal(1.0, Number("done"));
        Assert.Equal(before, CameraObject.Transform.Position);
    }

    [Fact]
    public void An_approach_without_a_target_heads_for_the_zero_pose_and_ends_with_the_callback()
    {
        InitCamera();
        Frames(1);
        var start = CameraObject.Transform.Position;
        // The later comparison of lengths means something only if the camera starts well away from
        // the origin.
        Assert.True(start.Length() > 1f);
        Lua("done = 0; cam:CloseToTarget(nil, 5, 0, 20, 1, 1, function() done = done + 1 end)");
        Assert.Equal(CameraControl.CLOST_TO_TARGET, Control.CurrentState);
        Assert.Equal(System.Numerics.Vector3.Zero, Control.targetToCloseToPosition);
        // No frame has run since the call, so the call itself makes the first step.
        Assert.True(CameraObject.Transform.Position.Length() < start.Length(), "the first step goes towards the zero vector");
        Frames(3);
        Assert.Equal(1.0, Number("done"));
        Assert.Equal(CameraControl.NONE, Control.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changing_the_lock_data_moves_to_the_new_orbit_and_locks_it(bool isLock)
    {
        InitCamera();
        Lua($"cam:ChangeLockSightData(6, 40, 25, 0.5, 0.5, CameraControl.CG3, {(isLock ? "true" : "false")})");
        // The stored distance changes at once, although the camera needs the following frames to
        // get there.
        Assert.Equal(6f, Control.m_distance);
        Frames(100);
        // The move ends in the lock state for both values of the last argument, not in NONE as the
        // plain orbit moves do.
        Assert.Equal(CameraControl.LOCK_SIGHT, Control.CurrentState);
        Near(Orbit(Anchor.Position, 6, 25, 40), CameraObject.Transform.Position, 0.01f);
    }
}
