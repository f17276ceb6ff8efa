using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Quillmere.Lua.Generator;

/// <summary>
/// Writes what scripts see of the exported classes as plain lines, for the editor annotations and
/// the linter's globals (built from these lines at run time by LuaApiStubs). One line per item,
/// fields separated by tabs:
/// <code>
/// class  LuaName  C#Name           an exported class
/// enum   LuaName  C#Name  A=1,B=2  an exported enum
/// new    params   results          a constructor form
/// static Name     params  results  a static method form
/// method Name     params  results  an instance method form
/// field  Name     type    flags    a property or field (flags: s static, r readable, w writable)
/// event  Name     type    flags    an event (scripts call add_Name and remove_Name)
/// </code>
/// Params are "name:type" joined by ";" ("name?:type" when optional, "...:type" for the rest);
/// results are types joined by ";". Types are LuaLS type texts in which "{o:C#Name}" and
/// "{e:C#Name}" stand for a class or enum that may be exported by another assembly.
/// </summary>
internal static class ApiDescriber
{
    public static void Class(StringBuilder sb, ClassModel m)
    {
        sb.Append("class\t").Append(m.LuaName).Append('\t').Append(TypeKinds.FullName(m.Type)).Append('\n');
        foreach (Callable c in m.Constructors) Form(sb, "new", "New", c);
        foreach (var g in m.StaticMethods.OrderBy(g => g.Key, System.StringComparer.Ordinal))
            foreach (Callable c in g.Value) Form(sb, "static", g.Key, c);
        foreach (var g in m.InstanceMethods.OrderBy(g => g.Key, System.StringComparer.Ordinal))
            foreach (Callable c in g.Value) Form(sb, "method", g.Key, c);
        foreach (PropertyModel p in m.Properties.OrderBy(p => p.Name, System.StringComparer.Ordinal))
        {
            bool writable = p.CanWrite && !(m.Type.IsValueType && !p.IsStatic);
            sb.Append("field\t").Append(p.Name).Append('\t').Append(Type(p.Type)).Append('\t')
              .Append(p.IsStatic ? "s" : "").Append(p.CanRead ? "r" : "").Append(writable ? "w" : "").Append('\n');
        }
        foreach (EventModel e in m.Events.OrderBy(e => e.Name, System.StringComparer.Ordinal))
        {
            if (m.Type.IsValueType && !e.IsStatic) continue;
            sb.Append("event\t").Append(e.Name).Append('\t').Append(Type(e.Type)).Append('\t').Append(e.IsStatic ? "s" : "").Append('\n');
        }
    }

    public static void Enum(StringBuilder sb, INamedTypeSymbol type, string name)
    {
        var values = new List<string>();
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.IsConst || f.ConstantValue is null) continue;
            values.Add(f.Name + "=" + System.Convert.ToDouble(f.ConstantValue, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
        }
        sb.Append("enum\t").Append(name).Append('\t').Append(TypeKinds.FullName(type)).Append('\t').Append(string.Join(",", values)).Append('\n');
    }

    private static void Form(StringBuilder sb, string kind, string name, Callable c)
    {
        var ps = new List<string>();
        foreach (var (symbol, type) in c.Visible)
        {
            if (symbol.IsParams) ps.Add("...:" + Type(type.Element!));
            else ps.Add(symbol.Name + (symbol.IsOptional ? "?" : "") + ":" + Type(type));
        }
        var results = new List<string>();
        if (c.Returns.Kind != Kind.Void) results.Add(Type(c.Returns));
        foreach (var (symbol, type) in c.Parameters)
            if (symbol.RefKind is RefKind.Out or RefKind.Ref) results.Add(Type(type));
        sb.Append(kind).Append('\t').Append(name).Append('\t').Append(string.Join(";", ps)).Append('\t').Append(string.Join(";", results)).Append('\n');
    }

    /// <summary>The LuaLS type text of a value crossing the boundary.</summary>
    public static string Type(TypeInfo t)
    {
        switch (t.Kind)
        {
            case Kind.Number:
                return t.Type.SpecialType is SpecialType.System_Single or SpecialType.System_Double ? "number" : "integer";
            case Kind.Enum: return "{e:" + TypeKinds.FullName((INamedTypeSymbol)t.Type) + "}";
            case Kind.Boolean: return "boolean";
            case Kind.String: return "string";
            case Kind.Bytes: return "Bytes|string";
            case Kind.Vector2: return "Vector2";
            case Kind.Vector3: return "Vector3";
            case Kind.Vector4: return "Vector4";
            case Kind.Quaternion: return "Quaternion";
            case Kind.Color: return "Color";
            case Kind.Function: return "function";
            case Kind.Table: return "table";
            case Kind.Any: return "any";
            case Kind.Delegate: return Delegate(t);
            case Kind.Array:
            case Kind.Sequence:
                string el = Type(t.Element!);
                return (el.Contains("|") || el.StartsWith("fun(") ? "(" + el + ")" : el) + "[]";
            case Kind.Map: return "table<" + Type(t.Key!) + ", " + Type(t.Element!) + ">";
            case Kind.Nullable: return Type(t.Element!) + "?";
            case Kind.Struct:
            case Kind.Object:
                return t.Type is INamedTypeSymbol n ? "{o:" + TypeKinds.FullName(n) + "}" : "any";
        }
        return "any";
    }

    private static string Delegate(TypeInfo t)
    {
        IMethodSymbol? invoke = (t.Type as INamedTypeSymbol)?.DelegateInvokeMethod;
        if (invoke is null) return "function";
        var ps = invoke.Parameters.Select(p => p.Name + ": " + Type(TypeKinds.Classify(p.Type)));
        string r = invoke.ReturnsVoid ? "" : ": " + Type(TypeKinds.Classify(invoke.ReturnType));
        return "fun(" + string.Join(", ", ps) + ")" + r;
    }
}
