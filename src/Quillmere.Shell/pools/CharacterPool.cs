using Quillmere.Engine;
using Quillmere.Shell;

namespace Game;

/// <summary>One cached character copy of the <see cref="CharacterPool"/>.</summary>
[Quillmere.Lua.LuaExport]
public sealed class CharacterObject
{
    public float lastusetime;
    public string path;
    public SceneObject go;

    public CharacterObject(string path, SceneObject go)
    {
        this.path = path;
        this.go = go;
        lastusetime = GameTime.Time;
    }

    public void Release() => EngineObject.Destroy(go);
}

/// <summary>
/// Hidden, ready copies of up to <see cref="MaxPoolCount"/> characters by exact path; a full pool
/// evicts the least recently used copy. Main thread only; each client (shell host) has its own pool.
/// </summary>
[Quillmere.Lua.LuaExport]
public static class CharacterPool
{
    /// <summary>One client's character pool.</summary>
    internal sealed class State
    {
        public int MaxPoolCount = 10;
        public readonly Dictionary<string, CharacterObject> Pool = new(StringComparer.Ordinal);
    }

    public static int MaxPoolCount
    {
        get => ShellHost.Current.Pools.Characters.MaxPoolCount;
        set => ShellHost.Current.Pools.Characters.MaxPoolCount = value;
    }

    public static Dictionary<string, CharacterObject> Pool => ShellHost.Current.Pools.Characters.Pool;

    /// <summary>The cached copy itself (the caller clones it for a live character), or null.</summary>
    public static SceneObject? Get(string path)
    {
        if (!Pool.TryGetValue(path, out var entry)) return null;
        entry.lastusetime = GameTime.Time;
        return entry.go;
    }

    /// <summary>Caches a copy of <paramref name="go"/>; a path already cached only counts as a use.</summary>
    public static void Put(string path, SceneObject go)
    {
        if (Pool.TryGetValue(path, out var cached))
        {
            cached.lastusetime = GameTime.Time;
            return;
        }
        if (Pool.Count >= MaxPoolCount)
        {
            CharacterObject? oldest = null;
            foreach (var entry in Pool.Values)
                if (oldest is null || entry.lastusetime < oldest.lastusetime) oldest = entry;
            if (oldest is not null)
            {
                oldest.Release();
                Pool.Remove(oldest.path);
            }
        }
        var copy = Util.Copy(go);
        if (copy is null) return;
        copy.Name = "cacheobject_" + path;
        World.KeepAcrossLoads(copy);
        copy.SetActive(false);
        Pool[path] = new CharacterObject(path, copy);
    }

    public static void ReleaseAll()
    {
        foreach (var entry in Pool.Values) entry.Release();
        Pool.Clear();
    }
}
