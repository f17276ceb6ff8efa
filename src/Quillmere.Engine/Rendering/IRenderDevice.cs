using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>A rectangle of whole pixels, (X, Y) at its bottom-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// One mesh range drawn with one shader pass. <see cref="MeshChanged"/> tells the backend that
/// the mesh's arrays changed since it last saw them (meshes rebuilt every frame: particles,
/// line strips, skinned poses).
/// </summary>
public readonly struct DrawCall
{
    public DrawCall(Mesh mesh, int indexStart, int indexCount, in Matrix4x4 model, Material? material, Shader shader, int pass, bool meshChanged, Renderer? renderer = null, Matrix4x4[]? bonePalette = null)
    {
        BonePalette = bonePalette;
        Mesh = mesh;
        IndexStart = indexStart;
        IndexCount = indexCount;
        Model = model;
        Material = material;
        Shader = shader;
        Pass = pass;
        MeshChanged = meshChanged;
        Renderer = renderer;
    }

    public Mesh Mesh { get; }
    public int IndexStart { get; }
    public int IndexCount { get; }
    /// <summary>Object-to-world matrix (row-vector form).</summary>
    public Matrix4x4 Model { get; }
    /// <summary>Where shader inputs come from; null for shaders that need none (the error shader).</summary>
    public Material? Material { get; }
    public Shader Shader { get; }
    public int Pass { get; }
    public bool MeshChanged { get; }
    public Renderer? Renderer { get; }

    /// <summary>
    /// For a skinned mesh posed on the GPU: one matrix per bind pose of the mesh, taking a vertex
    /// from the bind pose to its posed place in the mesh's own space. Null for every other draw.
    /// </summary>
    public Matrix4x4[]? BonePalette { get; }
}

/// <summary>One full-screen pass: <see cref="Source"/> is bound as "_MainTex" of the material.</summary>
public readonly struct CopyCall
{
    public CopyCall(Texture source, RenderTexture? destination, Material material, Shader shader, int pass, PixelRect screenViewport)
    {
        Source = source;
        Destination = destination;
        Material = material;
        Shader = shader;
        Pass = pass;
        ScreenViewport = screenViewport;
    }

    public Texture Source { get; }
    /// <summary>Null: the window, inside <see cref="ScreenViewport"/>.</summary>
    public RenderTexture? Destination { get; }
    public Material Material { get; }
    public Shader Shader { get; }
    public int Pass { get; }
    public PixelRect ScreenViewport { get; }
}

/// <summary>A line segment drawn without lighting, for development views.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// What the frame's drawing needs from a backend. The render pipeline walks the cameras and
/// calls these in order; the headless device computes and records without touching a GPU.
/// Matrices follow <see cref="ClipSpace"/>.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Starts the frame's drawing into the window of that size.</summary>
    void BeginFrame(int width, int height);

    /// <summary>Where the next draws go: a render texture, or the window when null, inside <paramref name="viewport"/>.</summary>
    void SetTarget(RenderTexture? target, PixelRect viewport);

    /// <summary>Clears the current target's viewport.</summary>
    void Clear(CameraClear mode, Color color);

    /// <summary>The camera of the next draws.</summary>
    void SetView(in Matrix4x4 worldToCamera, in Matrix4x4 projection);

    void Draw(in DrawCall call);

    void DrawLines(ReadOnlySpan<DebugLine> lines);

    /// <summary>Draws the source over the whole destination through one pass of a material.</summary>
    void Copy(in CopyCall call);

    /// <summary>
    /// The most bones a skinned mesh may have for the device to pose it in its vertex stage (from
    /// a bone palette, with shaders that skin); 0 when the device takes only meshes posed beforehand.
    /// </summary>
    int MaxSkinningBones => 0;

    /// <summary>
    /// The most copies of one mesh range <see cref="DrawInstances"/> draws in one call; 0 when the
    /// device draws copies one by one (the pipeline then sends each as its own draw).
    /// </summary>
    int MaxInstances => 0;

    /// <summary>
    /// Draws the mesh range of <paramref name="call"/> once per entry of <paramref name="models"/>
    /// (object-to-world matrices), with the same material, shader and pass; for a skinned mesh
    /// posed in the vertex stage <paramref name="palettes"/> holds each copy's bone palette (all
    /// set or all null). The shader can instance (<see cref="Shader.CanInstance"/>). What it draws
    /// is what the draws one by one would: that is how a device without instancing does it.
    /// </summary>
    void DrawInstances(in DrawCall call, ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Matrix4x4[]?> palettes)
    {
        for (int i = 0; i < models.Length; i++)
            Draw(new DrawCall(call.Mesh, call.IndexStart, call.IndexCount, models[i], call.Material, call.Shader, call.Pass, false, null, palettes[i]));
    }

    /// <summary>Prepares a shader variant ahead of its first use; false when it does not compile.</summary>
    bool Prepare(Shader shader, int pass, uint keywordMask);

    /// <summary>The 2D painter for the overlay pass, valid until <see cref="EndOverlay"/>.</summary>
    IOverlayPainter BeginOverlay();

    void EndOverlay();

    void EndFrame();
}
