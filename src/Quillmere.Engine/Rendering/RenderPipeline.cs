using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Runs the drawing part of a frame: every live camera by depth (its before-draw hooks, the
/// scene it sees with opaque draws before transparent ones, its post-processing chain, its
/// after-draw hooks), then the overlay. Allocation-free once the frame's pools are warm.
/// </summary>
public static class RenderPipeline
{
    private static RenderState State => EngineHost.Current.Render;

    /// <summary>The device of the running frame loop (a headless recorder until a loop draws).</summary>
    public static IRenderDevice Device
    {
        get => State.Device;
        set => State.Device = value;
    }

    /// <summary>Number of cameras drawn in the last frame.</summary>
    public static int LastCameraCount => State.LastCameraCount;

    /// <summary>
    /// Draw calls sent to the device in the last frame: scene draws (each pass counted), draws
    /// made at once and full-screen passes; the 2D overlay is not counted.
    /// </summary>
    public static int LastDrawCount => State.LastDrawCount;

    /// <summary>Triangles of the draws counted by <see cref="LastDrawCount"/> (a full-screen pass counts two).</summary>
    public static long LastTriangleCount => State.LastTriangleCount;

    /// <summary>Counts one draw call of <paramref name="indexCount"/> indices into this frame's figures.</summary>
    internal static void CountDraw(int indexCount)
    {
        var state = State;
        state.LastDrawCount++;
        state.LastTriangleCount += indexCount / 3;
    }

    /// <summary>
    /// Drawn after every behaviour's overlay, so it lies on top of the game's own texts: the
    /// developer tools' inspector. One at a time.
    /// </summary>
    public static Action<IOverlayPainter>? TopmostOverlay
    {
        get => State.TopmostOverlay;
        set => State.TopmostOverlay = value;
    }

    /// <summary>Where copies to the window land: the current camera's pixel rectangle.</summary>
    internal static PixelRect ScreenViewport => State.ScreenViewport;

    public static void RenderFrame(IRenderDevice device, int width, int height)
    {
        var state = State;
        state.Device = device;
        state.ScreenViewport = new PixelRect(0, 0, width, height);
        device.BeginFrame(width, height);
        Light.PublishGlobals();
        state.LastDrawCount = 0;
        state.LastTriangleCount = 0;
        var batches = state.StaticBatches;
        for (int i = 0; i < batches.Count; i++) batches[i].Refresh();
        var cameras = Camera.AllLive;
        int count = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsLive) continue;
            RenderCamera(state, device, cam, width, height);
            count++;
        }
        state.LastCameraCount = count;
        state.ScreenViewport = new PixelRect(0, 0, width, height);
        var painter = device.BeginOverlay();
        World.RunOverlayHooks(painter);
        if (state.TopmostOverlay is { } topmost)
        {
            try { topmost(painter); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        device.EndOverlay();
        DebugLines.EndFrame();
        RenderOps.EndFrame();
        TemporaryRenderTextures.EndFrame();
        device.EndFrame();
    }

    private static void RenderCamera(RenderState state, IRenderDevice device, Camera cam, int screenWidth, int screenHeight)
    {
        Camera.Current = cam;
        try
        {
            RunHooks(cam, static b => b.CallBeforeCameraDraw(), before: true);
            if (!cam.IsLive) return;
            var output = EngineObject.IsMissing(cam.TargetTexture) ? null : cam.TargetTexture;
            var rect = cam.PixelRect;
            if (rect.IsEmpty) return;
            state.ScreenViewport = output is null ? rect : new PixelRect(0, 0, screenWidth, screenHeight);
            int chain = GatherChain(state, cam);
            RenderTexture? source = null;
            if (chain > 0)
            {
                source = TemporaryRenderTextures.Get(rect.Width, rect.Height, 24, cam.AllowHdr ? RenderTextureFormat.DefaultHdr : RenderTextureFormat.Default);
                device.SetTarget(source, new PixelRect(0, 0, rect.Width, rect.Height));
                // A post-processed picture starts from a clean slate whatever the camera clears.
                device.Clear(CameraClear.Color, cam.ClearMode == CameraClear.Color ? cam.BackgroundColor : Color.Clear);
            }
            else
            {
                device.SetTarget(output, rect);
                device.Clear(cam.ClearMode, cam.BackgroundColor);
            }
            var view = cam.WorldToCameraMatrix;
            var projection = cam.ProjectionMatrix;
            device.SetView(view, projection);
            DrawScene(state, device, cam);
            if (DebugLines.Visible && DebugLines.Count > 0) device.DrawLines(DebugLines.Current);
            if (chain > 0) RunChain(state, chain, source!, output);
            device.SetTarget(output, rect);
            device.SetView(view, projection);
            RunHooks(cam, static b => b.CallAfterCameraDraw(), before: false);
        }
        finally
        {
            Camera.Current = null;
        }
    }

    private static void DrawScene(RenderState state, IRenderDevice device, Camera cam)
    {
        var list = state.DrawList;
        list.Begin(cam);
        int mask = cam.CullingMask;
        var renderers = state.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            try { r.Collect(list, cam); }
            catch (Exception e) { EngineLog.Exception(e, r); }
        }
        var batches = state.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
            if ((mask & (1 << batches[i].Layer)) != 0) batches[i].Collect(list);
        RenderOps.CollectQueued(list, mask);
        list.Sort();
        int maxInstances = device.MaxInstances;
        for (int i = 0; i < list.Count; i++)
        {
            ref var item = ref list[i];
            if (item.Taken) continue;
            var passes = item.Shader.Passes;
            int copies = maxInstances > 1 ? GatherCopies(state, list, i, maxInstances, device.MaxSkinningBones) : 1;
            if (copies > 1)
            {
                var models = state.InstanceModels.AsSpan(0, copies);
                var palettes = state.InstancePalettes.AsSpan(0, copies);
                for (int p = 0; p < passes.Length; p++)
                {
                    device.DrawInstances(new DrawCall(item.Mesh, item.IndexStart, item.IndexCount, item.Model, item.Material, item.Shader, p, false), models, palettes);
                    state.LastDrawCount++;
                    state.LastTriangleCount += (long)(item.IndexCount / 3) * copies;
                }
                palettes.Clear();
                continue;
            }
            for (int p = 0; p < passes.Length; p++)
            {
                device.Draw(new DrawCall(item.Mesh, item.IndexStart, item.IndexCount, item.Model, item.Material, item.Shader, p, item.MeshChanged && p == 0, item.Renderer, item.BonePalette));
                state.LastDrawCount++;
                state.LastTriangleCount += item.IndexCount / 3;
            }
        }
        list.Clear();
    }

    /// <summary>
    /// Gathers the opaque draws later in the list that show the same mesh range with the same
    /// material as draw <paramref name="first"/> (each still placed and posed as its own) into the
    /// host's instance arrays, up to <paramref name="max"/> with the first; returns how many. The
    /// list is sorted by queue first, so every draw gathered is of the same queue, and drawing
    /// opaque copies earlier changes no pixel.
    /// </summary>
    private static int GatherCopies(RenderState state, DrawList list, int first, int max, int maxBones)
    {
        ref var a = ref list[first];
        if (!CanInstance(in a, maxBones)) return 1;
        if (state.InstanceModels.Length < max)
        {
            state.InstanceModels = new Matrix4x4[max];
            state.InstancePalettes = new Matrix4x4[]?[max];
        }
        state.InstanceModels[0] = a.Model;
        state.InstancePalettes[0] = a.BonePalette;
        int n = 1;
        for (int j = first + 1; j < list.Count && n < max; j++)
        {
            ref var b = ref list[j];
            if (b.Taken || b.Queue != a.Queue) continue;
            if (!ReferenceEquals(b.Mesh, a.Mesh) || b.IndexStart != a.IndexStart || b.IndexCount != a.IndexCount
                || !ReferenceEquals(b.Material, a.Material) || !ReferenceEquals(b.Shader, a.Shader)
                || (b.BonePalette is null) != (a.BonePalette is null) || !CanInstance(in b, maxBones)) continue;
            b.Taken = true;
            state.InstanceModels[n] = b.Model;
            state.InstancePalettes[n++] = b.BonePalette;
        }
        return n;
    }

    private static bool CanInstance(in DrawItem item, int maxBones) =>
        item.Queue < DrawList.TransparentQueueStart && !item.MeshChanged && item.Material is not null && item.Shader.CanInstance
        && (item.BonePalette is null || item.BonePalette.Length <= maxBones);

    /// <summary>The live post-processing behaviours of the camera's object, in component order.</summary>
    private static int GatherChain(RenderState state, Camera cam)
    {
        var comps = cam.SceneObject.Components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsLive || !b.Started || !CameraHooks.Of(b.GetType()).PostProcess) continue;
            if (n == state.Chain.Length) Array.Resize(ref state.Chain, n * 2);
            state.Chain[n++] = b;
        }
        return n;
    }

    /// <summary>
    /// Each hook reads the previous picture and writes the next; the last writes the camera's
    /// output (its target texture, or the window). Every intermediate goes back to the pool.
    /// </summary>
    private static void RunChain(RenderState state, int chain, RenderTexture source, RenderTexture? output)
    {
        var current = source;
        for (int i = 0; i < chain; i++)
        {
            var b = state.Chain[i];
            state.Chain[i] = null!;
            bool last = i == chain - 1;
            var destination = last ? output : TemporaryRenderTextures.Get(current.Width, current.Height, 0, current.ColorFormat);
            try { b.CallPostProcess(current, destination); }
            catch (Exception e) { EngineLog.Exception(e, b); }
            TemporaryRenderTextures.Release(current);
            if (!last) current = destination!;
        }
    }

    private static void RunHooks(Camera cam, Action<Behaviour> call, bool before)
    {
        var comps = cam.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsLive || !b.Started) continue;
            var hooks = CameraHooks.Of(b.GetType());
            if (before ? !hooks.BeforeDraw : !hooks.AfterDraw) continue;
            try { call(b); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
    }
}
