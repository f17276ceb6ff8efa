using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>Reference counts of UI packages by name; a package stays held until its last user lets go.</summary>
public static class ExUIPackage
{
    private static readonly Dictionary<string, int> _packageRefs = new(StringComparer.Ordinal);

    /// <summary>The stored count, 0 for a name not in the table.</summary>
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

    public static bool IsLoaded(string pkgName) => UIPackage.GetByName(pkgName) is not null;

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
}
