using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Shell;

namespace Brenlow;

/// <summary>One cached clip of the <see cref="AnimationClipPool"/> with its reference count and last use (game time).</summary>
[Quillmere.Lua.LuaExport]
public sealed class AnimationClipObject
{
    /// <summary>Game seconds an unreferenced clip must have been idle before a cleanup may release it.</summary>
    public static float CacheTime
    {
        get => ShellHost.Current.Pools.ClipCacheTime;
        set => ShellHost.Current.Pools.ClipCacheTime = value;
    }

    public AnimationClip? clip;
    public int refcount;
    public float lastusetime;

    public AnimationClipObject(AnimationClip? clip)
    {
        this.clip = clip;
        lastusetime = GameTime.Time;
    }

    public AnimationClip? GetAnimtionClip()
    {
        lastusetime = GameTime.Time;
        return clip;
    }

    /// <summary>Unreferenced and idle for more than <see cref="CacheTime"/> (strictly).</summary>
    public bool CanRelease() => refcount <= 0 && GameTime.Time - lastusetime > CacheTime;

    /// <summary>Unloads the clip asset; the bundle it came from decodes it afresh when asked again.</summary>
    public void Release()
    {
        EngineObject.DestroyNow(clip);
        clip = null;
    }
}

/// <summary>
/// The cache of animation clips keyed by the name hash of their URI, shared by all characters of
/// a client (each shell host has its own). Filled by the character loader; the reference, cleanup and release operations are
/// the embedding code's to drive. Main thread only.
/// </summary>
[Quillmere.Lua.LuaExport]
public static class AnimationClipPool
{
    /// <summary>Real seconds between two passes of <see cref="CleanupInterval"/>.</summary>
    public const float CleanupSpacing = 30f;

    /// <summary>One client's clip cache.</summary>
    internal sealed class State
    {
        public readonly Dictionary<int, AnimationClipObject> Pool = new();
        public float CleanupLastTime;
    }

    private static State Mine => ShellHost.Current.Pools.Clips;

    public static Dictionary<int, AnimationClipObject> Pool => Mine.Pool;

    public static bool Contains(int hashclip) => Pool.ContainsKey(hashclip);

    /// <summary>The clip, or null; a hit counts as a use.</summary>
    public static AnimationClip? Get(int hashclip) => Pool.TryGetValue(hashclip, out var entry) ? entry.GetAnimtionClip() : null;

    /// <summary>Enters a loaded clip; a hash already cached keeps its first clip. A null clip is logged and not entered.</summary>
    public static void Put(int hashclip, AnimationClip? clip)
    {
        if (clip is null)
        {
            // The URI must be known: an unknown hash is a programming error, raised while building the message.
            EngineLog.Error("Load Clip Error! clip == null :" + ClipNames.Table[hashclip]);
            return;
        }
        if (!Pool.TryGetValue(hashclip, out var entry))
        {
            entry = new AnimationClipObject(clip);
            Pool[hashclip] = entry;
        }
        entry.lastusetime = GameTime.Time;
    }

    public static void AddClipRef(int hashclip)
    {
        if (Pool.TryGetValue(hashclip, out var entry)) entry.refcount++;
    }

    public static void AddClipRef(string clipName) => AddClipRef(ClipNames.Hash(clipName));

    public static void RemoveClipRef(int hashclip)
    {
        if (Pool.TryGetValue(hashclip, out var entry)) entry.refcount--;
    }

    public static void RemoveClipRef(string clipName) => RemoveClipRef(ClipNames.Hash(clipName));

    public static void CleanupInterval()
    {
        if (GameTime.RealTimeSinceStart - Mine.CleanupLastTime > CleanupSpacing) CleanupNow();
    }

    /// <summary>Releases and forgets every clip that nobody references and that has been idle long enough.</summary>
    public static void CleanupNow()
    {
        Mine.CleanupLastTime = GameTime.RealTimeSinceStart;
        var releasable = new List<int>();
        foreach (var (hash, entry) in Pool)
            if (entry.CanRelease()) releasable.Add(hash);
        foreach (int hash in releasable)
        {
            Pool[hash].Release();
            Pool.Remove(hash);
        }
    }

    public static void ReleaseAll()
    {
        foreach (var entry in Pool.Values) entry.Release();
        Pool.Clear();
    }
}
