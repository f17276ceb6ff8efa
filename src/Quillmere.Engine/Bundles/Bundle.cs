using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>
/// A loaded bundle. Its assets are decoded on first request and cached, so every request for
/// one asset yields the same object until the bundle is unloaded. The engine keeps one bundle per
/// name: loading a bundle whose name is already loaded is refused.
/// Asset loads may run on pool threads; loading, unloading and the registry are main-thread
/// operations, guarded so that a pool-thread read racing an unload fails cleanly.
/// </summary>
public sealed partial class Bundle : EngineObject
{
    private readonly BundleRegistry _registry;
    private BundleFile _file;
    private readonly object _cacheLock = new();
    private readonly Dictionary<BundleEntry, Asset> _cache = new(ReferenceEqualityComparer.Instance);
    private volatile bool _unloaded;
    private int _holds;

    private Bundle(BundleFile file, BundleRegistry registry)
    {
        _file = file;
        _registry = registry;
        Name = file.BundleName;
    }

    public string BundleName => _file.BundleName;
    public string ContentHash => _file.ContentHash;
    public string Location => _file.Location;
    public bool IsStreamedScene => _file.IsStreamedScene;
    /// <summary>Dependencies recorded in the file (the complete list, as built).</summary>
    public IReadOnlyList<string> Dependencies => _file.Dependencies;
    public bool IsUnloaded => _unloaded;

    /// <summary>How many owners keep the bundle open besides whoever loaded it (see <see cref="Hold"/>).</summary>
    public int HoldCount
    {
        get { lock (_cacheLock) return _holds; }
    }

    /// <summary>
    /// Keeps the bundle open for an owner that serves its assets for as long as it lives (the
    /// sound manager's effect bundles): while any hold is left, <see cref="Unload"/> leaves the
    /// bundle open and its assets alive, so a release by whoever else counts the bundle cannot
    /// pull them away. Refused on a bundle that is already unloaded.
    /// </summary>
    public void Hold()
    {
        lock (_cacheLock)
        {
            if (_unloaded) throw new InvalidOperationException($"Bundle '{BundleName}' is unloaded and cannot be held.");
            _holds++;
        }
    }

    /// <summary>Gives one hold back; the bundle stays open until an <see cref="Unload"/> without holds.</summary>
    public void ReleaseHold()
    {
        lock (_cacheLock)
        {
            if (_holds == 0) throw new InvalidOperationException($"Bundle '{BundleName}' is not held.");
            _holds--;
        }
    }

    // ----- the owner's count -----

    /// <summary>
    /// Whether the bundle's owner (the shell's bundle manager) counts it: from
    /// <see cref="StartCounting"/> until <see cref="StopCounting"/> or the unload. The registry is
    /// the one table of loaded bundles; this marks the part of it the owner answers for, and the
    /// owner keeps no table of its own. Main thread only.
    /// </summary>
    public bool IsCounted { get; private set; }

    /// <summary>
    /// The owner's reference count: requests served and holds taken, less releases. It may fall
    /// below 0 when releases outrun requests; it is 0 while the bundle is not counted.
    /// </summary>
    public int ReferenceCount
    {
        get => _referenceCount;
        set
        {
            if (!IsCounted) throw new InvalidOperationException($"Bundle '{BundleName}' is not counted.");
            _referenceCount = value;
        }
    }

    private int _referenceCount;

    /// <summary>Enters the bundle in its owner's count at 0; refused when it is unloaded or counted already.</summary>
    public void StartCounting()
    {
        if (_unloaded) throw new InvalidOperationException($"Bundle '{BundleName}' is unloaded and cannot be counted.");
        if (IsCounted) throw new InvalidOperationException($"Bundle '{BundleName}' is counted already.");
        IsCounted = true;
        _referenceCount = 0;
    }

    /// <summary>Takes the bundle out of its owner's count (before the owner unloads it, or when a hold keeps it open).</summary>
    public void StopCounting()
    {
        IsCounted = false;
        _referenceCount = 0;
    }

    /// <summary>Names of every asset, in table order.</summary>
    public string[] GetAllAssetNames() => _file.Entries.Select(e => e.Name).Distinct(StringComparer.Ordinal).ToArray();

    public IReadOnlyList<BundleEntry> Entries => _file.Entries;

    public bool Contains(string assetName) => _file.Find(assetName).Count > 0;

    // ----- registry -----

    /// <summary>Every loaded bundle.</summary>
    public static IReadOnlyList<Bundle> GetLoaded() => EngineHost.Current.Bundles.All();

    public static Bundle? FindLoaded(string bundleName) => EngineHost.Current.Bundles.Find(bundleName);

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAll(bool destroyLoadedObjects) => EngineHost.Current.Bundles.UnloadAll(destroyLoadedObjects);

    // ----- synchronous loads -----

    /// <summary>Opens a bundle file; null (and an error in the log naming the file and the reason) when it cannot be used.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        BundleFile file;
        try
        {
            file = BundleFile.Open(path);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            ReportOpenFailure(path, e);
            return null;
        }
        return Register(file);
    }

    /// <summary>Opens a bundle from bytes in memory (a download); <paramref name="location"/> names it in messages.</summary>
    public static Bundle? LoadFromMemory(byte[] bytes, string location)
    {
        BundleFile file;
        try
        {
            file = BundleFile.Open(bytes, location);
        }
        catch (BundleFormatException e)
        {
            ReportOpenFailure(location, e);
            return null;
        }
        return Register(file);
    }

    internal static void ReportOpenFailure(string location, Exception e)
    {
        string reason = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
        BundleLog.Error($"Failed to load bundle '{location}': {reason}");
    }

    /// <summary>Enters an opened file in the registry; refuses (and closes it) when its name is taken.</summary>
    internal static Bundle? Register(BundleFile file) => EngineHost.Current.Bundles.Register(file, static (f, r) => new Bundle(f, r));

    /// <summary>
    /// The first asset of that name whose type fits <typeparamref name="T"/>; null when there is
    /// none or it cannot be read (the reason is logged).
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName, Type type)
    {
        var entry = FindEntry(assetName, type);
        return entry is null ? null : Materialize(LoadEntry(entry), type);
    }

    /// <summary>Every asset whose type fits <typeparamref name="T"/>, in table order; unreadable ones are skipped.</summary>
    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public object[] LoadAllAssets(Type type)
    {
        var result = new List<object>();
        foreach (var e in _file.Entries)
            if (Fits(e.Kind, type) && Materialize(LoadEntry(e), type) is { } obj) result.Add(obj);
        return result.ToArray();
    }

    internal BundleEntry? FindEntry(string assetName, Type type)
    {
        foreach (var e in _file.Find(assetName))
            if (Fits(e.Kind, type)) return e;
        return null;
    }

    internal IEnumerable<BundleEntry> EntriesOf(Type type) => _file.Entries.Where(e => Fits(e.Kind, type));

    /// <summary>Whether an asset of <paramref name="kind"/> can be handed out as <paramref name="type"/>.</summary>
    internal static bool Fits(AssetKind kind, Type type) => type.IsAssignableFrom(AssetCodec.TypeOf(kind)) || TemplateMaterializer.Fits(kind, type);

    /// <summary>The object a load hands out: templates become their scene object where the type allows it.</summary>
    internal static object? Materialize(Asset? asset, Type type)
    {
        if (asset is null) return null;
        if (asset is ObjectTemplate && TemplateMaterializer.Fits(AssetKind.ObjectTemplate, type)) return TemplateMaterializer.Materialize(asset, type);
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>
    /// The asset of that name and type when it can be handed out without reading: decoded before
    /// (and still cached), or not in the bundle at all (then <paramref name="asset"/> is null).
    /// False when it still has to be read and decoded. Main thread only (a template becomes its
    /// scene object here).
    /// </summary>
    public bool TryGetDecoded(string assetName, Type type, out object? asset)
    {
        asset = null;
        var entry = FindEntry(assetName, type);
        if (entry is null) return true;
        if (!TryGetCached(entry, out var cached)) return false;
        asset = Materialize(cached, type);
        return true;
    }

    /// <summary>Every asset whose type fits, when all of them are decoded already (see <see cref="TryGetDecoded"/>).</summary>
    public bool TryGetAllDecoded(Type type, out object[] assets)
    {
        assets = [];
        var result = new List<object>();
        foreach (var e in EntriesOf(type))
        {
            if (!TryGetCached(e, out var cached)) return false;
            if (Materialize(cached, type) is { } obj) result.Add(obj);
        }
        assets = result.ToArray();
        return true;
    }

    private bool TryGetCached(BundleEntry entry, out Asset cached)
    {
        lock (_cacheLock)
        {
            if (!_unloaded && _cache.TryGetValue(entry, out cached!) && !IsMissing(cached)) return true;
        }
        cached = null!;
        return false;
    }

    /// <summary>
    /// Decodes one entry (or returns the cached object), then brings in the assets it refers to.
    /// Safe on pool threads. Null when the bundle was unloaded or the payload is damaged.
    /// </summary>
    internal Asset? LoadEntry(BundleEntry entry)
    {
        if (TryGetCached(entry, out var cached)) return cached;
        if (_unloaded) return null;
        return DecodeEntry(entry, ReadEntry(entry));
    }

    /// <summary>The entry's payload, checked; null when the bundle was unloaded or it cannot be read (the reason is logged).</summary>
    internal byte[]? ReadEntry(BundleEntry entry)
    {
        if (_unloaded) return null;
        try
        {
            return _file.ReadPayload(entry);
        }
        catch (BundleFormatException e)
        {
            if (!_unloaded) BundleLog.Error($"Failed to load asset '{entry.Name}' from bundle '{Location}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Turns a payload read by <see cref="ReadEntry"/> into its asset, caches it and brings in what
    /// it refers to; an entry decoded meanwhile by another load is handed out as it is. Safe on
    /// pool threads.
    /// </summary>
    internal Asset? DecodeEntry(BundleEntry entry, byte[]? payload)
    {
        if (payload is null) return null;
        if (TryGetCached(entry, out var earlier)) return earlier;
        Asset decoded;
        try
        {
            decoded = AssetCodec.Decode(entry.Kind, entry.Name, payload);
        }
        catch (BundleFormatException e)
        {
            if (!_unloaded) BundleLog.Error($"Failed to load asset '{entry.Name}' from bundle '{Location}': {e.Message}");
            return null;
        }
        decoded.BundleName = BundleName;
        lock (_cacheLock)
        {
            if (_unloaded) return null;
            if (_cache.TryGetValue(entry, out var raced) && !IsMissing(raced)) return raced;
            _cache[entry] = decoded;
        }
        if (decoded is Shader shader) ShaderLibrary.Register(shader);
        ResolveReferences(decoded);
        return decoded;
    }

    /// <summary>Fills in textures of materials and loads what a template names, from this or other loaded bundles.</summary>
    private void ResolveReferences(Asset asset)
    {
        switch (asset)
        {
            case Material m:
                foreach (var (property, address) in m.TextureAddresses)
                    m.SetTexture(property, ResolveAddress(address, typeof(Texture)) as Texture);
                break;
            case ObjectTemplate t:
                foreach (var address in t.References) ResolveAddress(address, typeof(Asset));
                break;
        }
    }

    /// <summary>Loads the asset at "bundle:asset" ("asset" alone means this bundle); null when absent.</summary>
    public Asset? ResolveAddress(string address, Type type)
    {
        var (bundleName, assetName) = AssetAddress.Split(address);
        var bundle = bundleName.Length == 0 || bundleName == BundleName ? this : _registry.Find(bundleName);
        if (bundle is null)
        {
            BundleLog.Warning($"Bundle '{BundleName}' refers to '{address}', but bundle '{bundleName}' is not loaded");
            return null;
        }
        var entry = bundle.FindEntry(assetName, type);
        if (entry is null)
        {
            BundleLog.Warning($"Bundle '{BundleName}' refers to '{address}', which bundle '{bundle.BundleName}' does not hold");
            return null;
        }
        return bundle.LoadEntry(entry);
    }

    /// <summary>
    /// Closes the bundle and leaves the registry. With <paramref name="destroyLoadedObjects"/>
    /// every asset loaded from it is destroyed too; without, those assets stay usable. A held
    /// bundle (<see cref="Hold"/>) stays open, in the registry, with its assets: the caller's
    /// part in it ends, and a later load of that name finds it loaded.
    /// </summary>
    public void Unload(bool destroyLoadedObjects)
    {
        Asset[] loaded;
        lock (_cacheLock)
        {
            if (_unloaded || _holds > 0) return;
            _unloaded = true;
            loaded = _cache.Values.ToArray();
            _cache.Clear();
        }
        _registry.Remove(this);
        StopCounting();
        _file.Dispose();
        if (destroyLoadedObjects)
            foreach (var a in loaded) a.DestroyAsset();
        IsDestroyed = true;
    }
}

public sealed partial class Bundle
{
    /// <summary>
    /// Resolves {"asset": ...} values of scene data: "bundle:asset" in a loaded bundle; a plain
    /// path "a/b/c" means asset "c" of bundle "a/b/c".
    /// </summary>
    public static object? ResolveForSceneData(string address, Type type)
    {
        string bundleName, assetName;
        if (address.Contains(':')) (bundleName, assetName) = AssetAddress.Split(address);
        else (bundleName, assetName) = (address.ToLowerInvariant(), address[(address.LastIndexOf('/') + 1)..]);
        var bundle = FindLoaded(bundleName);
        // The built-in resource pack is there from the start, so scenes read before any bundle may use it.
        if (bundle is null && bundleName == BuiltinResources.PackName) return BuiltinResources.Load(assetName, type);
        if (bundle is null)
        {
            BundleLog.Warning($"Asset '{address}' cannot be resolved: bundle '{bundleName}' is not loaded");
            return null;
        }
        return bundle.LoadAsset(assetName, type);
    }
}

/// <summary>Asset addresses as bundles store them: "bundle/name:asset".</summary>
public static class AssetAddress
{
    public static string Join(string bundleName, string assetName) => bundleName + ":" + assetName;

    public static (string BundleName, string AssetName) Split(string address)
    {
        int colon = address.LastIndexOf(':');
        return colon < 0 ? (string.Empty, address) : (address[..colon], address[(colon + 1)..]);
    }
}
