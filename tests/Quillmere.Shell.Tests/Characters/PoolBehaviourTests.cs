/*
 * Tests three static caches: effect instances handed out per path, animation clips with reference
 * counts, and hidden character copies evicted by last use. Age is mostly faked by writing
 * lastusetime, after which CleanupNow runs a pass at once. The interval tests run real frames
 * instead, because CleanupInterval measures the time between passes; 50 frames make one second.
 * The tables outlive a single test, so the base class resets them before and after each one.
 */
using Brenlow;
using Game;
using Quillmere.Engine;
using Quillmere.Engine.Assets;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>
/// An item is registered under a path with a hidden master; GetEffect hands out instances,
/// PutEffect takes them back, and the cleanup calls drop whole items. Keep two limits of ten apart:
/// instances per item, and items left after a cleanup pass.
/// </summary>
public sealed class EffectPoolTests : CharacterShellTest
{
    /// <summary>
    /// Each read goes through the template loader again and may run frames, so tests that need it
    /// repeatedly keep it in a local.
    /// </summary>
    private SceneObject Hit => Template("effect/hit");

    [Fact]
    public void Paths_are_standardised_and_an_item_hands_out_at_most_ten_instances_reusing_returns_oldest_first()
    {
        Assert.Equal("effects/fire/big", EffectPool.GetStandardlize(@"Effects\Fire\Big"));
        EffectPool.AddEffectPoolItem(@"Effects\Fire\Big", Hit, false);
        Assert.True(EffectPool.HasEffectPoolItem("effects/fire/big"));
        var master = EffectPool.GetEffectPoolItem("EFFECTS/FIRE/BIG")!.originaleffect;
        Assert.False(master.ActiveSelf);
        Assert.Equal("effectpool", master.Transform.Parent!.SceneObject.Name);

        var ten = Enumerable.Range(0, 10).Select(_ => EffectPool.GetEffect("effects/fire/big")!).ToList();
        Assert.Equal(10, ten.Distinct().Count());
        // The item is still registered; HasEffect is false because its ten instances are out, and
        // an eleventh request yields null.
        Assert.False(EffectPool.HasEffect("effects/fire/big"));
        Assert.Null(EffectPool.GetEffect("effects/fire/big"));

        // The return order is 3 then 7, and they come out in that same order: a queue, not a
        // stack.
        EffectPool.PutEffect("effects/fire/big", ten[3]);
        EffectPool.PutEffect("effects/fire/big", ten[7]);
        Assert.Same(ten[3], EffectPool.GetEffect("effects/fire/big"));
        Assert.Same(ten[7], EffectPool.GetEffect("effects/fire/big"));

        // With ten instances out again there is nothing idle. An object the item never handed out
        // is parked under the pool's root but not added to the idle ones, so it cannot be given
        // out later.
        var stranger = new SceneObject("stranger");
        EffectPool.PutEffect("effects/fire/big", stranger);
        Assert.Equal("effectpool", stranger.Transform.Parent!.SceneObject.Name);
        Assert.Equal(0, EffectPool.GetEffectPoolItem("effects/fire/big")!.IdleCount);

        Assert.Null(EffectPool.GetEffect("no/such"));
        Assert.Null(EffectPool.GetEffectClone("no/such"));
        Assert.False(EffectPool.HasEffect("no/such"));
    }

    [Fact]
    public void A_second_add_keeps_the_first_master_and_the_copy_rule_runs_on_the_template()
    {
        var hit = Hit;
        EffectPool.AddEffectPoolItem("fx", hit, false);
        var master = EffectPool.GetEffectPoolItem("fx")!.originaleffect;
        // The path is taken, so neither the new template nor its dontRelease value has an effect;
        // the flag stays false.
        EffectPool.AddEffectPoolItem("fx", Template("effect/levelup"), true);
        Assert.Same(master, EffectPool.GetEffectPoolItem("fx")!.originaleffect);
        Assert.False(EffectPool.GetEffectPoolItem("fx")!.dontRelease);
        Assert.Equal("hit_particles", master.Transform.GetChild(0).SceneObject.Name);
        // A clone is the caller's own: it has no parent and is not counted as in use.
        var loose = EffectPool.GetEffectClone("fx")!;
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(0, EffectPool.GetEffectPoolItem("fx")!.UsingCount);
    }

    /// <summary>
    /// The number destroyed is the smaller of the excess over ten and the number of expired items.
    /// For 13 items, 5 idle gives 3; with 2 idle just those 2 go, and 11 remain. At ten or fewer
    /// nothing is destroyed, however old.
    /// </summary>
    [Theory]
    [InlineData(13, 5, 3)]
    [InlineData(13, 2, 2)]
    [InlineData(10, 10, 0)]
    [InlineData(4, 4, 0)]
    public void A_cleanup_pass_destroys_the_longest_idle_items_down_to_ten(int items, int idle, int destroyed)
    {
        var hit = Hit;
        for (int i = 0; i < items; i++)
        {
            EffectPool.AddEffectPoolItem("fx/" + i, hit, dontRelease: i % 2 == 0);
            var item = EffectPool.GetEffectPoolItem("fx/" + i)!;
            // The first `idle` items have been idle for longer the lower their number; the rest were used just now.
            item.lastusetime = i < idle ? GameTime.Time - 100 + i : GameTime.Time;
        }
        // Masters are collected beforehand, because a removed item can no longer be looked up.
        var masters = Enumerable.Range(0, items).Select(i => EffectPool.GetEffectPoolItem("fx/" + i)!.originaleffect).ToList();
        EffectPool.CleanupNow();
        Assert.Equal(items - destroyed, EffectPool.CachedEffect.Count);
        for (int i = 0; i < items; i++)
            Assert.Equal(i < destroyed, masters[i].IsDestroyed);
    }

    [Fact]
    public void An_item_in_use_is_never_cleaned_and_clean_no_necessary_keeps_the_permanent_ones()
    {
        var hit = Hit;
        for (int i = 0; i < 12; i++)
        {
            EffectPool.AddEffectPoolItem("fx/" + i, hit, dontRelease: i is 0 or 2 or 5);
            EffectPool.GetEffectPoolItem("fx/" + i)!.lastusetime = GameTime.Time - 100 + i;
        }
        // Taking an instance out protects fx/0, the oldest of the twelve. The two to be removed
        // are therefore fx/1 and fx/2.
        var inUse = EffectPool.GetEffect("fx/0")!;
        EffectPool.CleanupNow();
        Assert.True(EffectPool.HasEffectPoolItem("fx/0"));
        Assert.Equal(10, EffectPool.CachedEffect.Count);
        Assert.False(EffectPool.HasEffectPoolItem("fx/1"));
        Assert.False(EffectPool.HasEffectPoolItem("fx/2")); // permanent, but idle: the periodic pass may take it

        // Unlike the periodic pass, this one goes by the dontRelease flag. Of the three marked
        // items fx/2 is already gone, leaving fx/0 and fx/5.
        EffectPool.CleanNoNecessary();
        Assert.Equal(["fx/0", "fx/5"], EffectPool.CachedEffect.Keys.Order());
        EffectPool.ReleaseAll();
        Assert.Empty(EffectPool.CachedEffect);
        Assert.False(inUse.IsDestroyed); // handed out: no longer tracked, left alone
    }

    [Fact]
    public void Cleanup_interval_runs_a_pass_at_most_once_per_twenty_seconds_of_real_time()
    {
        var hit = Hit;
        for (int i = 0; i < 11; i++) EffectPool.AddEffectPoolItem("fx/" + i, hit, false);
        // Makes each item old enough to be removed, so that the interval alone decides whether a
        // pass happens.
        void AgeAll() { foreach (var item in EffectPool.CachedEffect.Values) item.lastusetime = GameTime.Time - 100; }
        AgeAll();
        Frames(1000); // 20 s of 20 ms frames since start
        EffectPool.CleanupInterval();
        Assert.Equal(10, EffectPool.CachedEffect.Count);
        EffectPool.AddEffectPoolItem("fx/late", hit, false);
        AgeAll();
        // 500 frames are only 10 s since the last pass, so the call does nothing and 11 items
        // remain. The next 510 bring it to 20.2 s, and the pass trims one.
        Frames(500);
        EffectPool.CleanupInterval();
        Assert.Equal(11, EffectPool.CachedEffect.Count);
        Frames(510);
        EffectPool.CleanupInterval();
        Assert.Equal(10, EffectPool.CachedEffect.Count);
    }
}

/// <summary>
/// Clips are stored under the hash of their URI, with a count of users and a last-use time; a clip
/// is released when it is both unreferenced and idle for long enough.
/// </summary>
public sealed class AnimationClipPoolTests : CharacterShellTest
{
    private static AnimationClip Clip(string name) => new() { Name = name, Length = 1f };

    [Fact]
    public void Put_keeps_the_first_clip_get_refreshes_the_use_and_a_null_clip_is_logged_by_uri()
    {
        int hash = LuaHelper.StringToHash("model/hero@run");
        var first = Clip("a");
        AnimationClipPool.Put(hash, first);
        AnimationClipPool.Put(hash, Clip("b"));
        Frames(10);
        Assert.Same(first, AnimationClipPool.Get(hash));
        // Ten frames have passed since Put, so equality with the current time shows that Get
        // renewed it.
        Assert.Equal(GameTime.Time, AnimationClipPool.Pool[hash].lastusetime);
        Assert.Null(AnimationClipPool.Get(hash + 1));

        // The message needs the URI back from the hash. That works because StringToHash has seen
        // this string; a hash it never produced has no URI, and the lookup throws, as the last
        // line shows.
        AnimationClipPool.Put(LuaHelper.StringToHash("model/hero@nothing"), null);
        Assert.Contains("Load Clip Error! clip == null :model/hero@nothing", Log.Texts(LogLevel.Error));
        Assert.Throws<KeyNotFoundException>(() => AnimationClipPool.Put(0x5eed, null));
    }

    /// <summary>
    /// Ten seconds exactly is still kept, 10.01 is not. One reference protects a clip at whatever
    /// age is tried, even 1000 s, and a count of -1 is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10.0f, false)]
    [InlineData(0, 10.01f, true)]
    [InlineData(1, 1000f, false)]
    [InlineData(-1, 10.01f, true)]
    public void A_cleanup_releases_unreferenced_clips_idle_strictly_longer_than_ten_seconds(int refs, float idle, bool released)
    {
        int hash = LuaHelper.StringToHash("clip/" + refs + "/" + idle);
        var clip = Clip("c");
        AnimationClipPool.Put(hash, clip);
        for (int i = 0; i < Math.Abs(refs); i++)
        {
            if (refs > 0) AnimationClipPool.AddClipRef(hash);
            else AnimationClipPool.RemoveClipRef(hash);
        }
        Assert.Equal(refs, AnimationClipPool.Pool[hash].refcount);
        Frames(1);
        // No frame may run between this line and the cleanup: another 0.02 s would push the 10.0
        // row over the limit.
        AnimationClipPool.Pool[hash].lastusetime = GameTime.Time - idle;
        AnimationClipPool.CleanupNow();
        Assert.Equal(!released, AnimationClipPool.Contains(hash));
        Assert.Equal(released, clip.IsDestroyed);
    }

    [Fact]
    public void Cleanup_interval_waits_thirty_real_seconds_and_release_all_empties_the_pool()
    {
        int hash = LuaHelper.StringToHash("clip/interval");
        AnimationClipPool.AddClipRef("clip/interval"); // no entry yet: nothing happens
        AnimationClipPool.Put(hash, Clip("c"));
        Frames(1600); // 32 s
        // At about 32 s of game time, -100 means idle for some 132 s, far beyond the limit.
        AnimationClipPool.Pool[hash].lastusetime = -100;
        AnimationClipPool.CleanupInterval();
        Assert.False(AnimationClipPool.Contains(hash));
        AnimationClipPool.Put(hash, Clip("again"));
        AnimationClipPool.Pool[hash].lastusetime = -100;
        // The entry is just as old as the one released above, but the last pass was a moment ago,
        // so it survives. ReleaseAll then removes it regardless of age.
        AnimationClipPool.CleanupInterval();
        Assert.True(AnimationClipPool.Contains(hash));
        AnimationClipPool.ReleaseAll();
        Assert.False(AnimationClipPool.Contains(hash));
    }
}

/// <summary>
/// Holds one inactive copy per path, at most ten; Get returns the cached copy itself and counts as
/// a use.
/// </summary>
public sealed class CharacterPoolTests : CharacterShellTest
{
    private static SceneObject Character(string name)
    {
        var go = new SceneObject(name);
        new SceneObject("model").Transform.SetParent(go.Transform);
        return go;
    }

    [Fact]
    public void Put_caches_a_hidden_copy_once_per_exact_path()
    {
        var hero = Character("hero");
        CharacterPool.Put("Model/Hero", hero);
        var copy = CharacterPool.Get("Model/Hero")!;
        Assert.NotSame(hero, copy);
        Assert.Equal("cacheobject_Model/Hero", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.True(hero.ActiveSelf);
        Assert.Same(copy, CharacterPool.Get("Model/Hero"));
        // A second Put for a known path is ignored. Paths are compared by case here, unlike in the
        // effect pool, so "model/hero" becomes a second entry.
        CharacterPool.Put("Model/Hero", Character("other"));
        Assert.Same(copy, CharacterPool.Get("Model/Hero"));
        CharacterPool.Put("model/hero", hero);
        Assert.Equal(2, CharacterPool.Pool.Count);
        Assert.Null(CharacterPool.Get("nothing"));
    }

    [Fact]
    public void The_eleventh_path_evicts_the_least_recently_used_copy()
    {
        var go = Character("c");
        for (int i = 0; i < 10; i++)
        {
            CharacterPool.Put("p" + i, go);
            // A frame between puts gives each entry its own use time, so the eviction order is
            // unambiguous.
            Frames(1);
        }
        var oldest = CharacterPool.Get("p1")!; // p0 is now the least recently used
        Frames(1);
        // Fetched from the table directly, since Get would renew p0 and change which entry is
        // evicted.
        var first = CharacterPool.Pool["p0"].go;
        CharacterPool.Get("p1");
        CharacterPool.Put("p10", go);
        Assert.False(CharacterPool.Pool.ContainsKey("p0"));
        Assert.True(first.IsDestroyed);
        Assert.False(oldest.IsDestroyed);
        Assert.Equal(10, CharacterPool.Pool.Count);

        CharacterPool.ReleaseAll();
        Assert.Empty(CharacterPool.Pool);
        // Releasing an already empty pool must not throw.
        CharacterPool.ReleaseAll();
    }
}
