using Quillmere.Engine;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>Asset URIs, bundle file locations and the built-in resource folder.</summary>
public static partial class Util
{
    public const char AssetMark = '@';
    public const char SubAssetMark = '$';

    /// <summary>
    /// Splits an asset URI (lower-cased) into the bundle name (the text before the last
    /// <paramref name="mark"/>, else before the last <paramref name="subMark"/>, else all of it;
    /// a mark at position 0 does not count), the asset name (the last path element, mark part
    /// included, a web "?ver=" cut off) and the sub-asset name (after the last sub-mark).
    /// </summary>
    public static void ParseBundleAssetURI(string uri, char mark, char subMark, out string bundleName, out string assetName, out string subAssetName)
    {
        ArgumentNullException.ThrowIfNull(uri);
        string u = uri.ToLowerInvariant();
        int m = u.LastIndexOf(mark);
        int s = u.LastIndexOf(subMark);
        int p = u.LastIndexOf('/');
        bundleName = m > 0 ? u[..m] : s > 0 ? u[..s] : u;
        subAssetName = string.Empty;
        if (p < u.Length - 1)
        {
            assetName = p <= 0 ? u : u[(p + 1)..];
            if (u.Contains("http", StringComparison.Ordinal))
            {
                int k = assetName.IndexOf("?ver=", StringComparison.OrdinalIgnoreCase);
                if (k > 0) assetName = assetName[..k];
            }
            if (s > 0)
            {
                // A sub-mark that only occurs in an earlier path element leaves the asset name whole.
                int k2 = assetName.LastIndexOf(subMark);
                if (k2 >= 0)
                {
                    subAssetName = assetName[(k2 + 1)..];
                    assetName = assetName[..k2];
                }
            }
            return;
        }
        assetName = string.Empty;
    }

    /// <summary>The bundle and asset name of a URI; always parses with "@" and "$" and drops the sub-asset.</summary>
    public static void ParseBundleAssetURI(string uri, out string bundleName, out string assetName, char mark = AssetMark)
        => ParseBundleAssetURI(uri, AssetMark, SubAssetMark, out bundleName, out assetName, out _);

    /// <summary>The writable data folder's copy of a bundle, which replaces the packaged one.</summary>
    public static string WritableBundlePath(string bundleName) => AppEnvironment.PersistentDataPath + "/StreamingAssets/" + bundleName;

    public static string PackagedBundlePath(string bundleName) => AppEnvironment.StreamingAssetsPath + "/" + bundleName;

    /// <summary>Where the asynchronous load reads a bundle: a web name as it is, else the writable copy when present, else the packaged file.</summary>
    public static string GetABFileURI(string bundleName)
    {
        if (bundleName.Contains("http", StringComparison.Ordinal)) return bundleName;
        string path = WritableBundlePath(bundleName);
        return File.Exists(path) ? path : PackagedBundlePath(bundleName);
    }

    /// <summary>
    /// Loads a bundle synchronously from the writable data folder (unless <paramref name="fromPkg"/>)
    /// or the packaged folder. The bundle is not entered in the manager's table. When a bundle
    /// of that name is already loaded, that bundle is returned: the engine holds one copy per name.
    /// </summary>
    public static Bundle? LoadABFromFile(string bundleName, bool fromPkg)
    {
        if (Bundle.FindLoaded(bundleName) is { } loaded) return loaded;
        string path = WritableBundlePath(bundleName);
        if (fromPkg || !File.Exists(path)) path = PackagedBundlePath(bundleName);
        return Bundle.LoadFromFile(path);
    }

    /// <summary>The asset of type T at a path in the built-in resource folder, or null. <paramref name="withExt"/> and <paramref name="resRoot"/> take no part in the lookup.</summary>
    public static T? LoadAsset<T>(string uri, string withExt = "", string resRoot = "_Game/BundleResources") where T : class
        => BuiltinResources.Load<T>(uri);

    /// <summary>Every asset of type T at a path (or in a folder) of the built-in resource folder.</summary>
    public static T[] LoadAllAsset<T>(string uri, string withExt = "", string resRoot = "_Game/BundleResources") where T : class
        => BuiltinResources.LoadAll<T>(uri);

    /// <summary>Clones through the bundle manager's clone with a path (the animation setup is carried over).</summary>
    public static SceneObject? Instantiate(EngineObject obj, string? path) => LuaHelper.GetResManager()?.Initialize(obj, path);

    /// <summary>Clones through the bundle manager's <see cref="ResourceManager.Copy"/>.</summary>
    public static SceneObject? Copy(EngineObject obj) => ResourceManager.CopyTemplate(obj);
}

public static partial class LuaHelper
{
    /// <summary>The asset bundle manager from the registry.</summary>
    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
}
