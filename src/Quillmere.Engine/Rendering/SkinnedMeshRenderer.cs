using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Draws a skinned mesh in the pose of its bone transforms: every vertex follows up to four
/// bones by weight. Without bones the mesh draws in its bind pose. On a device that skins in its
/// vertex stage (and with materials whose shaders can) the draw carries a bone palette and the
/// mesh itself; otherwise the pose is computed on the CPU into buffers kept from frame to frame.
/// Cameras that cannot see the posed bounds skip the mesh, and a mesh no camera sees is not posed.
/// A mesh with morph targets is posed on the CPU: the weighted target offsets are added first,
/// then the bones applied (a mesh without a skin only morphs).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _posed;
    private Matrix4x4[] _skin = [];
    private int _posedFrame = -1;
    private Matrix4x4[] _palette = [];
    private int _paletteFrame = -1;
    private PoseBounds? _poseBounds;
    private Vector3 _boundsMin, _boundsMax;
    private int _boundsFrame = -1;
    private float[] _morphWeights = [];
    private Mesh? _weightsMesh;
    private Vector3[] _morphedPositions = [];
    private Vector3[] _morphedNormals = [];

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// The weight of each of the mesh's morph targets, starting at the mesh's defaults; the
    /// animator writes them, scripts may too. Empty for a mesh without targets.
    /// </summary>
    public float[] MorphWeights
    {
        get
        {
            var mesh = Mesh;
            if (!ReferenceEquals(_weightsMesh, mesh))
            {
                _weightsMesh = mesh;
                int n = mesh?.MorphTargets.Length ?? 0;
                _morphWeights = new float[n];
                if (mesh is not null && mesh.DefaultMorphWeights.Length == n) Array.Copy(mesh.DefaultMorphWeights, _morphWeights, n);
            }
            return _morphWeights;
        }
    }

    private bool Posed(Mesh mesh) => (mesh.IsSkinned && Bones.Length > 0) || mesh.HasMorphTargets;

    /// <summary>The bone transforms, in the order of the mesh's bind poses.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>
    /// Writes the current pose into <paramref name="target"/> in this object's local space: a
    /// snapshot whose arrays are its own, unaffected by later poses.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = Mesh;
        if (IsMissing(mesh)) return;
        int n = mesh!.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[mesh.Normals.Length == n ? n : 0];
        Pose(mesh, positions, normals);
        target.Positions = positions;
        target.Normals = normals;
        target.Uvs = (Vector2[])mesh.Uvs.Clone();
        target.Colors = (Vector4[])mesh.Colors.Clone();
        target.Indices = (int[])mesh.Indices.Clone();
        target.SubMeshes = (SubMesh[])mesh.SubMeshes.Clone();
    }

    /// <summary>Skins the mesh into the arrays, relative to this object's transform.</summary>
    private void Pose(Mesh mesh, Vector3[] positions, Vector3[] normals)
    {
        var bones = Bones;
        var binds = mesh.BindPoses;
        int boneCount = Math.Min(bones.Length, binds.Length);
        var (src, srcN) = Morphed(mesh);
        if (!mesh.IsSkinned || boneCount == 0)
        {
            Array.Copy(src, positions, positions.Length);
            if (normals.Length > 0) Array.Copy(srcN, normals, normals.Length);
            return;
        }
        if (_skin.Length < boneCount) _skin = new Matrix4x4[boneCount];
        var toLocal = Transform.WorldToLocal;
        for (int b = 0; b < boneCount; b++)
            _skin[b] = IsMissing(bones[b]) ? Matrix4x4.Identity : binds[b] * bones[b].LocalToWorld * toLocal;
        var idx = mesh.BoneIndices;
        var w = mesh.BoneWeights;
        for (int v = 0; v < src.Length; v++)
        {
            var bi = idx[v];
            var bw = w[v];
            var m = Weighted(bi.X, bw.X, boneCount) + Weighted(bi.Y, bw.Y, boneCount) + Weighted(bi.Z, bw.Z, boneCount) + Weighted(bi.W, bw.W, boneCount);
            positions[v] = Vector3.Transform(src[v], m);
            if (normals.Length > 0)
            {
                var nn = Vector3.TransformNormal(srcN[v], m);
                normals[v] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : srcN[v];
            }
        }
    }

    /// <summary>The positions and normals with the weighted morph offsets added (the mesh's own arrays without targets).</summary>
    private (Vector3[] Positions, Vector3[] Normals) Morphed(Mesh mesh)
    {
        var targets = mesh.MorphTargets;
        if (targets.Length == 0) return (mesh.Positions, mesh.Normals);
        var weights = MorphWeights;
        int n = mesh.VertexCount;
        if (_morphedPositions.Length != n) _morphedPositions = new Vector3[n];
        if (_morphedNormals.Length != mesh.Normals.Length) _morphedNormals = new Vector3[mesh.Normals.Length];
        Array.Copy(mesh.Positions, _morphedPositions, n);
        Array.Copy(mesh.Normals, _morphedNormals, _morphedNormals.Length);
        for (int t = 0; t < targets.Length && t < weights.Length; t++)
        {
            float w = weights[t];
            if (w == 0f || !float.IsFinite(w)) continue;
            var dp = targets[t].PositionDeltas;
            for (int v = 0; v < n; v++) _morphedPositions[v] += dp[v] * w;
            var dn = targets[t].NormalDeltas;
            if (dn.Length == _morphedNormals.Length)
                for (int v = 0; v < dn.Length; v++) _morphedNormals[v] += dn[v] * w;
        }
        if (_morphedNormals.Length > 0)
            for (int v = 0; v < _morphedNormals.Length; v++)
                if (_morphedNormals[v].LengthSquared() > 0) _morphedNormals[v] = Vector3.Normalize(_morphedNormals[v]);
        return (_morphedPositions, _morphedNormals);
    }

    private Matrix4x4 Weighted(int bone, float weight, int boneCount)
        => weight == 0f || (uint)bone >= (uint)boneCount ? default : _skin[bone] * weight;

    internal override void Collect(DrawList list, Camera camera)
    {
        var mesh = Mesh;
        if (IsMissing(mesh) || mesh!.Indices.Length == 0) return;
        if (!MayBeVisible(list, mesh)) return;
        if (mesh.IsSkinned && Bones.Length > 0 && !mesh.HasMorphTargets && CanSkinOnDevice(mesh))
        {
            CollectWithPalette(list, mesh);
            return;
        }
        var drawn = mesh;
        bool changed = false;
        if (Posed(mesh))
        {
            if (_posed is null || _posed.VertexCount != mesh.VertexCount)
            {
                _posed = new Mesh
                {
                    Name = mesh.Name + " (posed)",
                    Positions = new Vector3[mesh.VertexCount],
                    Normals = new Vector3[mesh.Normals.Length],
                    Uvs = mesh.Uvs,
                    Colors = mesh.Colors,
                    Indices = mesh.Indices,
                    SubMeshes = mesh.SubMeshes,
                };
                _posedFrame = -1;
            }
            // Several cameras in one frame share one pose.
            if (_posedFrame != GameTime.FrameCount)
            {
                Pose(mesh, _posed.Positions, _posed.Normals);
                _posedFrame = GameTime.FrameCount;
                changed = true;
            }
            drawn = _posed;
        }
        var model = Transform.LocalToWorld;
        var subs = drawn.SubMeshes;
        if (subs.Length == 0)
        {
            list.Add(this, drawn, 0, drawn.Indices.Length, model, SlotMaterial(0), changed);
            return;
        }
        for (int i = 0; i < subs.Length; i++)
            list.Add(this, drawn, subs[i].IndexStart, subs[i].IndexCount, model, SlotMaterial(i), changed);
    }

    /// <summary>Whether the camera may see the mesh as posed this frame (the bind pose without bones).</summary>
    private bool MayBeVisible(DrawList list, Mesh mesh)
    {
        if (_poseBounds is null || !ReferenceEquals(_poseBounds.Mesh, mesh))
        {
            _poseBounds = new PoseBounds(mesh);
            _boundsFrame = -1;
        }
        // Morph offsets can move vertices past any box kept for the bones.
        if (mesh.HasMorphTargets) return true;
        bool posed = mesh.IsSkinned && Bones.Length > 0;
        if (posed && _poseBounds.Unbounded) return true;
        // Several cameras in one frame share one box.
        if (_boundsFrame != GameTime.FrameCount)
        {
            (_boundsMin, _boundsMax) = posed ? _poseBounds.Posed(Bones, Transform.WorldToLocal) : _poseBounds.Bind;
            _boundsFrame = GameTime.FrameCount;
        }
        return list.MayBeVisible(_boundsMin, _boundsMax, Transform.LocalToWorld);
    }

    /// <summary>The device poses the mesh when it takes that many bones and every material's shader skins.</summary>
    private bool CanSkinOnDevice(Mesh mesh)
    {
        int bones = Math.Min(Bones.Length, mesh.BindPoses.Length);
        if (bones == 0 || bones > RenderPipeline.Device.MaxSkinningBones) return false;
        int slots = Math.Max(1, mesh.SubMeshes.Length);
        for (int i = 0; i < slots; i++)
            if (SlotMaterial(i)?.Shader is not { CanSkin: true }) return false;
        return true;
    }

    private void CollectWithPalette(DrawList list, Mesh mesh)
    {
        var binds = mesh.BindPoses;
        int boneCount = Math.Min(Bones.Length, binds.Length);
        if (_palette.Length != binds.Length)
        {
            _palette = new Matrix4x4[binds.Length];
            _paletteFrame = -1;
        }
        // Several cameras in one frame share one palette.
        if (_paletteFrame != GameTime.FrameCount)
        {
            var toLocal = Transform.WorldToLocal;
            var bones = Bones;
            for (int b = 0; b < _palette.Length; b++)
                _palette[b] = b >= boneCount || IsMissing(bones[b]) ? Matrix4x4.Identity : binds[b] * bones[b].LocalToWorld * toLocal;
            _paletteFrame = GameTime.FrameCount;
        }
        var model = Transform.LocalToWorld;
        var subs = mesh.SubMeshes;
        if (subs.Length == 0)
        {
            list.Add(this, mesh, 0, mesh.Indices.Length, model, SlotMaterial(0), false);
            list.SetLastBonePalette(_palette);
            return;
        }
        for (int i = 0; i < subs.Length; i++)
        {
            list.Add(this, mesh, subs[i].IndexStart, subs[i].IndexCount, model, SlotMaterial(i), false);
            list.SetLastBonePalette(_palette);
        }
    }

    protected override void OnDestroyed()
    {
        if (_posed is not null) DestroyNow(_posed);
        _posed = null;
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        Bones = Array.ConvertAll(((SkinnedMeshRenderer)source).Bones, b => map.Remap(b)!);
        _posed = null;
        _skin = [];
        _posedFrame = -1;
        _palette = [];
        _paletteFrame = -1;
        _poseBounds = null;
        _boundsFrame = -1;
        var weights = ((SkinnedMeshRenderer)source).MorphWeights;
        _weightsMesh = Mesh;
        _morphWeights = (float[])weights.Clone();
        _morphedPositions = [];
        _morphedNormals = [];
    }
}
