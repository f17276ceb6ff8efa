using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>What a refresh of a rebuilt bundle did.</summary>
public readonly record struct BundleRefresh(string BundleName, bool Changed, int AssetsUpdated, string? Error);

public sealed partial class Bundle
{
    /// <summary>
    /// Development runs: reads the bundle's file again when it was rebuilt (its content hash
    /// differs). Textures, materials and shaders already handed out take the new content in place,
    /// so whatever draws them shows the new version; other assets stay as they are and later
    /// requests decode them from the new file. Main thread only.
    /// </summary>
    public BundleRefresh RefreshFromFile()
    {
        if (_unloaded || !File.Exists(Location)) return new BundleRefresh(BundleName, false, 0, null);
        BundleFile fresh;
        try { fresh = BundleFile.Open(Location); }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            return new BundleRefresh(BundleName, false, 0, e.Message);
        }
        if (fresh.ContentHash == _file.ContentHash || fresh.BundleName != BundleName)
        {
            fresh.Dispose();
            return new BundleRefresh(BundleName, false, 0, fresh.BundleName != BundleName ? $"the file now holds bundle '{fresh.BundleName}'" : null);
        }
        KeyValuePair<BundleEntry, Asset>[] cached;
        lock (_cacheLock)
        {
            cached = _cache.ToArray();
            _cache.Clear();
        }
        var old = _file;
        _file = fresh;
        old.Dispose();
        int updated = 0;
        var materials = new List<Material>();
        foreach (var (entry, asset) in cached)
        {
            if (asset is not (Texture or Material or Shader) || IsMissing(asset)) continue;
            var newEntry = fresh.Find(entry.Name).FirstOrDefault(e => e.Kind == entry.Kind);
            if (newEntry is null) continue;
            Asset decoded;
            try { decoded = AssetCodec.Decode(newEntry.Kind, newEntry.Name, fresh.ReadPayload(newEntry)); }
            catch (BundleFormatException e)
            {
                BundleLog.Error($"Failed to reload asset '{entry.Name}' from bundle '{Location}': {e.Message}");
                continue;
            }
            switch (asset)
            {
                case Texture t when decoded is Texture nt: t.TakeContentOf(nt); break;
                case Shader s when decoded is Shader ns: s.TakeContentOf(ns); break;
                case Material m when decoded is Material nm: m.TakeContentOf(nm); materials.Add(m); break;
                default: continue;
            }
            lock (_cacheLock) _cache[newEntry] = asset;
            updated++;
        }
        foreach (var m in materials) ResolveReferences(m);
        return new BundleRefresh(BundleName, true, updated, null);
    }
}
