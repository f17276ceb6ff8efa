using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quillmere.Lua.Generator;

/// <summary>One callable form of a method or constructor, with the Lua-visible parameters.</summary>
internal sealed class Callable
{
    public Callable(IMethodSymbol method, List<(IParameterSymbol Symbol, TypeInfo Type)> parameters, TypeInfo returns)
    {
        Method = method;
        Parameters = parameters;
        Returns = returns;
    }

    public IMethodSymbol Method { get; }
    public List<(IParameterSymbol Symbol, TypeInfo Type)> Parameters { get; }
    public TypeInfo Returns { get; }

    public IEnumerable<(IParameterSymbol Symbol, TypeInfo Type)> Visible => Parameters.Where(p => p.Symbol.RefKind != RefKind.Out);

    public bool HasParams => Parameters.Count > 0 && Parameters[Parameters.Count - 1].Symbol.IsParams;

    public int FixedCount => Visible.Count() - (HasParams ? 1 : 0);

    public int RequiredCount => Visible.Count(p => !p.Symbol.IsOptional && !p.Symbol.IsParams);

    public int ResultCount => (Returns.Kind == Kind.Void ? 0 : 1) + Parameters.Count(p => p.Symbol.RefKind == RefKind.Out || p.Symbol.RefKind == RefKind.Ref);

    public string Signature => "(" + string.Join(", ", Visible.Select(p => (p.Symbol.IsParams ? "..." : "") + p.Type.LuaName)) + ")";
}

internal sealed class PropertyModel
{
    public PropertyModel(string name, bool isStatic, TypeInfo type, bool canRead, bool canWrite, bool isConst, bool isPlainStorage)
    {
        IsPlainStorage = isPlainStorage;
        Name = name;
        IsStatic = isStatic;
        Type = type;
        CanRead = canRead;
        CanWrite = canWrite;
        IsConst = isConst;
    }

    public string Name { get; }
    public bool IsStatic { get; }
    public TypeInfo Type { get; }
    public bool CanRead { get; }
    public bool CanWrite { get; }
    public bool IsConst { get; }

    /// <summary>A field or an auto-property: reading or writing it runs no code, so it can never call back into Lua.</summary>
    public bool IsPlainStorage { get; }
}

internal sealed class EventModel
{
    public EventModel(string name, bool isStatic, TypeInfo type)
    {
        Name = name;
        IsStatic = isStatic;
        Type = type;
    }

    public string Name { get; }
    public bool IsStatic { get; }
    public TypeInfo Type { get; }
}

/// <summary>Which members of a class also get a direct form called through LuaJIT's FFI.</summary>
internal enum FastPath
{
    None,
    /// <summary>Readable numeric properties and fields only.</summary>
    Getters,
    /// <summary>Every numeric member.</summary>
    All,
}

internal sealed class ClassModel
{
    public ClassModel(INamedTypeSymbol type, string luaName, FastPath fast)
    {
        Fast = fast == FastPath.All;
        FastGetters = fast != FastPath.None;
        Type = type;
        LuaName = luaName;
        TypeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
    }

    public INamedTypeSymbol Type { get; }
    public string LuaName { get; }

    /// <summary>Numeric members also get a direct form called through LuaJIT's FFI.</summary>
    public bool Fast { get; }

    /// <summary>Numeric property and field reads get the direct form (implied by <see cref="Fast"/>).</summary>
    public bool FastGetters { get; }
    public string TypeName { get; }
    public List<Callable> Constructors { get; } = new();
    public Dictionary<string, List<Callable>> StaticMethods { get; } = new();
    public Dictionary<string, List<Callable>> InstanceMethods { get; } = new();
    public List<PropertyModel> Properties { get; } = new();
    public List<EventModel> Events { get; } = new();
}
