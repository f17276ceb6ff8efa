namespace Quillmere.Engine.Bundles;

/// <summary>
/// A host's loaded bundles, one per name: the one table of them. The shell's bundle manager keeps
/// its reference counts on the bundles themselves (<see cref="Bundle.ReferenceCount"/>). Entered
/// and left on the host's thread; looked up from pool threads too (asset reads resolving
/// references), hence the lock.
/// </summary>
public sealed class BundleRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Bundle> _loaded = new(StringComparer.Ordinal);

    public IReadOnlyList<Bundle> All()
    {
        lock (_lock) return _loaded.Values.ToArray();
    }

    public Bundle? Find(string bundleName)
    {
        lock (_lock) return _loaded.GetValueOrDefault(bundleName);
    }

    public int Count
    {
        get { lock (_lock) return _loaded.Count; }
    }

    /// <summary>The bundles their owner counts (<see cref="Bundle.IsCounted"/>), by name.</summary>
    public IReadOnlyList<Bundle> Counted()
    {
        lock (_lock) return _loaded.Values.Where(b => b.IsCounted).ToArray();
    }

    /// <summary>How many bundles their owner counts.</summary>
    public int CountedCount
    {
        get
        {
            lock (_lock) return _loaded.Values.Count(b => b.IsCounted);
        }
    }

    public void UnloadAll(bool destroyLoadedObjects)
    {
        foreach (var b in All()) b.Unload(destroyLoadedObjects);
    }

    /// <summary>Enters an opened file; refuses (and closes it) when its name is taken.</summary>
    internal Bundle? Register(BundleFile file, Func<BundleFile, BundleRegistry, Bundle> make)
    {
        lock (_lock)
        {
            if (_loaded.TryGetValue(file.BundleName, out var existing))
            {
                file.Dispose();
                BundleLog.Error($"Failed to load bundle '{file.Location}': a bundle named '{file.BundleName}' is already loaded (from '{existing.Location}')");
                return null;
            }
            var bundle = make(file, this);
            _loaded.Add(file.BundleName, bundle);
            return bundle;
        }
    }

    internal void Remove(Bundle bundle)
    {
        lock (_lock)
        {
            if (_loaded.TryGetValue(bundle.BundleName, out var current) && ReferenceEquals(current, bundle))
                _loaded.Remove(bundle.BundleName);
        }
    }
}
