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

    protected override void OnDestroyed() => SceneData = string.Empty;
}

/// <summary>A streamed scene: the scene data a scene load builds from.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string sceneData) => SceneData = sceneData ?? throw new ArgumentNullException(nameof(sceneData));

    public string SceneData { get; private set; }

    protected override void OnDestroyed() => SceneData = string.Empty;
}
