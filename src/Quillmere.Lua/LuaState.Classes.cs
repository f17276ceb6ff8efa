using Quillmere.Lua.Binding;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// The metatables of exported classes. A class is declared when the bindings are bound and built
/// the first time something needs it: a script touching its global table, or an object of its type
/// being handed to the scripts. A game uses a fraction of what the shell exports, so a state starts
/// without building (or compiling the wrappers of) the rest.
/// </summary>
public sealed unsafe partial class LuaState
{
    private readonly List<PendingClass> _pending = new();
    private readonly Dictionary<string, int> _pendingByType = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _pendingByName = new(StringComparer.Ordinal);
    private readonly List<string> _undeclared = new();
    private IntPtr _buildThread;

    private readonly struct PendingClass(string name, string typeName, delegate*<LuaState, int, void> build, int index)
    {
        public readonly string Name = name;
        public readonly string TypeName = typeName;
        public readonly delegate*<LuaState, int, void> Build = build;
        public readonly int Index = index;
    }

    /// <summary>Binds every generated binding known to the process (see <see cref="LuaBindings"/>).</summary>
    public void BindAll()
    {
        ThrowIfDisposed();
        LuaBindings.BindAll(this);
        DeclarePending();
    }

    /// <summary>
    /// Declares an exported class: its global table exists from now on and fills in on first use,
    /// when <paramref name="build"/> (the generated binder's) is called with <paramref name="index"/>.
    /// <paramref name="typeName"/> is the type's <see cref="Type.FullName"/>, which finds the class for
    /// objects of the type. One builder per assembly, told which class: naming each class's own
    /// wrapper here would make the runtime load every wrapper type at the start. A later declaration
    /// of the same name or type replaces an earlier one that was not built yet.
    /// </summary>
    public void DeclareClass(string name, string typeName, delegate*<LuaState, int, void> build, int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(typeName);
        ThrowIfDisposed();
        int at = _pending.Count;
        _pending.Add(new PendingClass(name, typeName, build, index));
        _pendingByName[name] = at;
        _pendingByType[typeName] = at;
        _undeclared.Add(name);
    }

    /// <summary>Makes the global tables of the classes declared since the last call (one call into Lua).</summary>
    private void DeclarePending()
    {
        if (_undeclared.Count == 0) return;
        IntPtr L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, DeclareClassesRef);
        lua_createtable(L, _undeclared.Count, 0);
        for (int i = 0; i < _undeclared.Count; i++)
        {
            PushString(L, _undeclared[i]);
            lua_rawseti(L, -2, i + 1);
        }
        _undeclared.Clear();
        CheckedPCall(1, 0, "declaring the exported classes");
    }

    /// <summary>The thread a class is being built on: the running script thread during a lazy build, else the main one.</summary>
    internal IntPtr BuildThread => _buildThread != IntPtr.Zero ? _buildThread : Handle;

    /// <summary>Builds the declared class of that name on thread <paramref name="L"/>; false when none is waiting.</summary>
    internal bool BuildClass(IntPtr L, string name) =>
        _pendingByName.TryGetValue(name, out int index) && Build(L, index);

    private bool Build(IntPtr L, int index)
    {
        PendingClass c = _pending[index];
        if (_pendingByName.TryGetValue(c.Name, out int byName) && byName == index) _pendingByName.Remove(c.Name);
        if (_pendingByType.TryGetValue(c.TypeName, out int byType) && byType == index) _pendingByType.Remove(c.TypeName);
        IntPtr outer = _buildThread;
        _buildThread = L;
        try { c.Build(this, c.Index); }
        finally { _buildThread = outer; }
        return true;
    }

    internal void SetClassMeta(Type type, int metaRef)
    {
        _classMeta[type] = metaRef;
        _resolvedMeta.Clear();
    }

    internal bool IsBound(Type type) => _classMeta.ContainsKey(type);

    /// <summary>
    /// The registry reference of the metatable for objects of a runtime type: its own exported
    /// class, else its nearest exported base class, else an exported interface, else the plain one.
    /// A declared class not built yet is built here, on <paramref name="L"/>.
    /// </summary>
    internal int MetaFor(IntPtr L, Type type)
    {
        if (_resolvedMeta.TryGetValue(type, out int r)) return r;
        r = PlainMetaRef;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (ClassMetaOf(L, t, out int m)) { r = m; break; }
        }
        if (r == PlainMetaRef)
        {
            foreach (Type i in type.GetInterfaces())
                if (ClassMetaOf(L, i, out int m)) { r = m; break; }
        }
        _resolvedMeta[type] = r;
        return r;
    }

    private bool ClassMetaOf(IntPtr L, Type t, out int meta)
    {
        if (_classMeta.TryGetValue(t, out meta)) return true;
        if (_pendingByType.Count == 0 || t.FullName is not { } typeName || !_pendingByType.TryGetValue(typeName, out int index)) return false;
        Build(L, index);
        return _classMeta.TryGetValue(t, out meta);
    }
}
