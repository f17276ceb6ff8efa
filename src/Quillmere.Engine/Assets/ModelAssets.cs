namespace Quillmere.Engine.Assets;

/// <summary>
/// The assets a model object shows: its mesh, one material per submesh and, for a skinned mesh,
/// its skeleton. Plain data set from object templates; the rendering backend draws from it.
/// </summary>
public sealed class ModelAssets : Component
{
    public Mesh? Mesh { get; set; }
    public Material[] Materials { get; set; } = [];
    public Skeleton? Skeleton { get; set; }

    protected override void OnCloned(Component source, CloneMap map) => Materials = (Material[])Materials.Clone();
}
