/*
 * Setup builds the scene once per parameter value, and the benchmark then measures a single call
 * to RunFrame on the same host. Objects are created only after the host is opened, and nothing
 * keeps references to them here: the host held in the one instance field is what Frame and Cleanup
 * work through. Setup ends by running frames itself, so first-use allocations fall outside the
 * measurement. Cleanup shuts the host down.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;
using Quillmere.Shell;

namespace Quillmere.Benchmarks.Rendering;

/// <summary>
/// Whole frames of a showcase-like scene on the headless device: 200 lit models, a mirror
/// camera into a render texture, particles, a line strip and the main camera's bloom. The
/// memory column is the managed allocation per frame in steady state (the goal is none).
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private EngineHost _loop = null!;

    /// <summary>
    /// The grid has 20 columns, so 200 gives ten rows at z 4 to 13. A larger count would put models
    /// at z 14, level with the mirror plane, and change what the scene tests.
    /// </summary>
    [Params(200)]
    public int Models;

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend();
        _loop = new EngineHost(backend, new EngineLoopOptions { SimulatedFrameTime = 1f / 60f });
        _loop.Open(new BackendOptions(1280, 720));

        var lit = Shader("Bench/Lit", 1);
        var bloomShader = Shader("Bench/Bloom", 4, "ANTI_FLICKER");
        var uberShader = Shader("Bench/Uber", 1, "BLOOM", "BLOOM_LENS_DIRT", ShaderGlobals.GammaSpaceKeyword);
        var mesh = new Mesh
        {
            Name = "box",
            Positions = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        var material = new Material(lit) { Name = "lit" };
        material.SetColor("_Color", new global::Quillmere.Engine.Color(1, 0.5f, 0.2f));

        new SceneObject("sun").AddComponent<Light>();
        for (int i = 0; i < Models; i++)
        {
            var o = new SceneObject("model" + i);
            // Integer division starts a new row every 20 models: i = 45 gives x = -10 + 5 = -5 and
            // z = 4 + 2 = 6.
            o.Transform.Position = new Vector3(-10 + i % 20, -2, 4 + i / 20);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterials = [material];
        }
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0, 0, 6);
        var rope = new SceneObject("rope");
        rope.Transform.Position = new Vector3(3, -2, 6);
        rope.AddComponent<LineStripRenderer>();
        rope.AddComponent<LineRebdererAni>().DingDian = new Vector3(0, 4, 0);

        var plane = new SceneObject("mirror") { Layer = 4 };
        plane.Transform.Position = new Vector3(0, 0, 14);
        plane.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var mirrorCam = new SceneObject("mirrorCam").AddComponent<Camera>();
        mirrorCam.Depth = -1;
        // Clears bit 4, the layer the mirror plane is on, so this camera leaves the plane out of
        // the texture it renders.
        mirrorCam.CullingMask = ~(1 << 4);
        mirrorCam.TargetTexture = new RenderTexture(512, 512);
        mirrorCam.SceneObject.AddComponent<PelricMirror>().mirrorPlane = plane;
        mirrorCam.SceneObject.AddComponent<PelricMirrorPlane>().mirrorPlane = plane;

        var main = new SceneObject("main") { Tag = "MainCamera" };
        // Kept inactive until the bloom has its shaders and settings, so the component is not
        // active while half configured.
        main.SetActive(false);
        main.AddComponent<Camera>().AllowHdr = true;
        var bloom = main.AddComponent<BloomEffect>();
        bloom.bloomShader = bloomShader;
        bloom.uberShader = uberShader;
        bloom.threshold = 1;
        bloom.softKnee = 0.5f;
        bloom.radius = 4;
        bloom.intensity = 0.8f;
        bloom.antiFlicker = true;
        main.SetActive(true);

        // Warm every pool and list.
        for (int i = 0; i < 120; i++) _loop.RunFrame();
    }

    /// <summary>
    /// Builds a shader with empty pass sources and registers it under its name. Passes are named by
    /// index, so 4 gives p0 to p3.
    /// </summary>
    private static Shader Shader(string name, int passes, params string[] keywords)
    {
        var s = new Shader(name)
        {
            Keywords = keywords,
            Properties = [new ShaderProperty("_Color", ShaderPropertyKind.Color, [1, 1, 1, 1])],
            Passes = Enumerable.Range(0, passes).Select(i => new ShaderPass("p" + i, "", "")).ToArray(),
        };
        ShaderLibrary.Register(s);
        return s;
    }

    [Benchmark]
    public bool Frame() => _loop.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
    }
}
