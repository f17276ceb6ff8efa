namespace Quillmere.Lua;

/// <summary>Exports a class, struct or enum to scripts as a global class table of its own name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>The global name; the type's own name when null.</summary>
    public string? Name { get; set; }

    /// <summary>
    /// Calls members whose parameters and results are only numbers, booleans, enums and math values
    /// through LuaJIT's FFI (a direct native call the compiler can inline into traces). Only for
    /// classes whose such members never call back into Lua (no script callbacks, no events).
    /// </summary>
    public bool FastCalls { get; set; }

    /// <summary>
    /// As <see cref="FastCalls"/> for reading numeric and math-valued properties and fields only;
    /// methods and setters keep the ordinary path. For classes whose getters never call back into
    /// Lua but whose methods or setters may (for example by running behaviour hooks).
    /// </summary>
    public bool FastGetters { get; set; }
}

/// <summary>
/// Exports a type of another assembly (for example a platform class of the engine) from the
/// assembly carrying this attribute; its wrappers are generated into this assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    public string? Name { get; set; }

    /// <summary>As <see cref="LuaExportAttribute.FastCalls"/>.</summary>
    public bool FastCalls { get; set; }

    /// <summary>As <see cref="LuaExportAttribute.FastGetters"/>.</summary>
    public bool FastGetters { get; set; }
}

/// <summary>Keeps a public member out of the generated wrappers.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute;
