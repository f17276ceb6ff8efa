using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Bounds of a skinned mesh that follow its pose. Each bone keeps the box, in its own space, of
/// the vertices it moves; a posed vertex is a weighted mix of those vertices carried by their
/// bones, so it lies inside the union of the bones' carried boxes. Built once per mesh.
/// </summary>
internal sealed class PoseBounds
{
    private readonly Vector3[] _boneMin;
    private readonly Vector3[] _boneMax;
    private readonly bool[] _boneUsed;
    private readonly Vector3 _bindMin, _bindMax;

    /// <summary>Some vertex's weights sum to less than one: its pose is pulled towards the object's origin.</summary>
    private readonly bool _reachesOrigin;

    /// <summary>Some vertex's weights sum to more than one: no box follows it, so the mesh is never culled.</summary>
    public bool Unbounded { get; }

    public Mesh Mesh { get; }

    /// <summary>The box of the unposed vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bind => (_bindMin, _bindMax);

    public PoseBounds(Mesh mesh)
    {
        Mesh = mesh;
        var binds = mesh.BindPoses;
        _boneMin = new Vector3[binds.Length];
        _boneMax = new Vector3[binds.Length];
        _boneUsed = new bool[binds.Length];
        (_bindMin, _bindMax) = mesh.Bounds;
        var positions = mesh.Positions;
        var indices = mesh.BoneIndices;
        var weights = mesh.BoneWeights;
        int skinned = Math.Min(positions.Length, Math.Min(indices.Length, weights.Length));
        if (skinned < positions.Length) Unbounded = true;
        for (int v = 0; v < skinned; v++)
        {
            var bi = indices[v];
            var bw = weights[v];
            float sum = 0;
            sum += Add(bi.X, bw.X, positions[v]);
            sum += Add(bi.Y, bw.Y, positions[v]);
            sum += Add(bi.Z, bw.Z, positions[v]);
            sum += Add(bi.W, bw.W, positions[v]);
            if (sum < 0.999f) _reachesOrigin = true;
            else if (sum > 1.001f) Unbounded = true;
        }
    }

    private float Add(int bone, float weight, Vector3 position)
    {
        if (weight == 0f) return 0f;
        if (weight < 0f || (uint)bone >= (uint)_boneUsed.Length)
        {
            // Out-of-range bones draw nothing on one path and the bind pose on the other; a
            // negative weight pushes the vertex outside the mix. Neither is bounded here.
            return float.PositiveInfinity;
        }
        var p = Vector3.Transform(position, Mesh.BindPoses[bone]);
        if (!_boneUsed[bone])
        {
            _boneUsed[bone] = true;
            _boneMin[bone] = _boneMax[bone] = p;
        }
        else
        {
            _boneMin[bone] = Vector3.Min(_boneMin[bone], p);
            _boneMax[bone] = Vector3.Max(_boneMax[bone], p);
        }
        return weight;
    }

    /// <summary>
    /// The posed mesh's box in the space of <paramref name="toLocal"/> (the renderer's object).
    /// Bones that are missing or beyond <paramref name="bones"/> leave their vertices in the bind
    /// pose (or, on the CPU path, at the origin), so both are taken in.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Posed(Transform[] bones, in Matrix4x4 toLocal)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        bool unposed = false;
        for (int b = 0; b < _boneUsed.Length; b++)
        {
            if (!_boneUsed[b]) continue;
            if (b >= bones.Length || EngineObject.IsMissing(bones[b]))
            {
                unposed = true;
                continue;
            }
            var (bmin, bmax) = Carry(_boneMin[b], _boneMax[b], bones[b].LocalToWorld * toLocal);
            min = Vector3.Min(min, bmin);
            max = Vector3.Max(max, bmax);
        }
        if (unposed)
        {
            min = Vector3.Min(min, _bindMin);
            max = Vector3.Max(max, _bindMax);
        }
        if (unposed || _reachesOrigin || min.X > max.X)
        {
            min = Vector3.Min(min, Vector3.Zero);
            max = Vector3.Max(max, Vector3.Zero);
        }
        return (min, max);
    }

    /// <summary>The box around a box placed by an affine matrix (centre moved, half-size through the absolute linear part).</summary>
    private static (Vector3 Min, Vector3 Max) Carry(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, m);
        var half = (max - min) * 0.5f;
        var extent = new Vector3(
            (MathF.Abs(half.X * m.M11) + MathF.Abs(half.Y * m.M21)) + MathF.Abs(half.Z * m.M31),
            (MathF.Abs(half.X * m.M12) + MathF.Abs(half.Y * m.M22)) + MathF.Abs(half.Z * m.M32),
            (MathF.Abs(half.X * m.M13) + MathF.Abs(half.Y * m.M23)) + MathF.Abs(half.Z * m.M33));
        return (centre - extent, centre + extent);
    }
}
