using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.UI.Text;

namespace Quillmere.UI;

/// <summary>A picture or component of a package, by name.</summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner, string name, NTexture? texture, Rect? scale9, ComponentDef? component)
    {
        this.owner = owner;
        this.name = name;
        this.texture = texture;
        this.scale9Grid = scale9;
        Component = component;
    }

    public UIPackage owner { get; }
    public string name { get; }
    /// <summary>The picture; null for a component.</summary>
    public NTexture? texture { get; }
    public Rect? scale9Grid { get; }
    internal ComponentDef? Component { get; }
    public string url => UIPackage.URL_PREFIX + owner.name + "/" + name;
}

public delegate void CreateObjectCallback(GObject? result);

/// <summary>
/// A UI package held by the toolkit: a description plus its pictures, added from the bundle that
/// holds both and known by name and id. Objects are made from a package's components by <see cref="CreateObject"/>. Each host's UI
/// (<see cref="UIContext"/>) holds its own table of packages.
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";

    /// <summary>The packages one host's UI holds, by name and by id.</summary>
    internal sealed class Table
    {
        public readonly Dictionary<string, UIPackage> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, UIPackage> ById = new(StringComparer.Ordinal);
        public int NextId;
    }

    private static Dictionary<string, UIPackage> ByName => UIContext.Current.Packages.ByName;
    private static Dictionary<string, UIPackage> ById => UIContext.Current.Packages.ById;

    private readonly Dictionary<string, PackageItem> _items = new(StringComparer.Ordinal);

    private UIPackage(string id, PackageDescription description, object? source)
    {
        this.id = id;
        Description = description;
        Source = source;
    }

    public string id { get; }
    public string name => Description.Name;
    public PackageDescription Description { get; }
    /// <summary>What the package was added from (its bundle), or null.</summary>
    public object? Source { get; }
    public IReadOnlyCollection<PackageItem> Items => _items.Values;

    /// <summary>
    /// Adds the package a bundle holds (its package description asset and the atlas textures it
    /// names). A package of the same name already held is returned as it is. A bundle without a
    /// usable description throws <see cref="UIPackageException"/>.
    /// </summary>
    public static UIPackage AddPackage(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        UiPackageData? data = null;
        foreach (var e in bundle.Entries)
            if (e.Kind == AssetKind.UiPackage) { data = bundle.LoadAsset<UiPackageData>(e.Name); break; }
        if (data is null) throw new UIPackageException("", $"bundle '{bundle.BundleName}' holds no UI package (or it is damaged)");
        return AddPackage(data, name => bundle.LoadAsset<Texture>(name), bundle);
    }

    /// <summary>Adds a package from its built description; <paramref name="textures"/> finds the atlas textures it names.</summary>
    public static UIPackage AddPackage(UiPackageData data, Func<string, Texture?> textures, object? source = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ByName.TryGetValue(data.PackageName, out var held)) return held;
        var description = PackageDescription.Parse(data.Description, data.PackageName);
        if (ByName.TryGetValue(description.Name, out held)) return held;
        var pkg = new UIPackage("p" + (++UIContext.Current.Packages.NextId), description, source);
        foreach (var img in description.Images.Values)
        {
            var tex = textures(img.Atlas!.ToLowerInvariant())
                ?? throw new UIPackageException("images." + img.Name, $"its texture '{img.Atlas}' is not in the package's bundle");
            var region = img.Region ?? new Rect(0, 0, tex.Width, tex.Height);
            if (region.XMax > tex.Width || region.YMax > tex.Height) throw new UIPackageException("images." + img.Name + ".rect", $"lies outside its {tex.Width}x{tex.Height} texture");
            pkg._items[img.Name] = new PackageItem(pkg, img.Name, new NTexture(tex, region) { destroyMethod = DestroyMethod.None }, img.Scale9, null);
        }
        foreach (var c in description.Components.Values) pkg._items[c.Name] = new PackageItem(pkg, c.Name, null, null, c);
        foreach (var (face, path) in description.Fonts) Fonts.Register(face, path);
        ByName[pkg.name] = pkg;
        ById[pkg.id] = pkg;
        return pkg;
    }

    public static UIPackage? GetByName(string name) => ByName.GetValueOrDefault(name);

    public static UIPackage? GetById(string id) => ById.GetValueOrDefault(id);

    /// <summary>Removes a package by name or id; a package the toolkit does not hold is an error.</summary>
    public static void RemovePackage(string nameOrId)
    {
        if (!ByName.TryGetValue(nameOrId, out var pkg) && !ById.TryGetValue(nameOrId, out pkg))
            throw new ArgumentException($"UI package '{nameOrId}' is not loaded.", nameof(nameOrId));
        ByName.Remove(pkg.name);
        ById.Remove(pkg.id);
    }

    public static void RemoveAllPackages()
    {
        ByName.Clear();
        ById.Clear();
    }

    public static IReadOnlyCollection<UIPackage> Held => ByName.Values;

    public PackageItem? GetItem(string itemName) => _items.GetValueOrDefault(itemName);

    /// <summary>The item of a "ui://package/item" address among the held packages, or null.</summary>
    public static PackageItem? GetItemByURL(string url)
    {
        if (!url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return null;
        int slash = url.IndexOf('/', URL_PREFIX.Length);
        if (slash < 0) return null;
        return GetByName(url[URL_PREFIX.Length..slash])?.GetItem(url[(slash + 1)..]);
    }

    /// <summary>Makes component <paramref name="resName"/> of package <paramref name="pkgName"/>; null (logged) when either is unknown.</summary>
    public static GObject? CreateObject(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName);
        if (pkg is null)
        {
            EngineLog.Warning("UI package '{0}' is not loaded; cannot create '{1}'.", pkgName, resName);
            return null;
        }
        return pkg.CreateObject(resName);
    }

    public GObject? CreateObject(string resName)
    {
        if (GetItem(resName)?.Component is not { } def)
        {
            EngineLog.Warning("UI package '{0}' has no component '{1}'.", name, resName);
            return null;
        }
        return ObjectBuilder.Build(this, def);
    }

    public static GObject? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        if (item?.Component is null)
        {
            EngineLog.Warning("No UI component at '{0}'.", url);
            return null;
        }
        return ObjectBuilder.Build(item.owner, item.Component);
    }

    /// <summary>Makes the component at the start of the next frame and hands it to the callback (null when it could not be made).</summary>
    public static void CreateObjectAsync(string pkgName, string resName, CreateObjectCallback? callback)
    {
        MainThread.Post(() =>
        {
            var obj = CreateObject(pkgName, resName);
            try { callback?.Invoke(obj); }
            catch (Exception e) { EngineLog.Exception(e, "UI object creation callback"); }
        });
    }
}
