using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Tests.Shared;

/// <summary>
/// A fresh engine on the headless backend, stepping a fixed time per frame (1/30 s unless asked
/// otherwise), with builders for the small
/// scenes rendering tests draw (cameras, quads, shaders). Tests hold one, or derive from it when
/// every test of the class needs the engine; disposing shuts the engine down and clears what it
/// registered process-wide.
/// </summary>
public class HeadlessEngine : IDisposable
{
    public HeadlessEngine(int width = 1280, int height = 720, float frameTime = 1f / 30f)
    {
        Backend = new HeadlessBackend();
        Loop = new EngineHost(Backend, new EngineLoopOptions { SimulatedFrameTime = frameTime });
        Loop.Open(new BackendOptions(width, height));
    }

    public EngineHost Loop { get; }

    public HeadlessBackend Backend { get; }

    public HeadlessRenderDevice Recorder => Backend.Recorder;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; past the deadline the test fails, naming <paramref name="what"/>.</summary>
    public void FramesUntil(Func<bool> condition, string what, TimeSpan? deadline = null) =>
        Until.Reached(condition, () => Loop.RunFrame(), what, deadline: deadline ?? TimeSpan.FromSeconds(10));

    public static Camera AddCamera(string name, Vector3 position, float depth = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    /// <summary>A unit quad in the x-y plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(string name = "quad") => new()
    {
        Name = name,
        Positions = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uvs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>A registered shader with a main texture and a tint, and as many (empty) passes as asked.</summary>
    public static Shader MakeShader(string name, int queue = 2000, int passes = 1, params string[] keywords)
    {
        var s = new Shader(name)
        {
            RenderQueue = queue,
            Keywords = keywords,
            Properties = [new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, [], "white"), new ShaderProperty("_Color", ShaderPropertyKind.Color, [1, 1, 1, 1])],
            Passes = Enumerable.Range(0, passes).Select(i => new ShaderPass("p" + i, "#version 330\nvoid main(){}", "#version 330\nvoid main(){}")).ToArray(),
        };
        ShaderLibrary.Register(s);
        return s;
    }

    public static MeshRenderer AddQuad(string name, Vector3 position, Material? material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Quad(name);
        if (material is not null) r.SharedMaterials = [material];
        return r;
    }

    public virtual void Dispose()
    {
        Loop.Shutdown();
        ShaderLibrary.Clear();
        GC.SuppressFinalize(this);
    }
}
