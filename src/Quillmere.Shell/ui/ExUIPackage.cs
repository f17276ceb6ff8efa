using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.Lua;
using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>
/// Reference counts of UI packages by name: a package is loaded from its bundle and handed to the
/// UI toolkit on first use and leaves the toolkit when its last user lets go. A package that takes
/// pictures or components from others ("ui://common/Button") adds them with it, each counted as
/// one more user, and gives them back when it leaves. Object creation is forwarded to the
/// toolkit's factory.
/// </summary>
[LuaExport]
public static class ExUIPackage
{
    // The registry's one table per client, kept together so that it moves as one piece.
    private static PackageTable s_table => ShellHost.Current.UiPackages;

    private static Dictionary<string, int> _packageRefs => s_table.Refs;

    private static Dictionary<string, List<string>> _dependencies => s_table.Dependencies;

    /// <summary>Users per package name, and the packages each held package counted for itself.</summary>
    internal sealed class PackageTable
    {
        public readonly Dictionary<string, int> Refs = new(StringComparer.Ordinal);

        // Only the packages actually counted, so giving them back never takes away another user's count.
        public readonly Dictionary<string, List<string>> Dependencies = new(StringComparer.Ordinal);
    }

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

    /// <summary>Hands a bundle to the toolkit; null (with the reason logged) when it holds no usable package.</summary>
    private static UIPackage? AddToToolkit(Bundle bundle)
    {
        try
        {
            return UIPackage.AddPackage(bundle);
        }
        catch (UIPackageException e)
        {
            EngineLog.Warning("UI package bundle '{0}' is damaged: {1}", bundle.BundleName, e.Message);
            return null;
        }
    }

    /// <summary>Adds a package (loading its bundle on first use, with the packages it takes from) and counts one more user.</summary>
    public static void AddPackage(string fileName) => TryAddPackage(fileName);

    /// <summary><see cref="AddPackage"/>; true when one more user was counted.</summary>
    private static bool TryAddPackage(string fileName)
    {
        if (RefCount(fileName) > 0)
        {
            Retain(fileName);
            return true;
        }
        Retain(fileName);
        var bundle = BundleAddress.LoadFromFile(BundleNameOf(fileName), fromPackage: false);
        if (bundle is not null && AddToToolkit(bundle) is { } package)
        {
            // Counted before its dependencies, so a package they refer back to is only counted again.
            var counted = new List<string>();
            foreach (var other in package.Description.ForeignPackages())
                if (TryAddPackage(other)) counted.Add(other);
            if (counted.Count > 0) _dependencies[fileName] = counted;
            return true;
        }
        Release(fileName);
        ReportMissing(fileName);
        return false;
    }

    /// <summary>
    /// Loads the package's bundle through the bundle manager; every successful completion counts one
    /// user. The first one also adds the packages it takes from, the same way. <paramref name="func"/>
    /// gets the name either way, once those are in too.
    /// </summary>
    public static void AddPackageAsync(string fileName, LuaFunction? func) =>
        AddPackageAsync(fileName, _ => CallBack(func, fileName));

    private static void AddPackageAsync(string fileName, Action<bool> done)
    {
        string bundleName = BundleNameOf(fileName);
        var manager = LuaHelper.GetResManager();
        if (manager is null)
        {
            // Without the bundle manager no bundle can arrive: the same report as a missing bundle.
            ReportMissing(fileName);
            done(false);
            return;
        }
        manager.LoadAsset<UiPackageData>(bundleName, bundleName, [], (_, bundle, _) =>
        {
            UIPackage? package = bundle is not null && !EngineObject.IsMissing(bundle) && !bundle.IsUnloaded ? AddToToolkit(bundle) : null;
            if (package is null)
            {
                ReportMissing(fileName);
                done(false);
                return;
            }
            Retain(fileName);
            var others = RefCount(fileName) == 1 ? package.Description.ForeignPackages() : [];
            if (others.Count == 0)
            {
                done(true);
                return;
            }
            var counted = new List<string>();
            _dependencies[fileName] = counted;
            int left = others.Count;
            foreach (var other in others)
                AddPackageAsync(other, ok =>
                {
                    if (ok) counted.Add(other);
                    if (--left == 0) done(true);
                });
        }, null, false);
    }

    private static void CallBack(LuaFunction? func, string fileName)
    {
        if (func is null || !func.IsAlive) return;
        func.TryCall(fileName);
    }

    /// <summary>Gives up one reference; the package leaves the toolkit at zero, and gives back the packages it added.</summary>
    public static void RemovePackage(string pkgName, bool allowDestroyingAssets = true)
    {
        if (!Release(pkgName)) return;
        if (UIPackage.GetByName(pkgName) is not null) UIPackage.RemovePackage(pkgName);
        if (_dependencies.Remove(pkgName, out var counted))
            foreach (var other in counted) RemovePackage(other, allowDestroyingAssets);
    }

    /// <summary>Removes every package still held and empties the table.</summary>
    public static void ClearPackageRefs()
    {
        foreach (var name in _packageRefs.Keys)
            if (UIPackage.GetByName(name) is not null) UIPackage.RemovePackage(name);
        _packageRefs.Clear();
        _dependencies.Clear();
    }

    public static bool IsLoaded(string pkgName) => UIPackage.GetByName(pkgName) is not null;

    /// <summary>
    /// Component <paramref name="resName"/> of package <paramref name="pkgName"/>, made by the toolkit's
    /// factory; null when either is unknown. Raises when the component takes a part from a package
    /// that is not held (its bundle was missing), naming that package.
    /// </summary>
    public static GObject? CreateObject(string pkgName, string resName) => UIPackage.CreateObject(pkgName, resName);

    /// <summary>Starts the toolkit's asynchronous creation; the callback receives the created object (null when it could not be made).</summary>
    public static void CreateObjectAsync(string pkgName, string resName, CreateObjectCallback? callback)
        => UIPackage.CreateObjectAsync(pkgName, resName, callback);
}
