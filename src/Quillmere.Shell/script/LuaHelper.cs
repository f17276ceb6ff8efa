using System.Reflection;
using Quillmere.Engine;
using Quillmere.Engine.Animation;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>Script access to the managers, to types and components by class name, scene-tree searches and name hashes.</summary>
[LuaExport]
public static partial class LuaHelper
{
    private static readonly Assembly ShellAssembly = typeof(LuaHelper).Assembly;
    private static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;

    /// <summary>
    /// Animation name hash → the name it was made from, filled by <see cref="StringToHash"/>. Scripts
    /// read it as a table (a copy taken at each read).
    /// </summary>
    public static Dictionary<int, string> hash_name_map => ClipNames.Table;

    /// <summary>
    /// A map slot the scripts may fill with a table of their own (kept as that table, so later
    /// changes to it are seen); the shell leaves it empty and never reads it.
    /// </summary>
    public static LuaTable? name_hash_map
    {
        get => ShellHost.Current.NameHashMap;
        set => ShellHost.Current.NameHashMap = value;
    }

    /// <summary>
    /// The class of that full name: the shell's own classes first, then the engine's, then every loaded
    /// code module in load order. Null when not found.
    /// </summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
            return null;
        var type = ShellAssembly.GetType(classname) ?? EngineAssembly.GetType(classname);
        if (type is not null)
            return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == ShellAssembly || assembly == EngineAssembly)
                continue;
            type = assembly.GetType(classname);
            if (type is not null)
                return type;
        }
        return null;
    }

    /// <summary>The animation system's hash of the name (0 for none), remembered for the way back.</summary>
    public static int StringToHash(string? name)
    {
        if (name is null)
            return 0;
        return ClipNames.Hash(name);
    }

    /// <summary>True for none and for an engine object that has been destroyed.</summary>
    public static bool IsNull(object? obj) => obj switch
    {
        null => true,
        EngineObject engineObject => engineObject.IsDestroyed,
        _ => false,
    };
}
