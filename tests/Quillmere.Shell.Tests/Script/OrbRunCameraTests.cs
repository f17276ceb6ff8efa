using System.Numerics;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// The real boot, headless, with the sample game's scripts and bundles: a script drives the main
/// camera through zoom, rotation and a scripted move with a completion callback, and rolling the
/// ball into the trigger volumes reaches the game's script through the relay.
/// </summary>
public sealed class OrbRunCameraTests : ShellTest
{
    private readonly Quillmere.Lua.LuaState _lua;

    public OrbRunCameraTests()
    {
        var game = Path.Combine(Repository.Root, "game");
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        Assert.True(RunUntil(() => Log.Contains("Orb Run camera attached")), string.Join("\n", Log.Texts()));
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
    }

    private static Transform World(string path) => SceneObject.Find("Showcase")!.Transform.Find(path)!;

    private CameraControl Cam => CameraControl.Instance!;

    private void WaitForHeroAndPlainOrbit()
    {
        Assert.True(RunUntil(() => Log.Contains("Orb Run hero ready") && Cam.CurrentState == CameraControl.LOCK_SIGHT
                                   && Cam.target?.Parent?.SceneObject.Name == "PlayerHero", 600),
            $"state {Cam.CurrentState}, anchor under {Cam.target?.Parent?.SceneObject.Name}\n" + string.Join("\n", Log.Texts()));
    }

    private double Number(string expression) => Convert.ToDouble(_lua.DoString("return " + expression)[0]);

    [Fact]
    public void A_script_zooms_turns_and_moves_the_camera_with_a_callback_after_the_opening_orbit()
    {
        // The opening orbit ends in the plain orbit; once the hero (loaded in the background) stands
        // in for the ball, the camera orbits an anchor at its chest.
        Assert.Equal(CameraControl.CG3, Cam.CurrentState);
        WaitForHeroAndPlainOrbit();
        var anchor = Cam.target!;
        Assert.Equal("slot_camera", anchor.SceneObject.Name);
        Assert.Equal("PlayerHero", anchor.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(0, 1.2f, 0), anchor.LocalPosition);

        _lua.DoString("""
            local cam = CameraControl.Instance
            cam:CameraZoom(-12)
            cam:CameraRotation(30, 0)
            moved = 0
            cam:PlayCGAnim(cam.m_distance, 10, cam.m_rotationX, 45, cam.m_rotationY, cam.m_rotationY + 90, 0, 0, 0.5, nil, CameraControl.CG, nil)
            """);
        Assert.Equal(20.0, Number("CameraControl.Instance.m_rotationX"), 3);
        Assert.Equal(30.0, Number("CameraControl.Instance.m_rotationY"), 3);
        // The transform form needs a transform: without one the call does nothing.
        Assert.Equal(CameraControl.LOCK_SIGHT, Cam.CurrentState);
        _lua.DoString("""
            local cam = CameraControl.Instance
            local ball = SceneObject.Find("Showcase").Transform:Find("BlueBall")
            cam:PlayCGAnim(cam.m_distance, 10, cam.m_rotationX, 45, cam.m_rotationY, cam.m_rotationY + 90, 0, 0, 0.5, ball, CameraControl.CG,
                function() moved = moved + 1; cam:LockSight() end)
            """);
        Frames(40);
        Assert.Equal(1.0, Number("moved"));
        Assert.Equal(CameraControl.LOCK_SIGHT, Cam.CurrentState);
        var expected = anchor.Position + Vector3.Transform(new Vector3(0, 0, -Cam.m_distance), Rotations.FromEuler(20, 30, 0));
        Assert.True(Vector3.Distance(expected, Cam.Transform.Position) < 1e-3f, $"{Cam.Transform.Position} instead of {expected}");
        Assert.True(Log.Texts(LogLevel.Error).Count == 0, string.Join("\n", Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Rolling_into_the_volumes_starts_the_approach_and_the_boss_lock_through_the_relay()
    {
        WaitForHeroAndPlainOrbit();
        var ball = World("BlueBall");
        ball.Position = new Vector3(6.5f, ball.Position.Y, 10.5f);
        Assert.True(RunUntil(() => Log.Contains("camera: approach done"), 200), string.Join("\n", Log.Texts()));
        Assert.Equal(CameraControl.LOCK_SIGHT, Cam.CurrentState);
        Assert.Equal(4f, Cam.m_distance);

        ball.Position = new Vector3(-7f, ball.Position.Y, 9.5f);
        Frames(3);
        Assert.True(Log.Contains("camera: boss lock"));
        Assert.Equal(CameraControl.LOCK_SIGHT3, Cam.CurrentState);
        // The camera stands behind the ball, away from the boss, looking at the ball's anchor.
        var boss = World("Boss").Position;
        var cam = Cam.Transform.Position;
        var toBoss = boss - ball.Position;
        var toCamera = cam - ball.Position;
        Assert.True(toBoss.X * toCamera.X + toBoss.Z * toCamera.Z < 0, $"camera {cam}, ball {ball.Position}, boss {boss}");
        Assert.True(Vector3.Dot(Cam.Transform.Forward, Vector3.Normalize(Cam.target!.Position - cam)) > 0.999f);

        ball.Position = new Vector3(0f, ball.Position.Y, 5f);
        Frames(3);
        Assert.True(Log.Contains("camera: boss lock released"));
        Assert.Equal(CameraControl.LOCK_SIGHT, Cam.CurrentState);
        Assert.True(Log.Texts(LogLevel.Error).Count == 0, string.Join("\n", Log.Texts(LogLevel.Error)));
    }
}
