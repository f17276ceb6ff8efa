/*
 * Generates the C# source of a factory method that wraps a LuaFunction in a delegate of a given
 * type. Factory first classifies each parameter and the return type through TypeKinds, giving up
 * with null if one cannot cross, and then appends the method line by line. The emitted lambda
 * opens a call, pushes its arguments, runs the function, reads the result and restores the Lua
 * stack top; failures it catches are reported and end in the fallback return.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Quillmere.Lua.Generator;

/// <summary>Writes the delegate factories: a Lua function becomes a delegate that calls it in protected mode.</summary>
internal static class DelegateEmitter
{
    /// <summary>The factory method, or null when the delegate's signature cannot cross (ref/out, unsupported types).</summary>
    public static string? Factory(TypeInfo d, string methodName)
    {
        // Needs a TypeInfo of Kind.Delegate: Classify gives that kind only to types that have an
        // Invoke method.
        var invoke = ((INamedTypeSymbol)d.Type).DelegateInvokeMethod!;
        var ps = new List<(string Name, TypeInfo Type)>();
        int i = 0;
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            if (p.RefKind != RefKind.None) return null;
            TypeInfo t = TypeKinds.Classify(p.Type);
            if (t.Kind is Kind.Unsupported or Kind.Void) return null;
            ps.Add(("__p" + (i++), t));
        }
        TypeInfo r = TypeKinds.Classify(invoke.ReturnType);
        if (r.Kind == Kind.Unsupported) return null;
        bool isVoid = r.Kind == Kind.Void;
        string fallback = isVoid ? "return;" : "return default;";
        var sb = new StringBuilder();
        sb.AppendLine($"        private static {d.Name} {methodName}(global::Quillmere.Lua.LuaFunction __f)");
        sb.AppendLine("        {");
        sb.AppendLine($"            return ({string.Join(", ", ps.Select(p => p.Type.Name + " " + p.Name))}) =>");
        sb.AppendLine("            {");
        sb.AppendLine("                if (!__f.IsAlive) " + fallback);
        // The local has to be named L, because the texts from TypeKinds.Push and TypeKinds.Read
        // refer to it by that name.
        sb.AppendLine("                global::System.IntPtr L = __f.State.Handle;");
        sb.AppendLine("                int __top;");
        // Begin has a try of its own: the later catch passes __top to lua_settop, so __top must be
        // assigned before that try is entered.
        sb.AppendLine("                try { __top = __f.Begin(); }");
        sb.AppendLine($"                catch (global::System.Exception __e) {{ global::Quillmere.Lua.Binding.LuaDelegateCall.Report(__f, __e); {fallback} }}");
        sb.AppendLine("                try");
        sb.AppendLine("                {");
        foreach (var p in ps) sb.AppendLine("                    " + TypeKinds.Push(p.Type, p.Name));
        sb.AppendLine($"                    if (!__f.FinishReported(__top, {ps.Count}, {(isVoid ? 0 : 1)})) {fallback}");
        if (!isVoid)
        {
            sb.AppendLine($"                    var __r = {TypeKinds.Read(r, "-1", "1", "\"callback result\"")};");
            // The result is read before the stack is cut back to __top, since the cut removes it.
            sb.AppendLine("                    global::Quillmere.Lua.Native.LuaApi.lua_settop(L, __top);");
            sb.AppendLine("                    return __r;");
        }
        else sb.AppendLine("                    global::Quillmere.Lua.Native.LuaApi.lua_settop(L, __top);");
        sb.AppendLine("                }");
        sb.AppendLine("                catch (global::System.Exception __e)");
        sb.AppendLine("                {");
        sb.AppendLine("                    global::Quillmere.Lua.Native.LuaApi.lua_settop(L, __top);");
        sb.AppendLine("                    global::Quillmere.Lua.Binding.LuaDelegateCall.Report(__f, __e);");
        sb.AppendLine("                    " + fallback);
        sb.AppendLine("                }");
        sb.AppendLine("            };");
        sb.AppendLine("        }");
        return sb.ToString();
    }
}
