using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.MainCamera;

/// <summary>
/// The real boot with a main camera under a rig carrying <see cref="CameraControl"/>, a player
/// with a "slot_camera" anchor one unit up, and scripts that reach the controller as the global
/// <c>cam</c> and the player as <c>player</c>.
/// </summary>
public abstract class CameraTest : ScriptHostTest
{
    protected CameraControl Control { get; }

    protected SceneObject Player { get; }

    protected Transform Anchor { get; }

    protected CameraTest()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
        Control = CameraObject.AddComponent<CameraControl>();
        Player = new SceneObject("Hero");
        Player.Transform.Position = new Vector3(2, 0, 3);
        var anchor = new SceneObject("slot_camera");
        anchor.Transform.SetParent(Player.Transform, keepWorldPlacement: false);
        anchor.Transform.LocalPosition = new Vector3(0, 1, 0);
        Anchor = anchor.Transform;
        Frames(1);
        Lua("cam = CameraControl.Instance; player = SceneObject.Find('Hero').Transform");
    }

    protected object?[] Lua(string chunk) => Host.State!.DoString(chunk);

    protected double Number(string expression) => Convert.ToDouble(Lua("return " + expression)[0]);

    /// <summary>Sets the normal orbit (distance, pitch, yaw) and runs the scripts' usual start-up of the camera.</summary>
    protected void InitCamera(float distance = 9, float pitch = 45, float yaw = 135)
    {
        Lua($"cam.DISTANCE = {distance}; cam.ROTATION_X = {pitch}; cam.ROTATION_Y = {yaw}; cam:InitTavoMainCamera(player)");
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static Vector3 Orbit(Vector3 anchor, float d, float pitch, float yaw) =>
        anchor + Vector3.Transform(new Vector3(0, 0, -d), Rotations.FromEuler(pitch, yaw, 0));

    protected Engine.Rendering.Camera CameraComponent => CameraObject.GetComponent<Engine.Rendering.Camera>()!;
}
