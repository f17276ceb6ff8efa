using System.Numerics;

namespace Quillmere.Engine.Assets;

/// <summary>
/// One morph target ("blend shape"): per-vertex offsets that, times the target's weight, are added
/// to the positions (and normals, when given) before skinning.
/// </summary>
public sealed record MorphTarget(string Name, Vector3[] PositionDeltas, Vector3[] NormalDeltas);

/// <summary>One index range of a mesh drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Vertex and index data of a model. Per-vertex arrays are either empty or as long as
/// <see cref="Positions"/>. Skinned meshes carry four bone indices and weights per vertex and one
/// bind pose (inverse bind matrix) per bone of their skeleton.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    /// <summary>Vertex colours, RGBA in 0..1.</summary>
    public Vector4[] Colors { get; set; } = [];
    /// <summary>Triangle list, three indices per triangle.</summary>
    public int[] Indices { get; set; } = [];
    /// <summary>Four bone indices per vertex, into the skeleton's bone list.</summary>
    public Int4[] BoneIndices { get; set; } = [];
    /// <summary>Four bone weights per vertex, summing to 1.</summary>
    public Vector4[] BoneWeights { get; set; } = [];
    public Matrix4x4[] BindPoses { get; set; } = [];
    public SubMesh[] SubMeshes { get; set; } = [];
    /// <summary>Name of the skeleton asset a skinned mesh is bound to; empty for static meshes.</summary>
    public string SkeletonName { get; set; } = string.Empty;

    /// <summary>Most morph targets one mesh may have; each costs a pass over the vertices per frame.</summary>
    public const int MaxMorphTargets = 32;

    public MorphTarget[] MorphTargets { get; set; } = [];
    /// <summary>The weights the targets have when nothing animates them (one per target, or none for all 0).</summary>
    public float[] DefaultMorphWeights { get; set; } = [];

    public bool HasMorphTargets => MorphTargets.Length > 0;

    public bool IsSkinned => BoneWeights.Length > 0;
    public int VertexCount => Positions.Length;

    /// <summary>Axis-aligned bounds of the positions (zero for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Positions[0], max = Positions[0];
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }

    /// <summary>Checks the array lengths and index ranges; returns the first problem or null.</summary>
    public string? Validate()
    {
        int n = Positions.Length;
        if (Normals.Length is not 0 && Normals.Length != n) return "normals count differs from positions";
        if (Uvs.Length is not 0 && Uvs.Length != n) return "uv count differs from positions";
        if (Colors.Length is not 0 && Colors.Length != n) return "colour count differs from positions";
        if (BoneWeights.Length != BoneIndices.Length) return "bone weights and bone indices differ in count";
        if (BoneWeights.Length is not 0 && BoneWeights.Length != n) return "bone weight count differs from positions";
        if (Indices.Length % 3 != 0) return "index count is not a multiple of 3";
        foreach (int i in Indices)
            if ((uint)i >= (uint)n) return $"index {i} is outside the {n} vertices";
        foreach (var s in SubMeshes)
            if (s.IndexStart < 0 || s.IndexCount < 0 || (long)s.IndexStart + s.IndexCount > Indices.Length)
                return $"submesh {s.IndexStart}+{s.IndexCount} is outside the {Indices.Length} indices";
        if (MorphTargets.Length > MaxMorphTargets) return $"{MorphTargets.Length} morph targets, more than the {MaxMorphTargets} a mesh may have";
        foreach (var t in MorphTargets)
        {
            if (t.PositionDeltas.Length != n) return $"morph target '{t.Name}' has {t.PositionDeltas.Length} position offsets for {n} vertices";
            if (t.NormalDeltas.Length is not 0 && t.NormalDeltas.Length != n) return $"morph target '{t.Name}' has {t.NormalDeltas.Length} normal offsets for {n} vertices";
            if (!t.PositionDeltas.All(Finite) || !t.NormalDeltas.All(Finite)) return $"morph target '{t.Name}' has offsets that are not finite numbers";
        }
        if (DefaultMorphWeights.Length is not 0 && DefaultMorphWeights.Length != MorphTargets.Length)
            return $"{DefaultMorphWeights.Length} default morph weights for {MorphTargets.Length} targets";
        if (!DefaultMorphWeights.All(float.IsFinite)) return "default morph weights that are not finite numbers";
        if (BindPoses.Length > 0)
            foreach (var b in BoneIndices)
                if (!InRange(b.X) || !InRange(b.Y) || !InRange(b.Z) || !InRange(b.W))
                    return $"bone index {b} is outside the {BindPoses.Length} bind poses";
        return null;
    }

    private bool InRange(int bone) => (uint)bone < (uint)BindPoses.Length;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnDestroyed()
    {
        Positions = []; Normals = []; Uvs = []; Colors = []; Indices = [];
        BoneIndices = []; BoneWeights = []; BindPoses = []; SubMeshes = [];
        MorphTargets = []; DefaultMorphWeights = [];
    }
}

/// <summary>Four signed integers (bone indices of one vertex).</summary>
public readonly record struct Int4(int X, int Y, int Z, int W);
