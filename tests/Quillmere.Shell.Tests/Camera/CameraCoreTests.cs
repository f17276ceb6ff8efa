/*
 * Drives the camera controller through Lua snippets and checks the result on the C# side, in the
 * fields of Control and in the transform of the camera object. The usual path is InitCamera to put
 * the camera on its orbit (distance 9, pitch 45 and yaw 135 unless given), a Lua call, then Frames
 * to let the per-frame step run. Where no Frames follows the call, the effect is expected inside
 * the call itself. Orbit, Near, Lua, Number and the scene objects come from the base class, and
 * the Lua global cam and Control reach the same controller, so either side can set up state.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.MainCamera;

/// <summary>The controller's orbit, zoom, rotation, distance limits, targets and states, driven from Lua.</summary>
public sealed class CameraCoreTests : CameraTest
{
    /// <summary>
    /// A step counts as degrees of pitch, and in the low band a fifth of it goes to the distance.
    /// Thus -49 gives pitch 45 − 49 = −4 and distance 9 − 9.8, held at 2; a following 5 gives 2 + 1
    /// = 3, and a following −3 gives 3 − 0.6 = 2.4.
    /// </summary>
    public static TheoryData<string, float, float, float, int> ZoomCases => new()
    {
        // zoom steps from distance 9, pitch 45 (comma separated) → pitch, distance, remembered distance, band memory
        { "0", 45f, 9f, 9f, 1 },
        { "-50", 45f, 9f, 9f, 1 },            // the new pitch −5 equals the lower bound: nothing
        { "-49", -4f, 2f, 9f, 2 },            // the low band: pitch −4, distance 9 − 9.8 clamped to 2
        { "20", 45f, 9f, 9f, 1 },             // above the largest pitch: ignored
        { "-10", 35f, 9f, 9f, 1 },            // the pitch band
        { "-60", 45f, 2f, 9f, 3 },            // below the minimum: the pitch stays, the distance is pulled in
        { "5", 50f, 9f, 9f, 1 },              // zooming out at the remembered distance tilts up
        { "-49,5", -4f, 3f, 9f, 2 },          // back out below the remembered distance: the distance first
        { "-49,5,-3", -4f, 2.4f, 9f, 2 },     // in again within the low band
    };

    [Theory]
    [MemberData(nameof(ZoomCases))]
    public void Pinch_zoom_tilts_first_then_pulls_in_and_remembers_where(string steps, float pitch, float distance, float remembered, int band)
    {
        InitCamera();
        // The steps are separate calls because the band and the remembered distance left by one
        // step decide whether the next changes pitch or distance. Adding them up first would give
        // another result.
        foreach (var z in steps.Split(',')) Lua($"cam:CameraZoom({z})");
        Assert.Equal(pitch, (float)Number("cam.m_rotationX"), 3);
        Assert.Equal(distance, (float)Number("cam.m_distance"), 3);
        Assert.Equal(remembered, Control.m_autoDistance, 3);
        Assert.Equal(band, Control.m_autoState);
    }

    [Theory]
    [InlineData(2)]   // CG
    [InlineData(3)]   // CLOST_TO_TARGET
    [InlineData(7)]   // MOVE
    public void Zoom_and_rotation_do_nothing_during_the_scripted_moves(int state)
    {
        InitCamera();
        // The state is set after InitCamera, so the orbit values are already in place and only the
        // state can hold back the two calls.
        Control.CurrentState = state;
        // In a free state these calls would show: the zoom alone lowers the pitch to 35, and the
        // rotation takes the yaw from 135 to 165.
        Lua("cam:CameraZoom(-10); cam:CameraRotation(30, -10)");
        Assert.Equal(45f, Control.m_rotationX);
        Assert.Equal(135f, Control.m_rotationY);
    }

    /// <summary>
    /// The pitch runs linearly from −5 at distance 2 to 60 at distance 12, which is 6.5 degrees per
    /// unit. Distance 7 therefore gives −5 + 5 × 6.5 = 27.5.
    /// </summary>
    [Theory]
    [InlineData(12f, 60f)]
    [InlineData(7f, 27.5f)]
    [InlineData(2f, -5f)]
    public void The_pitch_follows_the_distance_between_the_zoom_bounds(float distance, float pitch)
    {
        InitCamera();
        // The distance must be written before SetToNormal, as the expected pitch comes from the
        // current distance and not from the 9 and 45 passed in.
        Lua($"cam.m_distance = {distance}; cam:SetToNormal(9, 45, 135)");
        Assert.Equal(pitch, (float)Number("cam.m_rotationX"), 3);
    }

    public static TheoryData<float, float, float> OrbitCases => new()
    {
        { 9f, 45f, 135f },
        { 5f, 30f, 0f },
        { 4f, -10f, -90f },
        { 12f, 80f, 350f },
    };

    [Theory]
    [MemberData(nameof(OrbitCases))]
    public void The_orbit_places_the_camera_at_A_plus_Ry_Rx_back_by_d_looking_at_A(float d, float pitch, float yaw)
    {
        InitCamera(d, pitch, yaw);
        Lua("cam:LockSight()");
        var a = Anchor.Position;
        Near(Orbit(a, d, pitch, yaw), CameraObject.Transform.Position);
        // The dot product of two unit vectors compares directions only; 0.9999 allows an error of
        // roughly 0.8 degrees.
        Assert.True(Vector3.Dot(CameraObject.Transform.Forward, Vector3.Normalize(a - CameraObject.Transform.Position)) > 0.9999f);
        // Checks the sign of the pitch apart from the Orbit helper: distance 5 at pitch 30 is 2.5
        // above the anchor, while distance 4 at pitch −10 is about 0.69 below it.
        Assert.Equal(d * MathF.Sin(pitch * Rotations.Deg2Rad), CameraObject.Transform.Position.Y - a.Y, 3);
        // The per-frame step keeps following the anchor rigidly.
        Player.Transform.Position += new Vector3(1, 0, 0);
        Frames(1);
        // The anchor position is read again because the value in a is a copy from before the
        // player moved.
        Near(Orbit(Anchor.Position, d, pitch, yaw), CameraObject.Transform.Position);
    }

    [Fact]
    public void Drag_rotation_turns_the_yaw_and_clamps_the_pitch_between_0_and_the_normal_pitch()
    {
        InitCamera();
        // 45 − 60 would be −15, so the pitch stops at 0. The yaw has no such limit here and is
        // also written to ROTATION_Y, the normal yaw.
        Lua("cam:CameraRotation(10, -60)");
        Assert.Equal(145f, Control.m_rotationY);
        Assert.Equal(145f, Control.ROTATION_Y);
        Assert.Equal(0f, Control.m_rotationX);
        // The upper bound is ROTATION_X, still 45 from InitCamera: 0 + 90 is cut to 45.
        Lua("cam:CameraRotation(0, 90)");
        Assert.Equal(45f, Control.m_rotationX);

        // A normal pitch below 0 caps the drag: the pitch becomes that bound, whichever way it goes.
        Lua("cam.ROTATION_X = -10; cam:CameraRotation(0, 5)");
        Assert.Equal(-10f, Control.m_rotationX);
        Lua("cam:CameraRotation(0, -5)");
        Assert.Equal(-10f, Control.m_rotationX);
    }

    [Fact]
    public void Distance_setters_accept_their_bounds_and_the_limits_behave()
    {
        InitCamera();
        // The lower bound 2 is itself accepted.
        Lua("cam:SetCameraDistance(2)");
        Assert.Equal(2f, Control.m_distance);
        // A value above the maximum 12 is dropped, not clamped, so the distance stays 2.
        Lua("cam:SetCameraDistance(12.5)");
        Assert.Equal(2f, Control.m_distance);
        // This call is relative: 2 + 10 lands exactly on the maximum and is accepted. It also
        // moves the remembered distance, which the zoom uses.
        Lua("cam:CameraDistance(10)");
        Assert.Equal(12f, Control.m_distance);
        Assert.Equal(12f, Control.m_autoDistance);
        // 12 + 0.5 passes the maximum, so the whole step is refused.
        Lua("cam:CameraDistance(0.5)");
        Assert.Equal(12f, Control.m_distance);
        Lua("cam:SetZoomMoveMin(5)");
        Assert.Equal(12f, Control.m_distance);
        // Lowering the maximum below the current distance pulls the camera in at once, whereas the
        // new minimum of 5 above had nothing to correct at 12.
        Lua("cam:SetZoomMoveMax(8)");
        Assert.Equal(8f, Control.m_distance);
    }

    [Fact]
    public void A_linear_move_runs_only_without_an_anchor_and_a_zero_duration_arrives_at_once()
    {
        InitCamera();
        Frames(1);
        var start = CameraObject.Transform.Position;
        Lua("cam:MoveCamera(Vector3.New(0, 10, 0), 0)");
        Assert.Equal(CameraControl.MOVE, Control.CurrentState);
        // Even with a duration of 0 the move waits as long as a target is set, and the state stays
        // MOVE meanwhile.
        Frames(3);
        Assert.Equal(start, CameraObject.Transform.Position);
        Lua("cam.target = nil");
        Frames(1);
        Assert.Equal(new Vector3(0, 10, 0), CameraObject.Transform.Position);
        Assert.Equal(CameraControl.NONE, Control.CurrentState);

        // A one-second move is half way after half a second of advancing frames.
        Lua("cam:MoveCamera(Vector3.New(0, 20, 0), 1)");
        // Expected height is 10 + 10 × 0.5 = 15. At 20 ms a frame, 24 frames make only 0.48 s, so
        // one step beyond them is counted.
        Frames(24);
        Assert.Equal(15f, CameraObject.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_anchor_is_found_at_any_depth_made_when_missing_and_set_only_once()
    {
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(5, 0, 5);
        Lua("cam:SetNewTarget(player)");
        Assert.Same(Anchor, Control.target);
        // A target is already set, so this call has no effect; the next one clears it first and
        // therefore gets through.
        Lua("cam:SetNewTarget(SceneObject.Find('Other').Transform)");
        Assert.Same(Anchor, Control.target);
        Lua("cam.target = nil; cam:SetNewTarget(SceneObject.Find('Other').Transform)");
        var made = Control.target!;
        Assert.Equal("slot_camera", made.SceneObject.Name);
        Assert.Same(other.Transform, made.Parent);
        Assert.Equal(Vector3.Zero, made.LocalPosition);
        // ChangeTarget orbits the object itself when it has no anchor, and ResetToNormal returns to the first one.
        var boss = new SceneObject("Boss");
        Lua("cam:ChangeTarget(SceneObject.Find('Boss').Transform, 4, 10, 20)");
        Assert.Same(boss.Transform, Control.target);
        Lua("cam:ResetToNormal()");
        // The anchor returned to is the one from the last SetNewTarget that took effect, not the
        // player's.
        Assert.Same(made, Control.target);
        Assert.Equal(CameraControl.LOCK_SIGHT, Control.CurrentState);
    }

    [Fact]
    public void Leaving_victory_resets_the_field_of_view_and_the_parent_but_victory_again_does_not()
    {
        // Kept in a local because the parent is gone after the reset and could not be compared
        // otherwise.
        var rig = CameraObject.Transform.Parent!;
        CameraComponent.FieldOfView = 30;
        // The second assignment must not count as leaving the state; if it did, the field of view
        // would already be back at 50.
        Lua("cam.CurrentState = CameraControl.VICTORY; cam.CurrentState = CameraControl.VICTORY");
        Assert.Equal(30f, CameraComponent.FieldOfView);
        Assert.Same(rig, CameraObject.Transform.Parent);
        Lua("cam:Reset()");
        Assert.Equal(50f, CameraComponent.FieldOfView);
        Assert.Null(CameraObject.Transform.Parent);
        Assert.Equal(CameraControl.NONE, Control.CurrentState);
    }

    [Fact]
    public void Pose_queries_aim_at_the_anchor_for_the_zero_point_and_the_saved_pose_has_two_entries()
    {
        InitCamera();
        Lua("cam:LockSight()");
        // With false the query returns Euler angles in degrees, with true a position. The zero
        // vector stands for the anchor here, so a real target at the world origin cannot be told
        // from it.
        var euler = Lua("local e = cam:GetLockSight(false, Vector3.Zero(), 3) return e.x, e.y")!;
        var cam = CameraObject.Transform;
        var look = Rotations.ToEuler(Rotations.LookRotation(Anchor.Position - cam.Position, Vector3.UnitY));
        Assert.Equal(look.X, Convert.ToSingle(euler[0]), 2);
        Assert.Equal(look.Y, Convert.ToSingle(euler[1]), 2);
        var back = Lua("local p = cam:GetLockSight(true, Vector3.Zero(), 3) return p.z")!;
        Assert.Equal(cam.Position.Z - 3, Convert.ToSingle(back[0]), 3);
        // The saved list holds the position first and the Euler angles second, which is why l[2].y
        // is compared with the yaw.
        var saved = Lua("cam:SaveCameraPosition() local l = cam:GetCameraPosition() return #l, l[1].y, l[2].y")!;
        Assert.Equal(2.0, saved[0]);
        Assert.Equal(cam.Position.Y, Convert.ToSingle(saved[1]), 3);
        Assert.Equal(cam.EulerAngles.Y, Convert.ToSingle(saved[2]), 2);
    }

    [Fact]
    public void Screen_points_go_to_the_ui_camera_and_without_one_stay_screen_points()
    {
        InitCamera();
        Frames(1);
        // The literal (2, 1, 3) in the Lua calls has to match the anchor's position in the
        // fixture, since the expected point is computed from the anchor.
        var world = Anchor.Position;
        var screen = CameraComponent.WorldToScreenPoint(world);
        Near(screen, ToVector(Lua("local p = cam:GetScreenPointToPos(Vector3.New(2, 1, 3)) return p.x, p.y, p.z")));
        var ui = new SceneObject("UI") { Tag = "UICamera" };
        var child = new SceneObject("UICam");
        child.Transform.SetParent(ui.Transform);
        // The camera object is inactive, so the search below the tagged object has to include
        // inactive children for the last check to hold.
        child.SetActive(false);
        var uiCamera = child.AddComponent<Engine.Rendering.Camera>();
        uiCamera.Orthographic = true;
        Near(uiCamera.ScreenToWorldPoint(screen), ToVector(Lua("local p = cam:GetScreenPointToPos(Vector3.New(2, 1, 3)) return p.x, p.y, p.z")));
    }

    /// <summary>
    /// Lua numbers arrive boxed, so they are converted rather than cast; the snippet must return
    /// three values or the indexing throws.
    /// </summary>
    private static Vector3 ToVector(object?[] r) => new(Convert.ToSingle(r[0]), Convert.ToSingle(r[1]), Convert.ToSingle(r[2]));

    /// <summary>
    /// In Lua 0/0 gives NaN and 1/0 gives infinity without raising an error, so the values do reach
    /// the controller.
    /// </summary>
    public static TheoryData<string> NotANumberCalls => new()
    {
        "cam:CameraZoom(0/0)",
        "cam:CameraRotation(0/0, 1)",
        "cam:SetCameraRotationY(1/0)",
        "cam:SetToNormal(0/0, 45, 135)",
        "cam:ChangeTarget(player, 0/0, 1, 1)",
        "cam:LockSightPos(Vector3.New(0/0, 0, 0), 3)",
        "cam:MoveCamera(Vector3.New(0, 0/0, 0), 1)",
        "cam:PlayCGAnim(9, 0/0, 45, 45, 0, 90, 0, 0, 1, player, CameraControl.CG3, nil)",
        "cam:PlayCGAnim2(Vector3.Zero(), Vector3.Zero(), Vector3.New(1/0, 0, 0), Vector3.Zero(), 1, false, nil, nil)",
        "cam:CloseToTarget(player, 9, 0/0, 45, 1, 1, nil)",
        "cam:ChangeLockSightData(0/0, 0, 0, 1, 1, CameraControl.CG, true)",
        "cam:Shake(0/0, CameraAnimData.New(), false)",
        "cam:Shake2(Vector3.New(0/0, 0, 0), 1)",
        "cam.m_distance = 0/0",
    };

    [Theory]
    [MemberData(nameof(NotANumberCalls))]
    public void A_value_that_is_not_a_number_leaves_the_camera_where_it_was(string call)
    {
        InitCamera();
        Frames(2);
        // Positions and rotations are structs, so this is a snapshot and later frames cannot
        // change it.
        var pose = (CameraObject.Transform.Position, CameraObject.Transform.Rotation);
        Lua(call);
        // Several frames run because a bad value that was stored would reach the transform only in
        // a later step.
        Frames(3);
        Assert.Equal(pose, (CameraObject.Transform.Position, CameraObject.Transform.Rotation));
        Assert.True(CameraMath.IsFinite(Control.m_rotationX) && CameraMath.IsFinite(Control.ROTATION_X));
        Assert.Empty(Errors);
    }
}
