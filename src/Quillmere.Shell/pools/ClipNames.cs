using Quillmere.Engine.Animation;

namespace Quillmere.Shell;

/// <summary>
/// What each clip name hash stands for: every name hashed so far (by the scripts through
/// <c>LuaHelper.StringToHash</c>, or by the pools), for finding a clip's address and naming it in
/// messages. The script-facing <c>LuaHelper.hash_name_map</c> is this table.
/// </summary>
internal static class ClipNames
{
    public static Dictionary<int, string> Table { get; } = [];

    /// <summary>The hash of a clip name, remembered with the name.</summary>
    public static int Hash(string name)
    {
        int hash = NameHash.Of(name);
        Table[hash] = name;
        return hash;
    }

    public static bool TryGet(int hash, out string name) => Table.TryGetValue(hash, out name!);
}
