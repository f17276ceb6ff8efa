/*
 * Holds the GPU side of a frame and translates engine draw calls into rlgl state, uniforms and
 * draws. A frame runs from BeginFrame through SetTarget, Clear, SetView and the draws to the
 * overlay and EndFrame; draws use whichever target and view were set last. Each draw resolves a
 * program through Program and Variant, a GPU mesh through Mesh and textures through TextureId, all
 * created on first use and kept in the asset's BackendData. Bound program and textures are tracked
 * in _boundProgram and _boundUnits so that consecutive draws can share them. ReleaseBindings must
 * therefore run before raylib draws by itself or the target changes.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;
using Raylib_cs;
using BlendMode = Quillmere.Engine.Assets.BlendMode;
using Color = Quillmere.Engine.Color;
using DrawCall = Quillmere.Engine.Rendering.DrawCall;
using Material = Quillmere.Engine.Assets.Material;
using Mesh = Quillmere.Engine.Assets.Mesh;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Shader = Quillmere.Engine.Assets.Shader;
using Texture = Quillmere.Engine.Assets.Texture;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Draws frames into the window with GLSL programs through rlgl: meshes with material passes,
/// render textures, full-screen copies, debug lines, then the 2D overlay. Engine matrices are
/// row-vector matrices; they are transposed into the GPU's column form on upload. Winding
/// follows <see cref="ClipSpace.FrontFacesClockwise"/>.
/// </summary>
internal sealed class RaylibRenderDevice : IRenderDevice, IShaderCompiler, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly RaylibOverlayPainter _painter;
    private readonly Mesh _quad;
    /// <summary>
    /// Variants whose failure has been logged. The key leaves out skinning and instancing, so the
    /// plain and skinned forms of one keyword mask produce a single message between them.
    /// </summary>
    private readonly HashSet<(Shader, int, uint)> _reportedFailures = new();
    private int _width;
    private int _height;
    private RenderTexture? _target;
    private readonly DeviceScreenView _deviceView = new();
    /// <summary>While an emulated device's screen is shown: the framebuffer that stands for the window.</summary>
    private uint _deviceScreen;
    /// <summary>
    /// Rectangle given to the last SetTarget, or the full window after BeginFrame; Clear uses it as
    /// its scissor.
    /// </summary>
    private PixelRect _viewport;
    private Matrix4x4 _view = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    /// <summary>
    /// Program enabled through UseProgram, 0 for none. It is only right while nothing else switches
    /// programs, which is why ReleaseBindings resets it before raylib's batch draws.
    /// </summary>
    private uint _boundProgram;
    /// <summary>The current target is a render texture the GPU could not create: its draws are dropped.</summary>
    private bool _targetMissing;
    /// <summary>
    /// How many texture units, counted from 0, may still hold a texture of ours. It only grows
    /// between releases: a draw with three textures followed by one with a single texture leaves it
    /// at 3, because units 1 and 2 are still bound.
    /// </summary>
    private int _boundUnits;

    public RaylibRenderDevice()
    {
        _painter = new RaylibOverlayPainter(this);
        // A full-screen quad in clip space, uv (0, 0) at the bottom left like the pictures it copies.
        _quad = new Mesh
        {
            Name = "full-screen quad",
            Positions = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }

    internal int Width => _width;

    internal int Height => _height;

    public void BeginFrame(int width, int height)
    {
        _width = width;
        _height = height;
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        // Without an emulated device the value is 0, which SetTarget reads as "draw to the real
        // window" and EndFrame as "nothing to present".
        _deviceScreen = DeviceScreen.Current is null ? 0 : _deviceView.Begin(width, height);
        _target = null;
        _viewport = new PixelRect(0, 0, width, height);
    }

    public void SetTarget(RenderTexture? target, PixelRect viewport)
    {
        // Bindings are dropped and raylib's pending batch is flushed before the framebuffer
        // changes; otherwise vertices queued for the old target would land in the new one.
        ReleaseBindings();
        Rlgl.DrawRenderBatchActive();
        var rt = target is null ? null : RenderTarget(target);
        // A null target means the window and is not missing; only a requested render texture
        // without a GPU counterpart sets the flag.
        _targetMissing = target is not null && rt is null;
        if (rt is not null)
        {
            Rlgl.EnableFramebuffer(rt.Framebuffer);
            _target = target;
        }
        else
        {
            if (_deviceScreen != 0) Rlgl.EnableFramebuffer(_deviceScreen);
            else Rlgl.DisableFramebuffer();
            _target = null;
        }
        _viewport = viewport;
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    public void Clear(CameraClear mode, Color color)
    {
        if (mode == CameraClear.Nothing || _targetMissing) return;
        var v = _viewport;
        // The scissor keeps the clear inside the viewport.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
        // A GL clear obeys the write masks, so a preceding pass with depth writes off would
        // otherwise leave the old depth in place.
        Rlgl.EnableDepthMask();
        // ClearScreenBuffers clears colour and depth together. Masking off the colour channels
        // turns it into a depth-only clear, and the mask is opened again afterwards for the draws
        // that follow.
        if (mode == CameraClear.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        var (r, g, b, a) = color.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    public void SetView(in Matrix4x4 worldToCamera, in Matrix4x4 projection)
    {
        _view = worldToCamera;
        _projection = projection;
        // With row vectors the leftmost matrix applies first, so this takes world to camera and
        // then to clip space. It is computed once here and shared by the draws until the next
        // SetView.
        _viewProjection = worldToCamera * projection;
    }

    /// <summary>Bones a skinned mesh may have for the vertex stage to pose it (the size of "_BoneMatrices").</summary>
    public int MaxSkinningBones => MaxBones;

    private const int MaxBones = 64;
    /// <summary>
    /// Scratch space for transposed palettes, reused by each skinned draw so that none allocates;
    /// its contents matter only during UploadPalette.
    /// </summary>
    private readonly Matrix4x4[] _paletteUpload = new Matrix4x4[MaxBones];
    private readonly GpuInstanceData _instances = new(MaxBones);

    /// <summary>Copies of one mesh range drawn in one call (rows of the per-copy data texture).</summary>
    public int MaxInstances => GpuInstanceData.MaxCopies;

    /// <summary>
    /// Draws one mesh range once per entry of models. The palettes span must be as long as models,
    /// since both are read with the same index and sliced alike.
    /// </summary>
    public void DrawInstances(in DrawCall call, ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Matrix4x4[]?> palettes)
    {
        if (_targetMissing || models.IsEmpty) return;
        // The first palette decides for the whole batch whether the skinned variant is used, so
        // callers should not mix skinned and unskinned copies. The empty check above keeps this
        // index valid.
        bool skinning = palettes[0] is { } first && first.Length <= MaxBones;
        var program = Program(call.Shader, call.Pass, call.Material, skinning, instanced: true);
        var mesh = Mesh(call.Mesh, false);
        // InstanceData is -1 when the shader cannot be instanced or the error shader was
        // substituted, because that one is requested without instancing. Those cases, and a
        // missing mesh, go through Draw, which resolves everything again for each copy.
        if (program is not { Program.InstanceData: >= 0 } || mesh is null)
        {
            // A variant that does not compile draws with the error shader, one copy at a time.
            for (int i = 0; i < models.Length; i++)
                Draw(new DrawCall(call.Mesh, call.IndexStart, call.IndexCount, models[i], call.Material, call.Shader, call.Pass, false, null, palettes[i]));
            return;
        }
        var shader = program.Value.Shader;
        ApplyState(shader.Passes[program.Value.Pass], copy: false);
        var p = program.Value.Program;
        UseProgram(p.Id);
        SetMatrix(p.MatView, _view);
        SetMatrix(p.MatProjection, _projection);
        int units = BindProperties(p, shader, call.Material);
        // Splits the copies into calls that fit the data texture: 2 * MaxCopies + 5 models give
        // three calls, the last with n = 5. Program, state and material stay bound across them.
        for (int start = 0; start < models.Length; start += GpuInstanceData.MaxCopies)
        {
            int n = Math.Min(GpuInstanceData.MaxCopies, models.Length - start);
            // Uploading binds the data texture to the active unit: make that its own, past the material's.
            Rlgl.ActiveTextureSlot(units);
            uint data = _instances.Upload(models.Slice(start, n), palettes.Slice(start, n), MaxBones);
            if (data == 0) return;
            BindTexture(p.InstanceData, units, data);
            mesh.DrawInstanced(call.IndexStart, call.IndexCount, n);
        }
        // The data texture sits on the unit after the material's. With three material textures on
        // units 0 to 2 it takes unit 3, so four units need releasing.
        _boundUnits = Math.Max(_boundUnits, units + 1);
    }

    private static unsafe void BindTexture(int location, int unit, uint texture)
    {
        // A sampler uniform holds the number of a texture unit, not a texture id, hence the
        // texture is bound to the unit and the unit number is what gets uploaded.
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    public void Draw(in DrawCall call)
    {
        if (_targetMissing) return;
        var palette = call.BonePalette;
        // A palette with more than MaxBones matrices does not fit the shader's array, so such a
        // mesh is drawn with the unskinned variant.
        bool skinning = palette is not null && palette.Length <= MaxBones;
        var program = Program(call.Shader, call.Pass, call.Material, skinning);
        // Null only when the error shader could not be compiled either; then there is nothing to
        // draw with.
        if (program is null) return;
        var mesh = Mesh(call.Mesh, call.MeshChanged);
        if (mesh is null) return;
        // Shader and pass come from the resolved result, not from the call: after a fallback the
        // blend, cull and property list must be those of the error shader.
        var shader = program.Value.Shader;
        var pass = shader.Passes[program.Value.Pass];
        ApplyState(pass, copy: false);
        var p = program.Value.Program;
        UseProgram(p.Id);
        var model = call.Model;
        SetMatrix(p.Mvp, model * _viewProjection);
        SetMatrix(p.MatModel, model);
        SetMatrix(p.MatView, _view);
        SetMatrix(p.MatProjection, _projection);
        // Normals need the inverse transpose to stay perpendicular under uneven scale: a model
        // scaled by (2, 1, 1) scales normals by (0.5, 1, 1). The inversion is skipped when the
        // program does not use the matrix.
        if (p.MatNormal >= 0)
        {
            Matrix4x4.Invert(model, out var inv);
            SetMatrix(p.MatNormal, Matrix4x4.Transpose(inv));
        }
        if (skinning && p.BoneMatrices >= 0) UploadPalette(p.BoneMatrices, palette!);
        int units = BindProperties(p, shader, call.Material);
        _boundUnits = Math.Max(_boundUnits, units);
        // Program and textures stay bound for the next draw; they are released when the target changes.
        mesh.Draw(call.IndexStart, call.IndexCount);
    }

    /// <summary>The palette in the GPU's column form (transposed, like every matrix uploaded here).</summary>
    private unsafe void UploadPalette(int location, Matrix4x4[] palette)
    {
        int n = Math.Min(palette.Length, MaxBones);
        for (int i = 0; i < n; i++) _paletteUpload[i] = Matrix4x4.Transpose(palette[i]);
        fixed (Matrix4x4* m = _paletteUpload) Rlgl.SetUniformMatrices(location, m, n);
    }

    private void UseProgram(uint id)
    {
        // Skips the GL call when consecutive draws share a program.
        if (_boundProgram == id) return;
        Rlgl.EnableShader(id);
        _boundProgram = id;
    }

    /// <summary>Leaves no program or texture of ours bound (before raylib's own drawing, or a new target).</summary>
    private void ReleaseBindings()
    {
        if (_boundProgram != 0) Rlgl.DisableShader();
        _boundProgram = 0;
        Unbind(_boundUnits);
        _boundUnits = 0;
    }

    public void Copy(in CopyCall call)
    {
        // Resolved before the target is touched, so a copy that has no program leaves the current
        // target alone. A copy that goes ahead does not restore the earlier target; the caller
        // sets it again before drawing more meshes.
        var program = Program(call.Shader, call.Pass, call.Material);
        if (program is null) return;
        if (call.Destination is { } dest) SetTarget(dest, new PixelRect(0, 0, dest.Width, dest.Height));
        else SetTarget(null, call.ScreenViewport);
        if (_targetMissing) return;
        var shader = program.Value.Shader;
        ApplyState(shader.Passes[program.Value.Pass], copy: true);
        var p = program.Value.Program;
        UseProgram(p.Id);
        // The quad's corners are already in clip space, so identity matrices pass them through
        // unchanged.
        SetMatrix(p.Mvp, Matrix4x4.Identity);
        SetMatrix(p.MatModel, Matrix4x4.Identity);
        int units = BindProperties(p, shader, call.Material);
        _boundUnits = Math.Max(_boundUnits, units);
        Mesh(_quad, false)?.Draw(0, 6);
        // A copy's destination is sampled by the next pass: unbind now.
        ReleaseBindings();
    }

    public void DrawLines(ReadOnlySpan<DebugLine> lines)
    {
        // Lines go through raylib's own batch and shader. Our program is released and older
        // batched vertices are flushed first, because the matrices set below apply to whatever the
        // batch holds when it is drawn; the flush at the end draws the lines while they still
        // hold.
        ReleaseBindings();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.Begin(DrawMode.Lines);
        foreach (var l in lines)
        {
            Rlgl.Color4f(l.Color.R, l.Color.G, l.Color.B, l.Color.A);
            Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
            Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Compiles the plain variant, neither skinned nor instanced, or finds it already compiled.
    /// False means the pass index is out of range or the compile failed.
    /// </summary>
    public bool Prepare(Shader shader, int pass, uint keywordMask) => Variant(shader, pass, keywordMask) is not null;

    /// <summary>Warm-up of shader variant collections.</summary>
    void IShaderCompiler.Compile(Shader shader, ShaderVariant variant)
    {
        for (int p = 0; p < shader.Passes.Length; p++)
        {
            // An empty pass name selects every pass of the shader.
            if (variant.PassName.Length > 0 && shader.Passes[p].Name != variant.PassName) continue;
            uint mask = 0;
            foreach (var k in variant.Keywords)
            {
                // A keyword's bit is its position in shader.Keywords: index 3 sets bit value 8.
                // Keywords the shader does not declare give -1 and are ignored, as are positions
                // that do not fit the 32-bit mask.
                int i = Array.IndexOf(shader.Keywords, k);
                if (i is >= 0 and < 32) mask |= 1u << i;
            }
            Variant(shader, p, mask);
        }
    }

    public IOverlayPainter BeginOverlay()
    {
        // Back to the window and the 2D state the painter's drawing relies on.
        SetTarget(null, new PixelRect(0, 0, _width, _height));
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Maps one unit to one pixel with y pointing down from the top left: in an 800 by 600
        // window, (0, 0) is the top left corner and (800, 600) the bottom right.
        Rlgl.Ortho(0, _width, _height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        return _painter;
    }

    /// <summary>
    /// Overlay shapes may still sit in raylib's batch; flushing draws them before the frame is
    /// presented.
    /// </summary>
    public void EndOverlay() => Rlgl.DrawRenderBatchActive();

    // Immediate draws after a camera (the performance probe) leave bindings for the overlay to release.

    public void EndFrame()
    {
        // Runs ahead of the early return so that it happens in every frame, with or without an
        // emulated device.
        _instances.EndFrame();
        if (_deviceScreen == 0) return;
        ReleaseBindings();
        _deviceView.Present(DeviceScreen.Current?.Cutouts ?? []);
        _deviceScreen = 0;
    }

    /// <summary>A window point (top-left origin) in the pixels of the frame (bottom-left origin).</summary>
    internal Vector2 WindowToFrame(Vector2 window) =>
        DeviceScreen.Current is null ? new Vector2(window.X, RL.GetRenderHeight() - window.Y) : _deviceView.ToScreen(window);

    // ---- resources ----

    private GpuMesh? Mesh(Mesh mesh, bool changed)
    {
        // Nothing to draw for a destroyed or empty mesh; callers treat null as a skipped draw.
        if (mesh.IsDestroyed || mesh.Indices.Length == 0) return null;
        if (mesh.BackendData is GpuMesh gpu)
        {
            if (!changed) return gpu;
            // Changed data is written into the existing buffers when it fits them; otherwise these
            // are disposed and a new GPU mesh takes their place.
            if (gpu.Fits(mesh))
            {
                gpu.Update(mesh);
                return gpu;
            }
            gpu.Dispose();
        }
        var created = GpuMesh.Create(mesh);
        mesh.BackendData = created;
        return created;
    }

    internal uint TextureId(Texture texture)
    {
        // A destroyed texture is replaced by the built-in missing texture, so materials that still
        // refer to it keep drawing.
        if (texture.IsDestroyed) texture = BuiltinTextures.Missing;
        if (texture is RenderTexture rt) return RenderTarget(rt)?.ColorTexture ?? 0;
        if (texture.BackendData is GpuTexture gpu)
        {
            // Pixels are uploaded again only when the texture's revision has moved on since the
            // last upload.
            if (gpu.Revision != texture.Revision) gpu.Update(texture);
            return gpu.Id;
        }
        // Nothing is stored for a texture without pixels, so one that receives them later is
        // uploaded at its next use.
        if (texture.Pixels.Length == 0) return 0;
        var uploaded = GpuTexture.Upload(texture);
        texture.BackendData = uploaded;
        return uploaded.Id;
    }

    private static GpuRenderTarget? RenderTarget(RenderTexture rt)
    {
        if (rt.IsDestroyed) return null;
        if (rt.BackendData is GpuRenderTarget gpu) return gpu;
        var created = GpuRenderTarget.Create(rt);
        rt.BackendData = created;
        return created;
    }

    /// <summary>
    /// What a draw really uses, which may be the error shader in place of the requested one.
    /// </summary>
    private readonly record struct Resolved(Shader Shader, int Pass, GpuProgram Program);

    /// <summary>The program for a draw: its variant, or the error shader when the variant does not compile.</summary>
    private Resolved? Program(Shader shader, int pass, Material? material, bool skinning = false, bool instanced = false)
    {
        uint mask = ShaderInputs.KeywordMask(shader, material);
        // Skinning and instancing are requested only from shaders that support them, so other
        // shaders share one variant for both kinds of draw.
        var program = Variant(shader, pass, mask, skinning && shader.CanSkin, instanced && shader.CanInstance);
        if (program is not null) return new Resolved(shader, pass, program);
        var error = BuiltinShaders.Error;
        var fallback = Variant(error, 0, 0);
        return fallback is null ? null : new Resolved(error, 0, fallback);
    }

    private GpuProgram? Variant(Shader shader, int pass, uint mask, bool skinning = false, bool instanced = false)
    {
        // The unsigned comparison rejects negative indices as well: -1 becomes 4294967295, which
        // is beyond any length.
        if ((uint)pass >= (uint)shader.Passes.Length) return null;
        if (shader.BackendData is not GpuShader gpu)
        {
            gpu = new GpuShader();
            shader.BackendData = gpu;
        }
        if (gpu.TryGet(pass, mask, skinning, instanced, out var cached)) return cached;
        var src = shader.Passes[pass];
        // Skinning and instancing affect only the vertex source; the fragment source receives just
        // the keywords.
        string vs = ShaderSource.WithKeywords(src.VertexSource, shader, mask, skinning, instanced), fs = ShaderSource.WithKeywords(src.FragmentSource, shader, mask);
        uint id = ShaderSource.Compile(vs, fs);
        GpuProgram? program = null;
        // raylib hands back its default shader's id when a custom one fails to build, so that id
        // counts as a failure just like 0.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            if (_reportedFailures.Add((shader, pass, mask)))
                EngineLog.Error("Shader '{0}' pass '{1}' does not compile (the GPU driver's message is above); drawing with the error shader.", shader.Name, src.Name);
        }
        else
        {
            uint linked = id; // captured here, not at the top, so a cached variant allocates nothing
            program = new GpuProgram
            {
                Id = id,
                Mvp = GpuProgram.Location(id, "mvp"),
                MatModel = GpuProgram.Location(id, "matModel"),
                MatView = GpuProgram.Location(id, "matView"),
                MatProjection = GpuProgram.Location(id, "matProjection"),
                MatNormal = GpuProgram.Location(id, "matNormal"),
                BoneMatrices = skinning && !instanced ? GpuProgram.Location(id, "_BoneMatrices") : -1,
                InstanceData = instanced ? GpuProgram.Location(id, ShaderSource.InstanceDataName) : -1,
                PropertyLocations = Array.ConvertAll(shader.Properties, p => GpuProgram.Location(linked, p.Name)),
                VectorSizes = GpuProgram.DeclaredVectorSizes(shader, vs, fs),
                TexelSizeLocations = Array.ConvertAll(shader.Properties, p => p.Kind == ShaderPropertyKind.Texture ? GpuProgram.Location(linked, p.Name + "_TexelSize") : -1),
            };
        }
        // A failed compile is stored too, as null, so that the driver is not asked to compile the
        // same broken source at each draw.
        gpu.Add(pass, mask, skinning, instanced, program);
        return program;
    }

    // ---- state and uniforms ----

    private static void ApplyState(ShaderPass pass, bool copy)
    {
        switch (pass.Blend)
        {
            case BlendMode.Opaque: Rlgl.DisableColorBlend(); break;
            case BlendMode.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case BlendMode.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case BlendMode.Premultiplied: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); break;
        }
        // A copy covers its whole target whatever the pass says, so culling, depth test and depth
        // writes are all off for it; only the blend mode is taken from the pass.
        if (copy || pass.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Engine front faces wind clockwise; the GPU's front faces are counter-clockwise.
            bool cullEngineBack = pass.Cull == CullMode.Back;
            // When engine front faces are clockwise, the GPU sees them as back faces, so the sides
            // swap: culling the engine's back means culling the GPU's front. With
            // counter-clockwise fronts the two agree.
            Rlgl.SetCullFace(cullEngineBack == ClipSpace.FrontFacesClockwise ? CullFaceFront : CullFaceBack);
        }
        if (copy || !pass.DepthTest) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        if (copy || !pass.DepthWrite) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
    }

    private static void SetMatrix(int location, Matrix4x4 rowVectorMatrix)
    {
        // A negative location means the program has no such uniform, often because the GLSL
        // compiler removed it as unused.
        if (location < 0) return;
        Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVectorMatrix));
    }

    /// <summary>
    /// Uploads the material's value for each shader property the program uses and returns the
    /// number of texture units taken, counted from 0. The program must be enabled first, since
    /// uniforms go to the current one.
    /// </summary>
    private unsafe int BindProperties(GpuProgram program, Shader shader, Material? material)
    {
        int unit = 0;
        var props = shader.Properties;
        material ??= EmptyMaterial;
        for (int i = 0; i < props.Length && i < program.PropertyLocations.Length; i++)
        {
            int loc = program.PropertyLocations[i];
            var p = props[i];
            if (p.Kind == ShaderPropertyKind.Texture)
            {
                var tex = ShaderInputs.Texture(material, p);
                int texelLoc = program.TexelSizeLocations[i];
                if (texelLoc >= 0)
                {
                    // Texel size first, then size in pixels: a 256 by 128 texture gives
                    // (0.00390625, 0.0078125, 256, 128). It is set even when the sampler itself is
                    // unused.
                    var ts = new Vector4(1f / tex.Width, 1f / tex.Height, tex.Width, tex.Height);
                    Rlgl.SetUniform(texelLoc, &ts, (int)ShaderUniformDataType.Vec4, 1);
                }
                // An unused sampler takes no unit, which keeps the occupied units contiguous, as
                // Unbind expects.
                if (loc < 0) continue;
                uint id = TextureId(tex);
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(id);
                int u = unit;
                Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
                unit++;
                continue;
            }
            if (loc < 0) continue;
            if (p.Kind is ShaderPropertyKind.Float or ShaderPropertyKind.Range)
            {
                float f = ShaderInputs.Float(material, p);
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
            }
            else
            {
                var v = ShaderInputs.Vector(material, p);
                // The value is held as four floats, but the upload must match the type declared in
                // the GLSL: for a vec2 only x and y are read.
                var type = program.VectorSizes[i] switch
                {
                    1 => ShaderUniformDataType.Float,
                    2 => ShaderUniformDataType.Vec2,
                    3 => ShaderUniformDataType.Vec3,
                    _ => ShaderUniformDataType.Vec4,
                };
                Rlgl.SetUniform(loc, &v, (int)type, 1);
            }
        }
        return unit;
    }

    /// <summary>
    /// Stands in for a null material so that property lookups have an object to ask.
    /// </summary>
    private static readonly Material EmptyMaterial = new("") { Name = "none" };

    private static void Unbind(int units)
    {
        // Counting down and then selecting unit 0 leaves the active unit where raylib's own
        // texture calls expect it, even when no units were in use.
        for (int i = units - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        _painter.Dispose();
        _deviceView.Dispose();
        _instances.Dispose();
        // Clears the global compiler only if it is still this device, so that one registered since
        // then stays in place.
        if (ShaderCompiler.Current == this) ShaderCompiler.Current = null;
    }

    internal static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
