namespace Quillmere.UI;

/// <summary>
/// A UI package held by the toolkit: a description and its resources, known by name. The
/// toolkit keeps one process-wide table of held packages.
/// </summary>
public sealed class UIPackage
{
    private static readonly Dictionary<string, UIPackage> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UIPackage> ById = new(StringComparer.Ordinal);

    private UIPackage(string id, string name, object? source)
    {
        Id = id;
        Name = name;
        Source = source;
    }

    public string Id { get; }

    public string Name { get; }

    /// <summary>What the package was added from (its bundle), or null.</summary>
    public object? Source { get; }

    /// <summary>Adds a package; adding a name already held returns the held package.</summary>
    public static UIPackage AddPackage(string name, object? source = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ByName.TryGetValue(name, out var held)) return held;
        var pkg = new UIPackage(Guid.NewGuid().ToString("N"), name, source);
        ByName[name] = pkg;
        ById[pkg.Id] = pkg;
        return pkg;
    }

    public static UIPackage? GetByName(string name) => ByName.GetValueOrDefault(name);

    public static UIPackage? GetById(string id) => ById.GetValueOrDefault(id);

    /// <summary>Removes a package by name or id; a package the toolkit does not hold is an error.</summary>
    public static void RemovePackage(string nameOrId)
    {
        if (!ByName.TryGetValue(nameOrId, out var pkg) && !ById.TryGetValue(nameOrId, out pkg))
            throw new ArgumentException($"UI package '{nameOrId}' is not loaded.", nameof(nameOrId));
        ByName.Remove(pkg.Name);
        ById.Remove(pkg.Id);
    }

    public static void RemoveAllPackages()
    {
        ByName.Clear();
        ById.Clear();
    }

    public static IReadOnlyCollection<UIPackage> Held => ByName.Values;
}
