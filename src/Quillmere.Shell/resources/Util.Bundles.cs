using Quillmere.Engine;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>Asset URIs, bundle file locations and the built-in resource folder.</summary>
public static partial class Util
{
    public const char AssetMark = BundleAddress.AssetMark;
    public const char SubAssetMark = BundleAddress.SubAssetMark;

    /// <summary>
    /// Splits an asset URI (lower-cased) into the bundle name, the asset name and the sub-asset
    /// name; see <see cref="BundleAddress.Parse(string, char, char)"/>.
    /// </summary>
    public static void ParseBundleAssetURI(string uri, char mark, char subMark, out string bundleName, out string assetName, out string subAssetName)
        => (bundleName, assetName, subAssetName) = BundleAddress.Parse(uri, mark, subMark);

    /// <summary>The bundle and asset name of a URI; always parses with "@" and "$" and drops the sub-asset.</summary>
    public static void ParseBundleAssetURI(string uri, out string bundleName, out string assetName, char mark = AssetMark)
        => (bundleName, assetName) = BundleAddress.Parse(uri);

    /// <summary>The writable data folder's copy of a bundle, which replaces the packaged one.</summary>
    public static string WritableBundlePath(string bundleName) => BundleAddress.WritablePath(bundleName);

    public static string PackagedBundlePath(string bundleName) => BundleAddress.PackagedPath(bundleName);

    /// <summary>Where the asynchronous load reads a bundle: a web name as it is, else the writable copy when present, else the packaged file.</summary>
    public static string GetABFileURI(string bundleName) => BundleAddress.FileUri(bundleName);

    /// <summary>
    /// Loads a bundle synchronously from the writable data folder (unless <paramref name="fromPkg"/>)
    /// or the packaged folder. The bundle is not entered in the manager's table. When a bundle
    /// of that name is already loaded, that bundle is returned: the engine holds one copy per name.
    /// </summary>
    public static Bundle? LoadABFromFile(string bundleName, bool fromPkg) => BundleAddress.LoadFromFile(bundleName, fromPkg);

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
    public static ResourceManager? GetResManager() => ShellHost.Current.Managers.Resources;
}
