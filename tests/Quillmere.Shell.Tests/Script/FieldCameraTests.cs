using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// The main camera on the field: a script drives it through zoom, rotation and a scripted move
/// with a completion callback, and walking into the boss arena reaches the game's script through
/// the trigger relay and locks the camera onto the boss.
/// </summary>
public sealed class FieldCameraTests : FieldTest
{
    private readonly Quillmere.Lua.LuaState _lua;

    public FieldCameraTests()
    {
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        Assert.True(RunUntil(() => Cam.CurrentState == CameraControl.LOCK_SIGHT, 300), $"state {Cam.CurrentState}");
    }

    private static CameraControl Cam => CameraControl.Instance!;

    private double Number(string expression) => Convert.ToDouble(_lua.DoString("return " + expression)[0]);

    [Fact]
    public void A_script_zooms_turns_and_moves_the_camera_with_a_callback_after_the_opening_orbit()
    {
        // The camera orbits the player body's anchor at the hero's chest; the hero stands in the body.
        var anchor = Cam.target!;
        Assert.Equal("slot_camera", anchor.SceneObject.Name);
        Assert.Equal("Player", anchor.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(0, 1.2f, 0), anchor.LocalPosition);
        Assert.Equal(Player, SceneObject.Find("PlayerHero")!.Transform.Parent);

        _lua.DoString("""
            local cam = CameraControl.Instance
            cam:CameraZoom(-12)
            cam:CameraRotation(30, 0)
            moved = 0
            cam:PlayCGAnim(cam.m_distance, 10, cam.m_rotationX, 45, cam.m_rotationY, cam.m_rotationY + 90, 0, 0, 0.5, nil, CameraControl.CG, nil)
            """);
        Assert.Equal(18.0, Number("CameraControl.Instance.m_rotationX"), 3);
        Assert.Equal(30.0, Number("CameraControl.Instance.m_rotationY"), 3);
        // The transform form needs a transform: without one the call does nothing.
        Assert.Equal(CameraControl.LOCK_SIGHT, Cam.CurrentState);
        _lua.DoString("""
            local cam = CameraControl.Instance
            local player = SceneObject.Find("Field").Transform:Find("Player")
            cam:PlayCGAnim(cam.m_distance, 10, cam.m_rotationX, 45, cam.m_rotationY, cam.m_rotationY + 90, 0, 0, 0.5, player, CameraControl.CG,
                function() moved = moved + 1; cam:LockSight() end)
            """);
        Frames(40);
        Assert.Equal(1.0, Number("moved"));
        Assert.Equal(CameraControl.LOCK_SIGHT, Cam.CurrentState);
        var expected = anchor.Position + Vector3.Transform(new Vector3(0, 0, -Cam.m_distance), Rotations.FromEuler(18, 30, 0));
        Assert.True(Vector3.Distance(expected, Cam.Transform.Position) < 1e-3f, $"{Cam.Transform.Position} instead of {expected}");
        Assert.True(Log.Texts(LogLevel.Error).Count == 0, string.Join("\n", Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_player_fades_and_comes_back_when_the_player_walks_on()
    {
        var tree = SceneObject.Find("Field")!.Transform.Find("Blockers/Tree9")!;
        var crown = tree.Find("Crown")!.SceneObject.GetComponent<Quillmere.Engine.Rendering.Renderer>()!;
        var at = tree.Position;
        // The camera looks along +z from behind the player: a tree just south of the player hides it.
        Player.Position = new Vector3(at.X, at.Y, at.Z + 2.5f);
        Frames(3);
        Assert.Equal(CameraControl.TransparentShaderName, crown.OwnMaterials[0]!.ShaderName);
        Assert.NotNull(crown.OwnMaterials[0]!.GetTexture("_MainTex")); // still its leaves, seen through

        Player.Position = Spawn("PlayerStart").Position;
        Frames(3);
        Assert.Equal(CameraControl.OpaqueShaderName, crown.OwnMaterials[0]!.ShaderName);
    }

    [Fact]
    public void Walking_into_the_boss_arena_locks_onto_the_boss_through_the_relay_and_leaving_returns_to_the_orbit()
    {
        var gate = SceneObject.Find("Field")!.Transform.Find("Areas/102")!.Position;
        Player.Position = gate + new Vector3(3.5f, 0, 0); // inside, near the gate in the east wall
        Frames(3);
        Assert.True(Log.Contains("camera: boss lock"));
        Assert.Equal(CameraControl.LOCK_SIGHT3, Cam.CurrentState);
        // The camera stands behind the player, away from the boss, looking at the player's anchor.
        var boss = SceneObject.Find("Boss")!.Transform.Position;
        var cam = Cam.Transform.Position;
        var toBoss = boss - Player.Position;
        var toCamera = cam - Player.Position;
        Assert.True(toBoss.X * toCamera.X + toBoss.Z * toCamera.Z < 0, $"camera {cam}, player {Player.Position}, boss {boss}");
        Assert.True(Vector3.Dot(Cam.Transform.Forward, Vector3.Normalize(Cam.target!.Position - cam)) > 0.999f);

        Player.Position = Spawn("PlayerStart").Position;
        Frames(3);
        Assert.True(Log.Contains("camera: boss lock released"));
        Assert.Equal(CameraControl.LOCK_SIGHT, Cam.CurrentState);
        Assert.True(Log.Texts(LogLevel.Error).Count == 0, string.Join("\n", Log.Texts(LogLevel.Error)));
    }
}
