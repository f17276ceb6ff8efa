using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's placement; submesh i uses material slot i (the last slot for the
/// rest). Cameras that cannot see the mesh's bounds skip it.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private bool _reportedNoMaterial;
    private Mesh? _boundsOf;
    private Vector3 _min, _max;

    public Mesh? Mesh { get; set; }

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
            list.Add(this, mesh, 0, mesh.Indices.Length, model, SlotMaterial(0), false);
            return;
        }
        for (int i = 0; i < subs.Length; i++)
            list.Add(this, mesh, subs[i].IndexStart, subs[i].IndexCount, model, SlotMaterial(i), false);
    }
}
