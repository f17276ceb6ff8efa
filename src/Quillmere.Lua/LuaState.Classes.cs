using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Lua.Binding;
using Quillmere.Lua.Native;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>The metatables of exported classes.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Binds every generated binding known to the process (see <see cref="LuaBindings"/>).</summary>
    public void BindAll() => LuaBindings.BindAll(this);

    internal void SetClassMeta(Type type, int metaRef)
    {
        _classMeta[type] = metaRef;
        _resolvedMeta.Clear();
    }

    internal bool IsBound(Type type) => _classMeta.ContainsKey(type);

    /// <summary>The registry reference of the metatable for objects of a runtime type.</summary>
    internal int MetaFor(Type type)
    {
        if (_resolvedMeta.TryGetValue(type, out int r)) return r;
        r = PlainMetaRef;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_classMeta.TryGetValue(t, out int m)) { r = m; break; }
        }
        if (r == PlainMetaRef)
        {
            foreach (Type i in type.GetInterfaces())
                if (_classMeta.TryGetValue(i, out int m)) { r = m; break; }
        }
        _resolvedMeta[type] = r;
        return r;
    }
}
