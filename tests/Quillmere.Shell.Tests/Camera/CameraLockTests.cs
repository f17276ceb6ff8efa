/*
 * Checks the lock on a second target and the fading of walls that hide the player. Lock tests
 * create an object named boss, which the Lua snippets look up by that name, then compare the
 * camera's place relative to the anchor and the boss. Fading tests put walls on the line from the
 * camera to the player, run a frame and read the shader names of their materials. Positions for
 * walls are taken from the camera after a frame or a lock has placed it, so the order of these
 * steps matters.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.MainCamera;

/// <summary>The second-target locks and the fading of tagged objects in the way, from Lua.</summary>
public sealed class CameraLockTests : CameraTest
{
    private SceneObject Boss(Vector3 position)
    {
        var boss = new SceneObject("boss");
        boss.Transform.Position = position;
        return boss;
    }

    public static TheoryData<float, float> LevelLockCases => new()
    {
        // horizontal distance from the player → lock distance D
        { 10f, 16f },   // 10 + 6
        { 30f, 36f },   // 30 + 6
        { 1f, 16f },    // 1 + 6 is below the minimum 16
    };

    [Theory]
    [MemberData(nameof(LevelLockCases))]
    public void A_boss_on_level_ground_puts_the_camera_D_from_it_behind_the_player_at_anchor_height(float away, float d)
    {
        InitCamera();
        // lockBoss raises the anchor to height 3 over the player; the boss stands at that height along −x (n.x < 0).
        Boss(Player.Transform.Position + new Vector3(-away, 3, 0));
        // No frame is run before the checks, so the call itself has to raise the anchor, set the
        // state and place the camera.
        Lua("cam:lockBoss(SceneObject.Find('boss').Transform)");
        Assert.Equal(CameraControl.LOCK_SIGHT3, Control.CurrentState);
        Assert.Equal(new Vector3(0, 3, 0), Anchor.LocalPosition);
        var cam = CameraObject.Transform.Position;
        var boss = SceneObject.Find("boss")!.Transform.Position;
        Assert.Equal(d, Vector3.Distance(cam, boss), 3);
        Assert.Equal(Anchor.Position.Y, cam.Y, 3);
        Assert.True(Vector3.Dot(CameraObject.Transform.Forward, Vector3.Normalize(Anchor.Position - cam)) > 0.9999f);
        // The per-frame step keeps the lock while the player moves (the horizontal distance grows).
        Player.Transform.Position += new Vector3(0, 0, 2);
        Frames(1);
        // The sideways step makes the horizontal distance √(away² + 2²). For 10 that is 10.2 + 6 =
        // 16.2, while for 1 it is 2.24 + 6, still under the minimum of 16.
        float moved = MathF.Max(16f, MathF.Sqrt(away * away + 4f) + 6f);
        Assert.Equal(moved, Vector3.Distance(CameraObject.Transform.Position, boss), 2);
    }

    public static TheoryData<float, float, float> TiltCases => new()
    {
        // boss direction (x, z) on level ground with pitch 20 → the camera's height over the anchor
        { -1f, 0f, 1f },    // n.x < 0: tilt by +pitch lifts the camera
        { 1f, 1f, 1f },     // n.x > 0, n.z ≠ 0: the tilt is −pitch, which about this axis lifts too
        { 0f, 1f, 1f },     // n.x = 0: the x axis, in the sense that lifts
    };

    [Theory]
    [MemberData(nameof(TiltCases))]
    public void The_lock_tilts_the_camera_over_the_player_by_the_pitch(float x, float z, float sign)
    {
        InitCamera();
        // Set directly, after InitCamera, so that LockSight3 reads a pitch of 20 instead of 45.
        Control.m_rotationX = 20;
        // The boss is level with the anchor, so any height of the camera over the anchor comes
        // from the tilt alone. The third row has n.x = 0, where a tilt axis chosen by the sign of
        // n.x needs its own case.
        Boss(Anchor.Position + Vector3.Normalize(new Vector3(x, 0, z)) * 20f);
        Lua("cam:LockSight3(SceneObject.Find('boss').Transform)");
        var offset = CameraObject.Transform.Position - Anchor.Position;
        Assert.True(sign * offset.Y > 0.5f, $"camera offset {offset}");
        Assert.True(CameraMath.IsFinite(CameraObject.Transform.Position));
    }

    [Fact]
    public void A_lock_whose_target_is_destroyed_falls_back_to_the_plain_orbit_at_once()
    {
        InitCamera();
        var boss = Boss(Player.Transform.Position + new Vector3(-10, 0, 0));
        Lua("cam:lockBoss(SceneObject.Find('boss').Transform)");
        EngineObject.Destroy(boss);
        Frames(1);
        Assert.Equal(CameraControl.LOCK_SIGHT, Control.CurrentState);
        // The angles are 0 and 0, not the 45 and 135 of InitCamera, because the boss lock has
        // changed them; the distance of 9 survived.
        Near(Orbit(Anchor.Position, 9, 0, 0), CameraObject.Transform.Position);
        // LockSight2 without a second target does the same.
        Lua("cam.m_target2 = nil; cam:LockSight2()");
        Assert.Equal(CameraControl.LOCK_SIGHT, Control.CurrentState);
    }

    [Fact]
    public void LockSight2_turns_the_lock_about_the_anchor_by_the_yaw()
    {
        InitCamera();
        Boss(Anchor.Position + new Vector3(-10, 0, 0));
        // Pitch 0 keeps the lock level. This pose serves as the reference that LockSight2 is
        // expected to turn.
        Lua("cam.m_rotationX = 0; cam:LockSight3(SceneObject.Find('boss').Transform)");
        var locked = CameraObject.Transform.Position - Anchor.Position;
        Lua("cam.m_rotationY = 90; cam:LockSight2()");
        Assert.Equal(CameraControl.LOCK_SIGHT2, Control.CurrentState);
        // The turn is the full 90 degrees from the LockSight3 pose, not the difference from the
        // earlier yaw of 135, so LockSight3 has to ignore the yaw.
        Near(Vector3.Transform(locked, Rotations.AngleAxis(90, Vector3.UnitY)), CameraObject.Transform.Position - Anchor.Position, 1e-2f);
    }

    /// <summary>
    /// Builds a new material per call, so walls do not share one and a fade on one cannot show up
    /// on another.
    /// </summary>
    private Material Opaque() => new(ShaderMgr.GetInstance()!.FindShader(CameraControl.OpaqueShaderName)!);

    /// <summary>
    /// The position is a world position with or without a parent, because it is assigned after the
    /// parent. No collider is added here: a wall that should block the view gets one from the
    /// caller.
    /// </summary>
    private SceneObject Wall(string name, string tag, Vector3 position, Transform? parent = null)
    {
        var wall = new SceneObject(name) { Tag = tag };
        if (parent is not null) wall.Transform.SetParent(parent, keepWorldPlacement: false);
        wall.Transform.Position = position;
        wall.AddComponent<MeshRenderer>().SharedMaterials = [Opaque()];
        return wall;
    }

    private static string ShaderOf(SceneObject o) => o.GetComponent<Renderer>()!.OwnMaterials[0]!.ShaderName;

    private static Color ColorOf(SceneObject o) => o.GetComponent<Renderer>()!.OwnMaterials[0]!.GetColor("_Color");

    [Fact]
    public void A_tagged_wall_in_the_way_fades_in_the_same_frame_and_turns_opaque_the_next_frame_after_it_clears()
    {
        InitCamera(9, 0, 0);
        Frames(1);
        // The camera is 9 units behind the anchor along −z; the walls stand between.
        var between = Vector3.Lerp(CameraObject.Transform.Position, Anchor.Position, 0.5f);
        var wall = Wall("wall", "TransParent", between);
        // Thin along z, the viewing direction at yaw 0, and wide enough in x and y to cover the
        // line to the anchor.
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.5f);
        // The trim has no collider, so it can fade only through its parent. The grandchild below
        // shows that the fade goes one level down and no further.
        var child = Wall("trim", "Untagged", between + new Vector3(0, 2, 0), wall.Transform);
        var grandchild = Wall("moss", "Untagged", between + new Vector3(0, 3, 0), child.Transform);
        // Stands in the way but lacks the tag, while the far wall has the tag but stands 30 units
        // aside; both must stay opaque.
        var other = Wall("post", "Untagged", between + new Vector3(0, 0, 1));
        other.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.5f);
        var outside = Wall("far", "TransParent", between + new Vector3(30, 0, 0));
        outside.AddComponent<BoxCollider>();
        Frames(1);
        Assert.Equal(CameraControl.TransparentShaderName, ShaderOf(wall));
        Assert.Equal(new Color(1, 1, 1, 0.7f), ColorOf(wall));
        Assert.Equal(CameraControl.TransparentShaderName, ShaderOf(child));
        Assert.Equal(CameraControl.OpaqueShaderName, ShaderOf(grandchild));
        Assert.Equal(CameraControl.OpaqueShaderName, ShaderOf(other));
        Assert.Equal(CameraControl.OpaqueShaderName, ShaderOf(outside));
        // A wall that still blocks the view stays faded, instead of switching back and forth
        // between frames.
        Frames(3);
        Assert.Equal(CameraControl.TransparentShaderName, ShaderOf(wall));

        // A quarter turn about the anchor takes the camera off the line through the wall.
        Lua("cam.m_rotationY = 90");
        Frames(1);
        Assert.Equal(CameraControl.OpaqueShaderName, ShaderOf(wall));
        Assert.Equal(CameraControl.OpaqueShaderName, ShaderOf(child));
        // Only the shader is put back; the alpha of 0.7 stays in the material's colour.
        Assert.Equal(new Color(1, 1, 1, 0.7f), ColorOf(wall));
        Assert.Empty(Control.lastObjects);
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_a_boss_lock_a_low_wall_that_hides_only_the_heros_legs_fades_too()
    {
        InitCamera();
        Boss(Player.Transform.Position + new Vector3(-10, 3, 0));
        Lua("cam:lockBoss(SceneObject.Find('boss').Transform)");
        Frames(1);
        // Halfway to the feet; its top stays under the ray to the raised anchor.
        var cam = CameraObject.Transform.Position;
        var low = Wall("low", "TransParent", Vector3.Lerp(cam, Player.Transform.Position, 0.5f));
        // The wall is thin along x because the boss, and so the view, lies along that axis. It
        // reaches 0.75 above its centre.
        low.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.5f, 3f);
        // Guards the setup: the line to the anchor, raised by 3, passes 1.5 above the wall's
        // centre at half way and so clears its top. The fade must then come from a check towards
        // the feet.
        Assert.True(Vector3.Lerp(cam, Anchor.Position, 0.5f).Y > low.Transform.Position.Y + 1f);
        Frames(1);
        Assert.Equal(CameraControl.TransparentShaderName, ShaderOf(low));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_faded_wall_destroyed_is_skipped_and_turning_fading_off_leaves_the_last_faded_as_they_are()
    {
        InitCamera(9, 0, 0);
        Frames(1);
        var between = Vector3.Lerp(CameraObject.Transform.Position, Anchor.Position, 0.5f);
        var first = Wall("first", "TransParent", between);
        first.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.5f);
        var second = Wall("second", "TransParent", between + new Vector3(0, 0, 1));
        second.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.5f);
        Frames(1);
        // Destroyed right after a frame in which it blocked the view, so the next step has to cope
        // with a wall that no longer exists.
        EngineObject.Destroy(first);
        Frames(2);
        Assert.Equal(CameraControl.TransparentShaderName, ShaderOf(second));
        Lua("cam.enableShiedTransparent = false");
        Frames(2);
        // Switching the option off stops the restoring as well, so the wall keeps its transparent
        // shader.
        Assert.Equal(CameraControl.TransparentShaderName, ShaderOf(second));
        Assert.Empty(Errors);
    }
}
