namespace Quillmere.Engine.Assets;

/// <summary>
/// A scene-object tree kept as scene data, ready to be cloned into live scene objects. Asset
/// references inside it are bundle addresses that are resolved when it is instantiated.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string sceneData) => SceneData = sceneData ?? throw new ArgumentNullException(nameof(sceneData));

    /// <summary>The tree in the engine's scene data format (JSON).</summary>
    public string SceneData { get; private set; }

    /// <summary>Every asset address ("bundle:asset") the tree refers to, for loading them ahead of a clone.</summary>
    public string[] References { get; set; } = [];

    private SceneObject? _root;

    /// <summary>
    /// The tree as a dormant scene object (built on first use, on the main thread): what loads
    /// of the scene-object type hand out and what clones are made from.
    /// </summary>
    public SceneObject GetRoot()
    {
        if (!IsMissing(_root)) return _root!;
        var doc = SceneReader.Parse(SceneData, string.IsNullOrEmpty(BundleName) ? Name : BundleName + ":" + Name);
        if (doc.Objects.Count == 0) throw new SceneDataException($"{doc.Source}: the template holds no object");
        var roots = SceneBuilder.Build(doc, asTemplates: true);
        for (int i = 1; i < roots.Count; i++) DestroyNow(roots[i]);
        return _root = roots[0];
    }

    internal bool HasRoot => !IsMissing(_root);

    protected override void OnDestroyed()
    {
        SceneData = string.Empty;
        if (_root is not null) DestroyNow(_root);
        _root = null;
    }
}

/// <summary>A streamed scene: the scene data a scene load builds from.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string sceneData) => SceneData = sceneData ?? throw new ArgumentNullException(nameof(sceneData));

    public string SceneData { get; private set; }

    protected override void OnDestroyed() => SceneData = string.Empty;
}
