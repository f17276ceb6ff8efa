namespace Quillmere.Engine.Assets;

/// <summary>
/// Base of every asset a bundle yields. Assets are plain data: the rendering and audio backends
/// attach their own GPU or device state through <see cref="BackendData"/> without the asset
/// classes knowing about it.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Name of the bundle the asset was loaded from; empty for assets made in code.</summary>
    public string BundleName { get; internal set; } = string.Empty;

    /// <summary>Backend-owned state (an uploaded texture, a compiled program...). Released on destroy.</summary>
    public IDisposable? BackendData { get; set; }

    /// <summary>Assets have no frame-deferred teardown: destroying one frees it at once.</summary>
    private protected override void RequestDestroy(bool immediate) => DestroyAsset();

    internal void DestroyAsset()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var data = BackendData;
        BackendData = null;
        data?.Dispose();
        OnDestroyed();
    }

    /// <summary>Frees the backend's state so the backend makes it again from the asset's new content.</summary>
    internal void DropBackendData()
    {
        var data = BackendData;
        BackendData = null;
        data?.Dispose();
    }

    /// <summary>Lets an asset drop large buffers when destroyed.</summary>
    protected virtual void OnDestroyed() { }
}
