using Quillmere.Engine.Headless;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// A host's drawing model: the live cameras, lights and renderers, the frame's draw list, the
/// shader globals, the debug lines and the pooled render textures.
/// </summary>
public sealed class RenderState
{
    internal readonly List<Camera> Cameras = new();
    internal bool CameraOrderDirty;
    internal Camera? CurrentCamera;

    internal readonly List<Light> Lights = new();
    internal Color AmbientColor = Light.DefaultAmbient;

    internal readonly List<Renderer> Renderers = new();
    internal readonly List<StaticBatch> StaticBatches = new();

    internal readonly DrawList DrawList = new();
    internal Behaviour[] Chain = new Behaviour[8];
    /// <summary>The placements and bone palettes of the copies of one instanced draw.</summary>
    internal System.Numerics.Matrix4x4[] InstanceModels = [];
    internal System.Numerics.Matrix4x4[]?[] InstancePalettes = [];
    internal IRenderDevice Device = new HeadlessRenderDevice();
    internal int LastCameraCount;
    internal int LastDrawCount;
    internal long LastTriangleCount;
    internal Action<IOverlayPainter>? TopmostOverlay;
    internal PixelRect ScreenViewport;

    internal readonly ShaderGlobals.State ShaderGlobals = new();
    internal readonly MissingAssetReport.State MissingAssetReport = new();
    internal readonly RenderOps.State RenderOps = new();
    internal readonly DebugLines.State DebugLines = new();
    internal readonly TemporaryRenderTextures.State TemporaryRenderTextures = new();
}
