/*
 * Measures CameraControl's late-frame step alone, without the rest of an engine frame. Setup
 * builds the scene, runs one engine frame, then points the camera at the player and starts the
 * shake. It calls Frame once itself to prove that the wall is being faded before anything is
 * timed. Each Frame call moves the player and then steps the camera, so the camera follows a new
 * anchor position.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;
using Quillmere.Shell;

namespace Quillmere.Benchmarks.Engine;

/// <summary>
/// The main camera's per-frame step: the orbit of a moving anchor, a running shake, and the
/// occluder ray through a field of 400 colliders with a tagged wall in the way (restored and
/// faded again every frame). The memory column is the goal: nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class CameraStepBenchmarks
{
    private CameraControl _camera = null!;
    private Transform _player = null!;
    /// <summary>
    /// Counts Frame calls, including the one in Setup, and is the sole input to the player's path.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 0.02f });
        loop.Open(new BackendOptions(640, 360));
        var opaque = new Shader(CameraControl.OpaqueShaderName) { Properties = [new ShaderProperty("_Color", ShaderPropertyKind.Color, [1, 1, 1, 1])] };
        ShaderLibrary.Register(opaque);
        ShaderLibrary.Register(new Shader(CameraControl.TransparentShaderName) { Properties = opaque.Properties, RenderQueue = 3000 });

        // A fixed seed gives the same prop field in each run, so figures stay comparable.
        var rng = new Random(3);
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("prop" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 80 - 40, 0, rng.NextSingle() * 80 - 40);
            o.AddComponent<BoxCollider>();
        }
        var rig = new SceneObject("CameraRig");
        var cam = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        cam.Transform.SetParent(rig.Transform, keepWorldPlacement: false);
        cam.AddComponent<Camera>();
        _camera = cam.AddComponent<CameraControl>();
        var player = new SceneObject("Hero");
        player.Transform.Position = new Vector3(0, 0, 50);
        _player = player.Transform;
        // As a child of the player, the wall keeps its offset of 3 units towards negative z while
        // the player moves, and so stays in the camera's line of sight.
        var wall = new SceneObject("wall") { Tag = "TransParent" };
        wall.Transform.SetParent(_player, keepWorldPlacement: false);
        wall.Transform.LocalPosition = new Vector3(0, 1, -3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.3f);
        wall.AddComponent<MeshRenderer>().SharedMaterials = [new Material(opaque), new Material(opaque)];
        loop.RunFrame();

        _camera.DISTANCE = 8;
        _camera.ROTATION_X = 20;
        _camera.ROTATION_Y = 0;
        _camera.InitTavoMainCamera(_player);
        _camera.Shake(0.2f, 0.1f, 0.05f, 6, 5, 4, 1e9f);
        Frame();
        // Without a faded wall the benchmark would time a cheaper path and still give a figure, so
        // the setup fails instead.
        if (_camera.lastObjects.Count != 1) throw new InvalidOperationException("the wall is not faded: the benchmark scene is wrong");
    }

    [Benchmark(Description = "camera step with the occluder ray")]
    public Vector3 Frame()
    {
        _frame++;
        // Swings x between -5 and 5 at a fixed z of 50, outside the props, whose z stays below 40.
        // At frame 157 the sine is close to 1 and x is about 5.
        _player.Position = new Vector3(MathF.Sin(_frame * 0.01f) * 5, 0, 50);
        _camera.CallLateFrame();
        return _camera.Transform.Position;
    }
}
