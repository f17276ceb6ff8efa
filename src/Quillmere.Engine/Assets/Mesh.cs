using System.Numerics;

namespace Quillmere.Engine.Assets;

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
        if (BindPoses.Length > 0)
            foreach (var b in BoneIndices)
                if (!InRange(b.X) || !InRange(b.Y) || !InRange(b.Z) || !InRange(b.W))
                    return $"bone index {b} is outside the {BindPoses.Length} bind poses";
        return null;
    }

    private bool InRange(int bone) => (uint)bone < (uint)BindPoses.Length;

    protected override void OnDestroyed()
    {
        Positions = []; Normals = []; Uvs = []; Colors = []; Indices = [];
        BoneIndices = []; BoneWeights = []; BindPoses = []; SubMeshes = [];
    }
}

/// <summary>Four signed integers (bone indices of one vertex).</summary>
public readonly record struct Int4(int X, int Y, int Z, int W);
