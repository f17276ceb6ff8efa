using Quillmere.Engine.Animation;

namespace Quillmere.Shell;

/// <summary>
/// What each clip name hash stands for: every name hashed so far (by the scripts through
/// <c>LuaHelper.StringToHash</c>, or by the pools), for finding a clip's address and naming it in
/// messages. The script-facing <c>LuaHelper.hash_name_map</c> is this table.
/// </summary>
internal static class ClipNames
{
    /// <summary>One client's table (each shell host has its own).</summary>
    internal sealed class State
    {
        public readonly Dictionary<int, string> Table = [];
    }

    public static Dictionary<int, string> Table => ShellHost.Current.Pools.ClipNames.Table;

    /// <summary>The hash of a clip name, remembered with the name.</summary>
    public static int Hash(string name)
    {
        int hash = NameHash.Of(name);
        ShellHost.Current.Pools.ClipNames.Table[hash] = name;
        return hash;
    }

    public static bool TryGet(int hash, out string name) => Table.TryGetValue(hash, out name!);
}
