using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>One bundle's line in the manifest.</summary>
public sealed record ManifestEntry(string BundleName, string[] Dependencies, string ContentHash, uint FileCrc);

/// <summary>
/// The list of every bundle of a build, in build order, with each bundle's complete dependency
/// list (indirect dependencies included, dependencies before dependants) and its content hash.
/// Held as the asset "AssetBundleManifest" in the bundle "StreamingAssets".
/// </summary>
public sealed class BundleManifest : Asset
{
    private readonly ManifestEntry[] _entries;
    private readonly Dictionary<string, ManifestEntry> _byName;

    public BundleManifest(IEnumerable<ManifestEntry> entries)
    {
        _entries = entries.ToArray();
        _byName = new Dictionary<string, ManifestEntry>(_entries.Length, StringComparer.Ordinal);
        foreach (var e in _entries)
            if (!_byName.TryAdd(e.BundleName, e))
                throw new ArgumentException($"bundle '{e.BundleName}' is listed twice");
        Name = BundleFormat.ManifestAssetName;
    }

    public IReadOnlyList<ManifestEntry> Entries => _entries;

    /// <summary>Every bundle name, in the manifest's order.</summary>
    public string[] GetAllBundleNames() => Array.ConvertAll(_entries, e => e.BundleName);

    public bool Contains(string bundleName) => _byName.ContainsKey(bundleName);

    /// <summary>The complete dependency list of a bundle (empty for an unknown bundle).</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? (string[])e.Dependencies.Clone() : [];

    /// <summary>The content hash as 32 hex digits; empty for an unknown bundle.</summary>
    public string GetContentHash(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? e.ContentHash : string.Empty;

    /// <summary>CRC-32 of the whole bundle file as built (0 for an unknown bundle).</summary>
    public uint GetFileCrc(string bundleName) => _byName.TryGetValue(bundleName, out var e) ? e.FileCrc : 0;
}
