using System.Reflection;

namespace Quillmere.Engine;

/// <summary>
/// Builds components by type name for scene and template data. Types are registered one by one
/// or by assembly; a name is the type's simple name or its full name.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<Component>> Factories = new();

    static ComponentRegistry() => RegisterAssembly(typeof(ComponentRegistry).Assembly);

    public static void Register<T>(string? name = null) where T : Component, new()
        => Register(typeof(T), static () => new T(), name);

    /// <summary>Registers a type with its factory under its simple and full names (and an extra name when given).</summary>
    public static void Register(Type type, Func<Component> factory, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that data can create.", nameof(type));
        lock (Lock)
        {
            Factories[type] = factory;
            ByName[type.Name] = type;
            if (type.FullName is { } full) ByName[full] = type;
            if (name is not null) ByName[name] = type;
        }
    }

    /// <summary>Registers every public, concrete component type with a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
            var ctor = t.GetConstructor(Type.EmptyTypes);
            if (ctor is null) continue;
            Register(t, () => (Component)ctor.Invoke(null));
        }
    }

    public static bool TryGetType(string name, out Type type)
    {
        lock (Lock) return ByName.TryGetValue(name, out type!);
    }

    public static Component Create(string typeName)
    {
        if (!TryGetType(typeName, out var type))
            throw new KeyNotFoundException($"unknown component type '{typeName}'");
        return Create(type);
    }

    public static Component Create(Type type)
    {
        Func<Component>? factory;
        lock (Lock) Factories.TryGetValue(type, out factory);
        if (factory is not null) return factory();
        if (type.GetConstructor(Type.EmptyTypes) is { } ctor && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform))
            return (Component)ctor.Invoke(null);
        throw new ArgumentException($"{type.FullName} cannot be created as a component (it needs a public parameterless constructor).");
    }
}
