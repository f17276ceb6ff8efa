/*
 * Turns a Roslyn type symbol into a ClassModel listing the constructors, methods, properties,
 * fields and events that Lua may use. Build walks the type and its bases, most derived first, lets
 * Accessible filter the members, and keeps sets of what it has seen so that a derived declaration
 * wins over a base one. Types go through TypeKinds.Classify, and members with a type that cannot
 * cross are left out. Delegate types met on the way are recorded in two collections supplied by
 * the caller.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quillmere.Lua.Generator;

/// <summary>Reads the public surface of an exported type (its own and inherited members).</summary>
internal sealed class ModelBuilder
{
    private readonly HashSet<string> _delegates;
    private readonly Dictionary<string, TypeInfo> _delegateTypes;

    public ModelBuilder(HashSet<string> delegates, Dictionary<string, TypeInfo> delegateTypes)
    {
        _delegates = delegates;
        _delegateTypes = delegateTypes;
    }

    public ClassModel Build(INamedTypeSymbol type, string luaName, FastPath fast)
    {
        var model = new ClassModel(type, luaName, fast);
        var seenMethods = new HashSet<string>();
        var seenProps = new HashSet<string>();
        var seenEvents = new HashSet<string>();

        // An interface, abstract class or static class cannot be created with new, so it gets no
        // constructors.
        if (type.TypeKind != TypeKind.Interface && !type.IsAbstract && !type.IsStatic)
        {
            foreach (IMethodSymbol ctor in type.InstanceConstructors)
            {
                if (!Accessible(ctor)) continue;
                if (ctor.IsImplicitlyDeclared && type.IsValueType && ctor.Parameters.Length == 0)
                {
                    var c0 = MakeCallable(ctor);
                    if (c0 is not null) model.Constructors.Add(c0);
                    continue;
                }
                var c = MakeCallable(ctor);
                if (c is not null) model.Constructors.Add(c);
            }
        }

        foreach (INamedTypeSymbol level in Levels(type))
        {
            foreach (ISymbol member in level.GetMembers())
            {
                if (!Accessible(member)) continue;
                switch (member)
                {
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                        if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly) break;
                        if (m.IsStatic && m.IsAbstract) break;
                        if (m.Name is "GetHashCode" or "Equals" or "Finalize" or "MemberwiseClone" or "Deconstruct") break;
                        // object.GetType() stays out; a static GetType(name) of an exported class is the class's own.
                        if (m.Name == "GetType" && !m.IsStatic && m.Parameters.Length == 0) break;
                        if (m.IsStatic && level.TypeKind == TypeKind.Interface) break;
                        // An instance method Move(float x, ref float y) gives
                        // i:Move(Nonefloat,Reffloat). The return type is absent, so an override or
                        // a hiding method in a derived class matches the base method, which is
                        // then skipped.
                        string sig = (m.IsStatic ? "s:" : "i:") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";
                        if (!seenMethods.Add(sig)) break;
                        var call = MakeCallable(m);
                        if (call is null) break;
                        var groups = m.IsStatic ? model.StaticMethods : model.InstanceMethods;
                        if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<Callable>();
                        list.Add(call);
                        break;
                    case IPropertySymbol p:
                        if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly) break;
                        if (p.IsStatic && level.TypeKind == TypeKind.Interface) break;
                        // Fields share this set with properties. The name is taken before the type
                        // is classified, so a derived member whose type cannot cross still hides a
                        // base member of the same name.
                        if (!seenProps.Add(p.Name)) break;
                        var pt = TypeKinds.Classify(p.Type);
                        if (pt.Kind == Kind.Unsupported) break;
                        Note(pt);
                        bool canRead = p.GetMethod is { } g && Accessible(g);
                        // Accessors are checked separately, so a public property with a private
                        // setter is read-only for Lua; an init setter counts as none because it
                        // cannot be called after construction.
                        bool canWrite = p.SetMethod is { } s && Accessible(s) && !s.IsInitOnly;
                        if (!canRead && !canWrite) break;
                        bool auto = level.GetMembers().OfType<IFieldSymbol>().Any(f => SymbolEqualityComparer.Default.Equals(f.AssociatedSymbol, p));
                        model.Properties.Add(new PropertyModel(p.Name, p.IsStatic, pt, canRead, canWrite, false, auto));
                        break;
                    case IFieldSymbol f:
                        if (f.IsImplicitlyDeclared || !seenProps.Add(f.Name)) break;
                        var ft = TypeKinds.Classify(f.Type);
                        if (ft.Kind == Kind.Unsupported) break;
                        if (f.Type.IsRefLikeType) break;
                        Note(ft);
                        bool isEnumMember = level.TypeKind == TypeKind.Enum;
                        if (isEnumMember) break;
                        // An instance field of an exported struct is marked read-only, while its
                        // static fields stay writable unless readonly or const. A const counts as
                        // static, and a volatile field does not count as plain storage.
                        model.Properties.Add(new PropertyModel(f.Name, f.IsStatic || f.IsConst, ft, true,
                            !f.IsReadOnly && !f.IsConst && !(type.IsValueType && !f.IsStatic), f.IsConst, !f.IsVolatile));
                        break;
                    case IEventSymbol e:
                        if (!seenEvents.Add(e.Name)) break;
                        var et = TypeKinds.Classify(e.Type);
                        if (et.Kind != Kind.Delegate || e.AddMethod is null || e.RemoveMethod is null) break;
                        Note(et);
                        model.Events.Add(new EventModel(e.Name, e.IsStatic, et));
                        break;
                }
            }
        }
        return model;
    }

    /// <summary>
    /// Yields the most derived type first, which Build's duplicate checks rely on. An interface's
    /// GetMembers omits inherited members, hence AllInterfaces; for classes and structs the walk
    /// stops before object, ValueType or Enum, so the members of those are not exported.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> Levels(INamedTypeSymbol type)
    {
        if (type.TypeKind == TypeKind.Interface)
        {
            yield return type;
            foreach (var i in type.AllInterfaces) yield return i;
            yield break;
        }
        for (INamedTypeSymbol? t = type; t is not null; t = t.BaseType)
        {
            if (t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum) yield break;
            yield return t;
        }
    }

    private bool Accessible(ISymbol s)
    {
        // Implicit constructors pass, so a class that declares none still gets its default
        // constructor.
        if (s.IsImplicitlyDeclared && s is not IMethodSymbol { MethodKind: MethodKind.Constructor }) return false;
        // Compiler-made members read from metadata (a record's "<Clone>$") have no name C# can write.
        // (Accessors and constructors have no such name either, and are wanted.)
        if (!s.CanBeReferencedByName && s is IMethodSymbol { MethodKind: MethodKind.Ordinary } or IPropertySymbol or IFieldSymbol or IEventSymbol) return false;
        foreach (var a in s.GetAttributes())
        {
            string? n = a.AttributeClass?.ToDisplayString();
            if (n is "Quillmere.Lua.LuaHiddenAttribute" or "System.ObsoleteAttribute") return false;
        }
        // Scripts see public members only, also of internal types of this assembly.
        return s.DeclaredAccessibility == Accessibility.Public;
    }

    /// <summary>
    /// Returns null as soon as one parameter or the return type cannot cross, which drops the whole
    /// overload.
    /// </summary>
    private Callable? MakeCallable(IMethodSymbol m)
    {
        var ps = new List<(IParameterSymbol, TypeInfo)>();
        foreach (IParameterSymbol p in m.Parameters)
        {
            if (p.RefKind == RefKind.RefReadOnlyParameter) return null;
            TypeInfo t;
            if (p.IsParams)
            {
                if (p.Type is not IArrayTypeSymbol arr) return null;
                TypeInfo el = TypeKinds.Classify(arr.ElementType);
                if (el.Kind is Kind.Unsupported or Kind.Void) return null;
                // Built by hand rather than by Classify, so a params byte[] is an array of numbers
                // instead of Bytes, and only the element kind is checked.
                t = new TypeInfo(Kind.Array, p.Type, el);
                Note(el);
            }
            else
            {
                t = TypeKinds.Classify(p.Type);
                if (t.Kind is Kind.Unsupported or Kind.Void) return null;
                if ((p.RefKind is RefKind.Ref or RefKind.Out) && t.Kind == Kind.Delegate) return null;
                Note(t);
            }
            ps.Add((p, t));
        }
        // A constructor's ReturnType is void; what Lua receives is the new object, so the
        // containing type is classified.
        TypeInfo r = m.MethodKind == MethodKind.Constructor ? TypeKinds.Classify(m.ContainingType) : TypeKinds.Classify(m.ReturnType);
        if (r.Kind == Kind.Unsupported) return null;
        Note(r);
        return new Callable(m, ps, r);
    }

    private void Note(TypeInfo t)
    {
        // Follows wrappers to their element: Dictionary<string, List<Action>> reaches Action in
        // two steps. Map keys need no visit, because Classify accepts no delegate as a key.
        if (t.Kind == Kind.Delegate && _delegates.Add(t.Name)) _delegateTypes[t.Name] = t;
        if (t.Element is not null) Note(t.Element);
    }
}
