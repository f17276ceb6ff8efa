using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Lua;
using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>
/// The image loader control the UI toolkit creates: external images come from asset bundles
/// through the bundle manager and stay in a process-wide cache by URL. The cache holds the
/// textures themselves, which belong to their bundles: nothing here destroys or unloads one.
/// </summary>
[LuaExport]
public class GLoaderEx : GLoader
{
    /// <summary>Told the end of an external load that reaches the control.</summary>
    public delegate void ExternalLoaded(bool isSuccess, string url);

    // Each client caches the textures its own loaders loaded.
    private static Dictionary<string, Texture> sTextureCache => ShellHost.Current.LoaderTextures;

    public ExternalLoaded? externalLoaded { get; set; }

    /// <summary>Textures cached so far, by URL.</summary>
    [LuaHidden]
    public static IReadOnlyDictionary<string, Texture> CachedTextures => sTextureCache;

    public static void ClearCache() => sTextureCache.Clear();

    protected override void LoadExternal()
    {
        string requested = url ?? "";
        if (sTextureCache.TryGetValue(requested, out var cached))
        {
            __InternalLoadExternal(cached);
            return;
        }
        var (bundleName, assetName) = BundleAddress.Parse(requested);
        // Textures under "textures" are packed one bundle per folder, named by the folder path.
        if (bundleName.StartsWith("textures", StringComparison.Ordinal))
            bundleName = bundleName[..Math.Max(0, bundleName.Length - assetName.Length - 1)];
        var manager = LuaHelper.GetResManager();
        if (manager is null)
        {
            __InternalLoadExternal(null);
            return;
        }
        manager.LoadAsset<Texture>(requested, bundleName, [assetName], (uri, _, objects) =>
        {
            var tex = objects is { Length: > 0 } ? objects[0] as Texture : null;
            if (tex is not null && !EngineObject.IsMissing(tex)) sTextureCache.TryAdd(uri, tex);
            else tex = null;
            if (isDisposed || !string.Equals(url, uri, StringComparison.Ordinal)) return;
            __InternalLoadExternal(tex);
        }, null, false);
    }

    protected override void FreeExternal(NTexture texture) => texture.Dispose();

    /// <summary>Shows a texture (success) or the failure sign (null) and reports the outcome.</summary>
    [LuaHidden]
    public void __InternalLoadExternal(Texture? tex)
    {
        bool ok = tex is not null;
        if (tex is not null) onExternalLoadSuccess(new NTexture(tex) { destroyMethod = DestroyMethod.None });
        else onExternalLoadFailed();
        externalLoaded?.Invoke(ok, url ?? "");
    }
}
