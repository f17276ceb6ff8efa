using Quillmere.Engine;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>
/// How the shell names and finds bundles: asset URIs split into bundle and asset names, where a
/// bundle's file is (the writable data folder's copy first, then the packaged one), and loading a
/// bundle at once. The shell's own classes use this; the script-facing <see cref="Util"/> forwards here.
/// </summary>
internal static class BundleAddress
{
    public const char AssetMark = '@';
    public const char SubAssetMark = '$';

    /// <summary>
    /// Splits an asset URI (lower-cased) into the bundle name (the text before the last
    /// <paramref name="mark"/>, else before the last <paramref name="subMark"/>, else all of it;
    /// a mark at position 0 does not count), the asset name (the last path element, mark part
    /// included, a web "?ver=" cut off) and the sub-asset name (after the last sub-mark).
    /// </summary>
    public static (string Bundle, string Asset, string SubAsset) Parse(string uri, char mark, char subMark)
    {
        ArgumentNullException.ThrowIfNull(uri);
        string u = uri.ToLowerInvariant();
        int m = u.LastIndexOf(mark);
        int s = u.LastIndexOf(subMark);
        int p = u.LastIndexOf('/');
        string bundleName = m > 0 ? u[..m] : s > 0 ? u[..s] : u;
        if (p >= u.Length - 1) return (bundleName, string.Empty, string.Empty);
        string assetName = p <= 0 ? u : u[(p + 1)..];
        string subAssetName = string.Empty;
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
        return (bundleName, assetName, subAssetName);
    }

    /// <summary>The bundle and asset name of a URI, parsed with "@" and "$" (the sub-asset dropped).</summary>
    public static (string Bundle, string Asset) Parse(string uri)
    {
        var (bundle, asset, _) = Parse(uri, AssetMark, SubAssetMark);
        return (bundle, asset);
    }

    /// <summary>The writable data folder's copy of a bundle, which replaces the packaged one.</summary>
    public static string WritablePath(string bundleName) => AppEnvironment.PersistentDataPath + "/StreamingAssets/" + bundleName;

    public static string PackagedPath(string bundleName) => AppEnvironment.StreamingAssetsPath + "/" + bundleName;

    /// <summary>Where the asynchronous load reads a bundle: a web name as it is, else the writable copy when present, else the packaged file.</summary>
    public static string FileUri(string bundleName)
    {
        if (bundleName.Contains("http", StringComparison.Ordinal)) return bundleName;
        string path = WritablePath(bundleName);
        return File.Exists(path) ? path : PackagedPath(bundleName);
    }

    /// <summary>
    /// Loads a bundle at once from the writable data folder (unless <paramref name="fromPackage"/>) or
    /// the packaged folder, without entering it in the manager's table. A bundle of that name that is
    /// already loaded is returned as it is: the engine holds one copy per name.
    /// </summary>
    public static Bundle? LoadFromFile(string bundleName, bool fromPackage)
    {
        if (Bundle.FindLoaded(bundleName) is { } loaded) return loaded;
        string path = WritablePath(bundleName);
        if (fromPackage || !File.Exists(path)) path = PackagedPath(bundleName);
        return Bundle.LoadFromFile(path);
    }
}
