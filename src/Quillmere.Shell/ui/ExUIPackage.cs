using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.Lua;
using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>
/// Reference counts of UI packages by name: a package is loaded from its bundle and handed to the
/// UI toolkit on first use and leaves the toolkit when its last user lets go. Object creation is
/// forwarded to the toolkit's factory.
/// </summary>
[LuaExport]
public static class ExUIPackage
{
    private static readonly Dictionary<string, int> _packageRefs = new(StringComparer.Ordinal);

    /// <summary>The bundle that holds a package: the UI folder and the name, both lower-cased.</summary>
    [LuaHidden]
    public static string BundleNameOf(string fileName) => AppConst.UIDir.ToLowerInvariant() + fileName.ToLowerInvariant();

    /// <summary>The stored count, 0 for a name not in the table.</summary>
    [LuaHidden]
    public static int RefCount(string pkgName) => _packageRefs.GetValueOrDefault(pkgName);

    internal static void Retain(string pkgName)
    {
        _packageRefs.TryAdd(pkgName, 0);
        _packageRefs[pkgName]++;
    }

    /// <summary>True when the last reference is gone.</summary>
    internal static bool Release(string pkgName)
    {
        if (!_packageRefs.TryGetValue(pkgName, out var count)) return false;
        count--;
        if (count > 0)
        {
            _packageRefs[pkgName] = count;
            return false;
        }
        _packageRefs[pkgName] = 0;
        return true;
    }

    private static void ReportMissing(string fileName) => EngineLog.Error("ab包：" + fileName + "不存在，请检查！");

    /// <summary>Hands a bundle to the toolkit; false (with the reason logged) when it holds no usable package.</summary>
    private static bool AddToToolkit(Bundle bundle)
    {
        try
        {
            UIPackage.AddPackage(bundle);
            return true;
        }
        catch (UIPackageException e)
        {
            EngineLog.Warning("UI package bundle '{0}' is damaged: {1}", bundle.BundleName, e.Message);
            return false;
        }
    }

    /// <summary>Adds a package (loading its bundle on first use) and counts one more user.</summary>
    public static void AddPackage(string fileName)
    {
        if (RefCount(fileName) > 0)
        {
            Retain(fileName);
            return;
        }
        Retain(fileName);
        var bundle = BundleAddress.LoadFromFile(BundleNameOf(fileName), fromPackage: false);
        if (bundle is not null && AddToToolkit(bundle)) return;
        Release(fileName);
        ReportMissing(fileName);
    }

    /// <summary>Loads the package's bundle through the bundle manager; every successful completion counts one user. <paramref name="func"/> gets the name either way.</summary>
    public static void AddPackageAsync(string fileName, LuaFunction? func)
    {
        string bundleName = BundleNameOf(fileName);
        var manager = LuaHelper.GetResManager();
        if (manager is null)
        {
            // Without the bundle manager no bundle can arrive: the same report as a missing bundle.
            ReportMissing(fileName);
            CallBack(func, fileName);
            return;
        }
        manager.LoadAsset<UiPackageData>(bundleName, bundleName, [], (_, bundle, _) =>
        {
            if (bundle is not null && !EngineObject.IsMissing(bundle) && !bundle.IsUnloaded && AddToToolkit(bundle)) Retain(fileName);
            else ReportMissing(fileName);
            CallBack(func, fileName);
        }, null, false);
    }

    private static void CallBack(LuaFunction? func, string fileName)
    {
        if (func is null || !func.IsAlive) return;
        func.TryCall(fileName);
    }

    /// <summary>Gives up one reference; the package leaves the toolkit at zero.</summary>
    public static void RemovePackage(string pkgName, bool allowDestroyingAssets = true)
    {
        if (Release(pkgName) && UIPackage.GetByName(pkgName) is not null) UIPackage.RemovePackage(pkgName);
    }

    /// <summary>Removes every package still held and empties the table.</summary>
    public static void ClearPackageRefs()
    {
        foreach (var name in _packageRefs.Keys)
            if (UIPackage.GetByName(name) is not null) UIPackage.RemovePackage(name);
        _packageRefs.Clear();
    }

    public static bool IsLoaded(string pkgName) => UIPackage.GetByName(pkgName) is not null;

    /// <summary>Component <paramref name="resName"/> of package <paramref name="pkgName"/>, made by the toolkit's factory; null when either is unknown.</summary>
    public static GObject? CreateObject(string pkgName, string resName) => UIPackage.CreateObject(pkgName, resName);

    /// <summary>Starts the toolkit's asynchronous creation; the callback receives the created object (null when it could not be made).</summary>
    public static void CreateObjectAsync(string pkgName, string resName, CreateObjectCallback? callback)
        => UIPackage.CreateObjectAsync(pkgName, resName, callback);
}
