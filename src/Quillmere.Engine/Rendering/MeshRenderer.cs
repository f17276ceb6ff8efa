using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>Draws a mesh at its object's placement; submesh i uses material slot i (the last slot for the rest).</summary>
public sealed class MeshRenderer : Renderer
{
    private bool _reportedNoMaterial;

    public Mesh? Mesh { get; set; }

    internal override void Collect(DrawList list, Camera camera)
    {
        var mesh = Mesh;
        if (IsMissing(mesh) || mesh!.Indices.Length == 0) return;
        var model = Transform.LocalToWorld;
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
