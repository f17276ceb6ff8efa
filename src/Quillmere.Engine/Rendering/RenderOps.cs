using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Drawing on demand, for post-processing hooks and tools: full-screen copies through a material,
/// meshes drawn at once with an activated pass, and meshes queued into this frame's cameras.
/// </summary>
public static class RenderOps
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal Material? _copyMaterial;
        internal Material? _activeMaterial;
        internal Shader? _activeShader;
        internal int _activePass;
        internal QueuedMesh[] _queued = new QueuedMesh[16];
        internal int _queuedCount;
    }

    private static State S => EngineHost.Current.Render.RenderOps;

    public const string MainTextureName = "_MainTex";

    /// <summary>A full-screen pass draws one quad: two triangles.</summary>
    private const int FullScreenIndices = 6;

    public static int QueuedMeshCount => S._queuedCount;


    internal struct QueuedMesh
    {
        public Mesh Mesh;
        public Matrix4x4 Matrix;
        public Material Material;
        public int Layer;
    }

    /// <summary>Every backend of this engine runs post-processing.</summary>
    public static bool SupportsImageEffects => true;

    private static IRenderDevice Device => RenderPipeline.Device;

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/> (null: the window) unchanged.</summary>
    public static void Copy(Texture source, RenderTexture? destination)
    {
        var m = S._copyMaterial ??= new Material(BuiltinShaders.Copy) { Name = "copy" };
        Copy(source, destination, m, 0);
    }

    /// <summary>
    /// Draws <paramref name="source"/> (bound as "_MainTex") over the whole destination through a
    /// pass of <paramref name="material"/>; pass -1 draws every pass in order.
    /// </summary>
    public static void Copy(Texture source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        material.SetTexture(MainTextureName, source);
        var shader = material.Shader;
        if (shader is null || shader.Passes.Length == 0)
        {
            MissingAssetReport.MissingShader(material);
            Device.Copy(new CopyCall(source, destination, material, BuiltinShaders.Error, 0, RenderPipeline.ScreenViewport));
            RenderPipeline.CountDraw(FullScreenIndices);
            return;
        }
        if (pass >= shader.Passes.Length)
        {
            EngineLog.Error("Shader '{0}' has no pass {1} (it has {2}); the copy is skipped.", shader.Name, pass, shader.Passes.Length);
            return;
        }
        if (pass >= 0)
        {
            Device.Copy(new CopyCall(source, destination, material, shader, pass, RenderPipeline.ScreenViewport));
            RenderPipeline.CountDraw(FullScreenIndices);
            return;
        }
        for (int p = 0; p < shader.Passes.Length; p++)
        {
            Device.Copy(new CopyCall(source, destination, material, shader, p, RenderPipeline.ScreenViewport));
            RenderPipeline.CountDraw(FullScreenIndices);
        }
    }

    /// <summary>Makes a pass of a material the one <see cref="DrawMeshNow(Mesh, Matrix4x4)"/> draws with; false when there is no such pass.</summary>
    public static bool SetPass(Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        var shader = material.Shader;
        if (shader is null || shader.Passes.Length == 0)
        {
            MissingAssetReport.MissingShader(material);
            S._activeMaterial = material;
            S._activeShader = BuiltinShaders.Error;
            S._activePass = 0;
            return false;
        }
        if ((uint)pass >= (uint)shader.Passes.Length) return false;
        S._activeMaterial = material;
        S._activeShader = shader;
        S._activePass = pass;
        return true;
    }

    /// <summary>Draws a mesh now into the current target with the pass activated by <see cref="SetPass"/>.</summary>
    public static void DrawMeshNow(Mesh mesh, in Matrix4x4 matrix)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (EngineObject.IsMissing(mesh) || mesh.Indices.Length == 0) return;
        var shader = S._activeShader ?? BuiltinShaders.Error;
        Device.Draw(new DrawCall(mesh, 0, mesh.Indices.Length, matrix, S._activeMaterial, shader, S._activeShader is null ? 0 : S._activePass, false));
        RenderPipeline.CountDraw(mesh.Indices.Length);
    }

    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation)
        => DrawMeshNow(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>Draws a mesh in this frame's cameras that see <paramref name="layer"/>, as if a renderer held it.</summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int layer)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (S._queuedCount == S._queued.Length) Array.Resize(ref S._queued, S._queuedCount * 2);
        S._queued[S._queuedCount++] = new QueuedMesh { Mesh = mesh, Matrix = matrix, Material = material, Layer = layer };
    }


    internal static void CollectQueued(DrawList list, int cullingMask)
    {
        for (int i = 0; i < S._queuedCount; i++)
        {
            ref var q = ref S._queued[i];
            if ((cullingMask & (1 << q.Layer)) == 0 || EngineObject.IsMissing(q.Mesh) || EngineObject.IsMissing(q.Material)) continue;
            var subs = q.Mesh.SubMeshes;
            if (subs.Length == 0) list.Add(null, q.Mesh, 0, q.Mesh.Indices.Length, q.Matrix, q.Material, false);
            else
                for (int s = 0; s < subs.Length; s++)
                    list.Add(null, q.Mesh, subs[s].IndexStart, subs[s].IndexCount, q.Matrix, q.Material, false);
        }
    }

    internal static void EndFrame()
    {
        Array.Clear(S._queued, 0, S._queuedCount);
        S._queuedCount = 0;
    }
}
