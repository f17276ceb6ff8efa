using Quillmere.Engine;
using Quillmere.Shell;

namespace Game;

/// <summary>
/// Reusable effect instances per effect path: a hidden master copy and up to
/// <see cref="EffectPoolItem.MaxCount"/> instances cloned from it. The scripts drive the pool,
/// including when it is trimmed. Main thread only; each client (shell host) has its own pool.
/// </summary>
[Quillmere.Lua.LuaExport]
public static class EffectPool
{
    /// <summary>One client's effect pool.</summary>
    internal sealed class State
    {
        public int MaxCount = 10;
        public readonly Dictionary<string, EffectPoolItem> CachedEffect = new(StringComparer.Ordinal);
        public float CleanupLastTime;
        public SceneObject? PoolObject;
    }

    private static State Mine => ShellHost.Current.Pools.Effects;

    /// <summary>The number of effect paths a cleanup pass trims the table down to.</summary>
    public static int MaxCount
    {
        get => Mine.MaxCount;
        set => Mine.MaxCount = value;
    }

    /// <summary>Real seconds between two cleanup passes of <see cref="CleanupInterval"/>.</summary>
    public const float interval = 20.0f;

    public static Dictionary<string, EffectPoolItem> CachedEffect => Mine.CachedEffect;

    /// <summary>The object under which masters and returned instances wait; made on first need, kept across scene loads.</summary>
    public static SceneObject GetEffectPoolGo()
    {
        var state = Mine;
        if (EngineObject.IsMissing(state.PoolObject))
        {
            state.PoolObject = new SceneObject("effectpool");
            World.KeepAcrossLoads(state.PoolObject);
        }
        return state.PoolObject!;
    }

    /// <summary>The path with "\" turned into "/", lower-cased: the key of every operation.</summary>
    public static string GetStandardlize(string path) => path.Replace('\\', '/').ToLowerInvariant();

    public static bool HasEffectPoolItem(string path) => CachedEffect.ContainsKey(GetStandardlize(path));

    public static EffectPoolItem? GetEffectPoolItem(string path) => CachedEffect.GetValueOrDefault(GetStandardlize(path));

    /// <summary>Registers an effect template under a path; a path that has an item keeps it (the arguments are ignored).</summary>
    public static void AddEffectPoolItem(string path, EngineObject assetobj, bool dontRelease)
    {
        if (HasEffectPoolItem(path)) return;
        string key = GetStandardlize(path);
        var master = Util.Instantiate(assetobj, key);
        if (master is null) return;
        master.Transform.SetParent(GetEffectPoolGo().Transform, keepWorldPlacement: true);
        var item = new EffectPoolItem(key, master) { dontRelease = dontRelease };
        master.SetActive(false);
        CachedEffect[key] = item;
    }

    public static void DestroyEffectPoolItem(string path)
    {
        string key = GetStandardlize(path);
        if (!CachedEffect.Remove(key, out var item)) return;
        item.Release();
    }

    public static bool HasEffect(string path) => GetEffectPoolItem(path)?.HasEffect() ?? false;

    /// <summary>An instance (in whatever active state it has), or null when the path has no item or it is full.</summary>
    public static SceneObject? GetEffect(string path) => GetEffectPoolItem(path)?.Get();

    /// <summary>Takes an instance back under the pool object; only instances this path handed out become idle again.</summary>
    public static void PutEffect(string path, SceneObject? effect)
    {
        if (EngineObject.IsMissing(effect)) return;
        effect!.Transform.SetParent(GetEffectPoolGo().Transform, keepWorldPlacement: true);
        GetEffectPoolItem(path)?.Put(effect);
    }

    /// <summary>A fresh clone of the master that the pool does not track, or null.</summary>
    public static SceneObject? GetEffectClone(string path) => GetEffectPoolItem(path)?.Clone();

    public static void ReleaseAll()
    {
        foreach (var item in CachedEffect.Values) item.Release();
        CachedEffect.Clear();
    }

    /// <summary>Destroys every item not added as permanent.</summary>
    public static void CleanNoNecessary()
    {
        var released = new List<string>();
        foreach (var (key, item) in CachedEffect)
        {
            if (item.dontRelease) continue;
            item.Release();
            released.Add(key);
        }
        foreach (var key in released) CachedEffect.Remove(key);
    }

    /// <summary>Runs a cleanup pass when 20 s of real time have passed since the last one.</summary>
    public static void CleanupInterval()
    {
        if (GameTime.RealTimeSinceStart > Mine.CleanupLastTime + interval) CleanupNow();
    }

    /// <summary>Above <see cref="MaxCount"/> items, destroys the longest idle ones (permanent or not) down to that number.</summary>
    public static void CleanupNow()
    {
        Mine.CleanupLastTime = GameTime.RealTimeSinceStart;
        int n = CachedEffect.Count;
        if (n <= MaxCount) return;
        var idle = new List<EffectPoolItem>();
        foreach (var item in CachedEffect.Values)
            if (item.IsUnused()) idle.Add(item);
        idle.Sort(static (a, b) => a.lastusetime.CompareTo(b.lastusetime));
        int k = Math.Min(n - MaxCount, idle.Count);
        for (int i = 0; i < k; i++) DestroyEffectPoolItem(idle[i].path);
    }

}

/// <summary>One effect path of the <see cref="EffectPool"/>: its master and its instances.</summary>
[Quillmere.Lua.LuaExport]
public sealed class EffectPoolItem
{
    /// <summary>The most instances of one effect that may exist at once (idle plus in use).</summary>
    public static int MaxCount
    {
        get => ShellHost.Current.Pools.EffectItemMaxCount;
        set => ShellHost.Current.Pools.EffectItemMaxCount = value;
    }

    /// <summary>Game seconds without a returned instance after which an item counts as idle.</summary>
    public static float CacheTime
    {
        get => ShellHost.Current.Pools.EffectItemCacheTime;
        set => ShellHost.Current.Pools.EffectItemCacheTime = value;
    }

    public float lastusetime;
    public bool dontRelease;
    public readonly string path;
    public readonly SceneObject originaleffect;
    private readonly ObjectPool<SceneObject> effectpool = new(MaxCount, false);
    private readonly HashSet<SceneObject> usingeffects = new(ReferenceEqualityComparer.Instance);

    internal EffectPoolItem(string path, SceneObject master)
    {
        this.path = path;
        originaleffect = master;
        lastusetime = GameTime.Time;
    }

    public int IdleCount => effectpool.Count;

    public int UsingCount => usingeffects.Count;

    public bool IsFull() => effectpool.Count + usingeffects.Count >= MaxCount;

    public bool HasEffect() => effectpool.Count > 0 || !IsFull();

    public bool IsUnused() => usingeffects.Count == 0 && GameTime.Time - lastusetime > CacheTime;

    /// <summary>The oldest idle instance, else a new clone; null when full.</summary>
    public SceneObject? Get()
    {
        if (!HasEffect()) return null;
        var effect = effectpool.Count > 0 ? effectpool.GetObject() : null;
        if (EngineObject.IsMissing(effect)) effect = Clone();
        usingeffects.Add(effect!);
        return effect;
    }

    public void Put(SceneObject effect)
    {
        if (!usingeffects.Remove(effect)) return;
        effectpool.PutObject(effect);
        lastusetime = GameTime.Time;
    }

    /// <summary>A clone of the master at the scene root, kept across scene loads.</summary>
    public SceneObject Clone()
    {
        var clone = SceneObject.Clone(originaleffect);
        clone.Transform.SetParent(null, keepWorldPlacement: true);
        World.KeepAcrossLoads(clone);
        return clone;
    }

    /// <summary>Destroys the idle instances and the master; instances in use are left alone.</summary>
    public void Release()
    {
        while (effectpool.Count > 0) EngineObject.Destroy(effectpool.GetObject());
        EngineObject.Destroy(originaleffect);
    }
}
