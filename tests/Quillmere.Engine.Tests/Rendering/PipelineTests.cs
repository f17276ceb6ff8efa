/*
 * Checks what the render pipeline sends to the device: the order of cameras and draws, culling,
 * post-processing chains, fallbacks for broken assets, the lookup of shader inputs, and meshes or
 * copies requested from code. Most tests build a scene, run frames on the headless engine and
 * compare the recorded calls with the expected ones. Frame holds the records of all cameras in the
 * order they were made. Tagger keeps its results in static lists, so a test that reads one clears
 * it first.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests.Rendering;

public sealed class PipelineTests : IDisposable
{
    private readonly HeadlessEngine _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// One frame mixes the records of several cameras, so they are filtered by camera. The recorded
    /// order is kept, and the order assertions depend on it.
    /// </summary>
    private List<DrawRecord> Draws(Camera cam) => _kit.Recorder.Frame.Where(r => r.Kind == RecordKind.Draw && r.Camera == cam).ToList();

    [Fact]
    public void Cameras_draw_by_depth_opaque_first_then_transparent_far_to_near_within_their_layers()
    {
        var opaque = new Material(HeadlessEngine.MakeShader("Test/Opaque")) { Name = "opaque" };
        var glass = new Material(HeadlessEngine.MakeShader("Test/Glass", queue: 3000)) { Name = "glass" };
        var main = HeadlessEngine.AddCamera("main", Vector3.Zero, depth: 1);
        var early = HeadlessEngine.AddCamera("early", Vector3.Zero, depth: -1);
        // This camera sees layer 3 alone, while main keeps its default mask and also draws the
        // object on that layer. Its depth of -1 puts it before main although it was added later.
        early.CullingMask = 1 << 3;

        // The objects are added in an order that matches neither expected list, so a pass cannot
        // come from insertion order.
        HeadlessEngine.AddQuad("glassNear", new Vector3(0, 0, 3), glass);
        HeadlessEngine.AddQuad("glassFar", new Vector3(0, 0, 9), glass);
        HeadlessEngine.AddQuad("wallFar", new Vector3(0, 0, 20), opaque);
        HeadlessEngine.AddQuad("wallNear", new Vector3(0, 0, 5), opaque);
        HeadlessEngine.AddQuad("onLayer3", new Vector3(0, 0, 6), opaque, layer: 3);
        _kit.Frames(1);

        // Every camera clears before it draws, so the Clear records give the order of the cameras.
        var cameras = _kit.Recorder.Frame.Where(r => r.Kind == RecordKind.Clear).Select(r => r.Camera!.SceneObject.Name).ToList();
        Assert.Equal(["early", "main"], cameras);
        Assert.Equal(["onLayer3"], Draws(early).Select(d => d.Mesh!.Name));
        // Opaque objects go near to far (z 5, 6, 20), then transparent ones far to near (z 9, 3).
        Assert.Equal(["wallNear", "onLayer3", "wallFar", "glassFar", "glassNear"], Draws(main).Select(d => d.Mesh!.Name));
    }

    [Fact]
    public void Many_draws_sort_by_queue_then_depth_and_out_of_view_meshes_are_skipped()
    {
        var glass = new Material(HeadlessEngine.MakeShader("Test/ManyGlass", queue: 3000)) { Name = "glass" };
        var stone = new Material(HeadlessEngine.MakeShader("Test/ManyStone")) { Name = "stone" };
        // The queue set on the material overrides the shader's. 2400 comes after plain opaque but
        // stays below 2500, so these are still sorted near to far.
        var overlay = new Material(HeadlessEngine.MakeShader("Test/ManyOverlay")) { Name = "overlay", RenderQueue = 2400 };
        var cam = HeadlessEngine.AddCamera("main", Vector3.Zero);
        // The fixed seed gives the same scene on every run of a given runtime.
        var rnd = new Random(5);
        for (int i = 0; i < 90; i++)
        {
            var m = (i % 3) switch { 0 => glass, 1 => stone, _ => overlay };
            // x stays within half a unit of the axis and z between 2 and 52, so all 90 quads are
            // in view. The two added after the loop are behind the camera and far to the side.
            HeadlessEngine.AddQuad("q" + i, new Vector3((float)rnd.NextDouble() - 0.5f, 0, 2 + (float)rnd.NextDouble() * 50), m);
        }
        HeadlessEngine.AddQuad("behind", new Vector3(0, 0, -5), stone);
        HeadlessEngine.AddQuad("aside", new Vector3(500, 0, 5), stone);
        _kit.Frames(1);
        var draws = Draws(cam);
        Assert.Equal(90, draws.Count);
        var keys = draws.Select(d => (Queue: d.Material!.EffectiveRenderQueue, Z: d.Model.Translation.Z)).ToList();
        for (int i = 1; i < keys.Count; i++)
        {
            var (a, b) = (keys[i - 1], keys[i]);
            // Queues must not decrease. Within one queue, z falls from 2500 upwards and rises
            // below it; equal depths may come in either order. z can stand for distance because
            // the camera is at the origin.
            Assert.True(a.Queue < b.Queue || (a.Queue == b.Queue && (a.Queue >= 2500 ? a.Z >= b.Z : a.Z <= b.Z)), $"draw {i} out of order: {a} then {b}");
        }
    }

    /// <summary>
    /// The lists are static so that several components write into one sequence, which shows the
    /// order between them.
    /// </summary>
    private sealed class Tagger : Behaviour
    {
        public string Label = "";
        public static readonly List<string> Calls = new();
        public static readonly List<(RenderTexture Source, RenderTexture? Destination)> Hops = new();

        protected override void OnBeforeCameraDraw() => Calls.Add("before " + Label);

        protected override void OnPostProcess(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add("post " + Label);
            Hops.Add((source, destination));
            // The picture moves along the chain only because each hook writes its destination;
            // without this copy the next hook would get a texture nobody filled.
            RenderOps.Copy(source, destination);
        }

        protected override void OnAfterCameraDraw() => Calls.Add("after " + Label);
    }

    [Fact]
    public void Post_processing_hooks_run_in_component_order_passing_pictures_on_and_give_every_temporary_back()
    {
        Tagger.Calls.Clear();
        Tagger.Hops.Clear();
        var cam = HeadlessEngine.AddCamera("main", Vector3.Zero);
        cam.SceneObject.AddComponent<Tagger>().Label = "a";
        cam.SceneObject.AddComponent<Tagger>().Label = "b";
        var off = cam.SceneObject.AddComponent<Tagger>();
        off.Label = "off";
        // The disabled component must leave no gap: b's destination has to be c's source.
        off.Enabled = false;
        cam.SceneObject.AddComponent<Tagger>().Label = "c";
        _kit.Frames(1);

        // Each phase runs through all enabled components before the next phase starts, in the
        // order they were added.
        Assert.Equal(["before a", "before b", "before c", "post a", "post b", "post c", "after a", "after b", "after c"], Tagger.Calls);
        // The camera drew into a temporary the size of its view; each hook's destination is the next one's source; the last writes the window.
        var target = _kit.Recorder.Frame.First(r => r.Kind == RecordKind.Target);
        Assert.Same(Tagger.Hops[0].Source, target.Target);
        Assert.Equal((1280, 720), (target.Target!.Width, target.Target.Height));
        Assert.Same(Tagger.Hops[0].Destination, Tagger.Hops[1].Source);
        Assert.Same(Tagger.Hops[1].Destination, Tagger.Hops[2].Source);
        Assert.Null(Tagger.Hops[2].Destination);
        // A count above zero here would mean that a temporary of the chain was not returned.
        Assert.Equal(0, TemporaryRenderTextures.InUseCount);

        // A steady frame reuses the pool.
        int created = TemporaryRenderTextures.CreatedCount;
        // If a frame failed to return or reuse a texture, CreatedCount would grow over these three
        // frames.
        _kit.Frames(3);
        Assert.Equal(created, TemporaryRenderTextures.CreatedCount);
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_and_its_chain_ends_there()
    {
        Tagger.Hops.Clear();
        var rt = new RenderTexture(200, 100) { Name = "mirror" };
        var cam = HeadlessEngine.AddCamera("cam", Vector3.Zero);
        cam.TargetTexture = rt;
        _kit.Frames(1);
        // With no post-processing hook the camera draws straight into its target texture, with no
        // temporary between.
        Assert.Same(rt, _kit.Recorder.Frame.First(r => r.Kind == RecordKind.Target).Target);
        cam.SceneObject.AddComponent<Tagger>();
        _kit.Frames(1);
        // One hook moves the camera's drawing to a temporary, sized like the 200 by 100 target and
        // not like the window, and the chain ends in the target where it would otherwise end in
        // null, the window.
        Assert.Same(rt, Tagger.Hops.Single().Destination);
        Assert.Equal((200, 100), (Tagger.Hops[0].Source.Width, Tagger.Hops[0].Source.Height));
    }

    [Fact]
    public void Broken_assets_are_logged_once_by_name_and_drawn_with_visible_fallbacks()
    {
        using var log = new LogCapture(EngineHost.Current);
        HeadlessEngine.AddCamera("cam", Vector3.Zero);
        var noShader = new Material("Missing/Shader") { Name = "orphan" };
        var badTexture = new Material(HeadlessEngine.MakeShader("Test/Textured")) { Name = "painted" };
        badTexture.TextureAddresses["_MainTex"] = "textures/gone:skin";
        HeadlessEngine.AddQuad("a", new Vector3(0, 0, 5), noShader);
        HeadlessEngine.AddQuad("b", new Vector3(0, 0, 6), badTexture);
        HeadlessEngine.AddQuad("c", new Vector3(0, 0, 7), null);
        // Three frames, so a message logged per frame would appear three times and fail the
        // Assert.Single checks below.
        _kit.Frames(3);

        var draws = _kit.Recorder.Of(RecordKind.Draw);
        Assert.Equal(3, draws.Count);
        Assert.Same(BuiltinShaders.Error, draws.Single(d => d.Mesh!.Name == "a").Shader);
        Assert.Same(BuiltinShaders.Error, draws.Single(d => d.Mesh!.Name == "c").Shader);
        var p = badTexture.Shader!.FindProperty("_MainTex")!;
        // Object b has a working shader, so just its texture is replaced; a and c have no usable
        // shader and get the error shader.
        Assert.Same(BuiltinTextures.Missing, ShaderInputs.Texture(badTexture, p));

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'orphan'") && l.Text.Contains("Missing/Shader"));
        Assert.Single(log.Lines, l => l.Text.Contains("'painted'") && l.Text.Contains("textures/gone:skin"));
        Assert.Single(log.Lines, l => l.Text.Contains("Renderer 'c' has no material"));
    }

    [Fact]
    public void Shader_inputs_come_from_the_material_then_the_globals_then_the_declared_default()
    {
        var shader = new Shader("Test/Inputs")
        {
            Properties = [new ShaderProperty("_Gain", ShaderPropertyKind.Float, [0.25f]), new ShaderProperty("_Tint", ShaderPropertyKind.Color, [1, 0, 0, 1])],
            Keywords = ["FOG", "GLOW"],
        };
        var m = new Material(shader);
        // Neither the material nor the globals hold _Gain yet, so the declared 0.25 is used. The
        // global 2 then hides it, and the material's own 3 hides the global.
        Assert.Equal(0.25f, ShaderInputs.Float(m, shader.Properties[0]));
        ShaderGlobals.SetFloat("_Gain", 2f);
        Assert.Equal(2f, ShaderInputs.Float(m, shader.Properties[0]));
        m.SetFloat("_Gain", 3f);
        Assert.Equal(3f, ShaderInputs.Float(m, shader.Properties[0]));
        Assert.Equal(new Vector4(1, 0, 0, 1), ShaderInputs.Vector(m, shader.Properties[1]));
        m.SetColor("_Tint", new Color(0, 1, 0));
        // The three-argument colour has an alpha of 1.
        Assert.Equal(new Vector4(0, 1, 0, 1), ShaderInputs.Vector(m, shader.Properties[1]));

        // Bit i of the mask stands for Keywords[i]: FOG is 1, GLOW is 2. Keywords of the material
        // and of the globals are joined, so GLOW on one and FOG on the other give 3.
        Assert.Equal(0u, ShaderInputs.KeywordMask(shader, m));
        m.EnableKeyword("GLOW");
        Assert.Equal(2u, ShaderInputs.KeywordMask(shader, m));
        ShaderGlobals.EnableKeyword("FOG");
        Assert.Equal(3u, ShaderInputs.KeywordMask(shader, m));
    }

    [Fact]
    public void Immediate_copies_draw_every_pass_in_order_and_queued_meshes_join_the_cameras_of_their_layer()
    {
        var twoPass = new Material(HeadlessEngine.MakeShader("Test/TwoPass", passes: 2)) { Name = "two" };
        var src = new RenderTexture(8, 8);
        // Runs at once, without a frame. No pass is named, so both passes of the material are
        // drawn.
        RenderOps.Copy(src, null, twoPass);
        var copies = ((HeadlessRenderDevice)RenderPipeline.Device).Of(RecordKind.Copy);
        Assert.Equal([0, 1], copies.Select(c => c.Pass));
        // The copy leaves its source bound on the material, so the caller's material is changed by
        // the call.
        Assert.Same(src, twoPass.GetTexture(RenderOps.MainTextureName));

        var cam = HeadlessEngine.AddCamera("cam", Vector3.Zero);
        cam.CullingMask = 1 << 2;
        var queued = new SceneObject("q").AddComponent<QueueEveryFrame>();
        queued.Material = new Material(HeadlessEngine.MakeShader("Test/Q")) { Name = "q" };
        queued.Layer = 2;
        _kit.Frames(2);
        // Two frames have queued the mesh twice, yet the last frame draws it once: a queued mesh
        // lasts for one frame.
        Assert.Single(_kit.Recorder.Of(RecordKind.Draw), d => d.Material == queued.Material);
        queued.Layer = 1;
        _kit.Frames(1);
        // Layer 1 is outside the camera's mask of layer 2, so the mesh is queued but no camera
        // draws it.
        Assert.Empty(_kit.Recorder.Of(RecordKind.Draw));
    }

    private sealed class QueueEveryFrame : Behaviour
    {
        public Material? Material;
        public int Layer;
        private readonly Mesh _mesh = HeadlessEngine.Quad("queued");

        /// <summary>
        /// Meshes queued here are drawn by the cameras of the same frame, so the call is repeated
        /// each frame. Material must be set before the first frame runs.
        /// </summary>
        protected override void OnLateFrame() => RenderOps.DrawMesh(_mesh, Matrix4x4.CreateTranslation(0, 0, 5), Material!, Layer);
    }
}
