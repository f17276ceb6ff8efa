using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's placement; submesh i uses material slot i (the last slot for the
/// rest). Cameras that cannot see the mesh's bounds skip it.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // A copy is not part of the original's merged mesh.
        _batched = null;
    }

    private bool _reportedNoMaterial;
    private Mesh? _boundsOf;
    private Vector3 _min, _max;

    public Mesh? Mesh { get; set; }

    /// <summary>The merged mesh (and its part number) that may draw each submesh instead; null when none does.</summary>
    private (StaticBatch Batch, int Member)[]? _batched;

    internal bool IsBatched => _batched is not null;

    internal void JoinBatch(int part, StaticBatch batch, int member)
    {
        int parts = Math.Max(1, Mesh?.SubMeshes.Length ?? 1);
        _batched ??= new (StaticBatch, int)[parts];
        if (part < _batched.Length) _batched[part] = (batch, member);
    }

    internal void LeaveBatch(StaticBatch batch)
    {
        if (_batched is null) return;
        bool any = false;
        for (int i = 0; i < _batched.Length; i++)
        {
            if (ReferenceEquals(_batched[i].Batch, batch)) _batched[i] = default;
            any |= _batched[i].Batch is not null;
        }
        if (!any) _batched = null;
    }

    private bool DrawnByBatch(int part) =>
        _batched is { } b && part < b.Length && b[part].Batch is { } batch && batch.Covers(b[part].Member);

    internal override void Collect(DrawList list, Camera camera)
    {
        var mesh = Mesh;
        if (IsMissing(mesh) || mesh!.Indices.Length == 0) return;
        var model = Transform.LocalToWorld;
        if (!ReferenceEquals(_boundsOf, mesh))
        {
            // Bounds are worked out once per mesh; meshes that change shape belong to other renderers.
            (_min, _max) = mesh.Bounds;
            _boundsOf = mesh;
        }
        if (!list.MayBeVisible(_min, _max, model)) return;
        if (SharedMaterials.Length == 0 && !_reportedNoMaterial)
        {
            _reportedNoMaterial = true;
            EngineLog.Warning("Renderer '{0}' has no material; drawing it with the error shader.", SceneObject.Name);
        }
        var subs = mesh.SubMeshes;
        if (subs.Length == 0)
        {
            if (!DrawnByBatch(0)) list.Add(this, mesh, 0, mesh.Indices.Length, model, SlotMaterial(0), false);
            return;
        }
        for (int i = 0; i < subs.Length; i++)
            if (!DrawnByBatch(i)) list.Add(this, mesh, subs[i].IndexStart, subs[i].IndexCount, model, SlotMaterial(i), false);
    }
}
