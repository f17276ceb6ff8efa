/*
 * Checks the behaviour of five pooling classes: the Game, Norvane and Brenlow object pools, the
 * scene object pool, and the manager that creates scene pools by name. Each test drives one of
 * them through puts and gets in a fixed order, so later assertions depend on the counts and
 * contents that earlier steps left behind. The Game, Brenlow and scene pools are built afresh in
 * their tests, while the Norvane pool is static and has to be emptied first. Log captures let the
 * tests compare the exact level and text of reported misuse.
 */
using Quillmere.Engine;
using Quillmere.Shell.Tests.Network;

namespace Quillmere.Shell.Tests.Pools;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these never overlap
/// with other tests in the same collection.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class PoolTests
{
    /// <summary>
    /// Has no Equals override, so list comparisons go by reference; two items with the same Id
    /// still count as different.
    /// </summary>
    private sealed class Item
    {
        public int Id;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_pool_keeps_its_maximum_oldest_first_and_balances_gets_and_puts(bool createWhenEmpty)
    {
        var pool = new Game.ObjectPool<Item>(2, createWhenEmpty);
        var (a, b, c) = (new Item { Id = 1 }, new Item { Id = 2 }, new Item { Id = 3 });

        Assert.True(pool.PutObject(a));
        Assert.True(pool.PutObject(b));
        Assert.True(pool.IsFull);
        Assert.False(pool.PutObject(c));        // surplus refused; the caller keeps it
        Assert.Equal([a, b], pool.ToArray());
        Assert.Equal(2, pool.Count);

        Assert.Same(a, pool.GetObject());
        Assert.Same(b, pool.GetObject());
        // The pool is now empty, so this is the one step whose result depends on createWhenEmpty.
        var third = pool.GetObject();
        if (createWhenEmpty)
            Assert.NotNull(third);
        else
            Assert.Null(third);
        // Three gets against three puts give 0: the refused put of c counts, and so does the third
        // get even when it returned null.
        Assert.Equal(0, pool.AllocNum);

        Assert.False(pool.PutObject(null));     // refused, and still counted
        Assert.Equal(-1, pool.AllocNum);

        var defaults = new Game.ObjectPool<Item>();
        Assert.Equal((5, true), (defaults.MaxNum, defaults.CreateWhenPoolIsFull));
        Assert.NotNull(defaults.GetObject());
    }

    /// <summary>
    /// Private to this class, so no outside code can name this type and disturb its static pool.
    /// </summary>
    private sealed class Pooled
    {
    }

    [Fact]
    public void Norvane_pool_is_one_last_in_first_out_stack_per_type_safe_across_threads()
    {
        // The pool is static and may already hold objects; the order checks below need it to start
        // empty.
        while (Norvane.ObjectPool<Pooled>.count > 0)
            Norvane.ObjectPool<Pooled>.createObject();

        var fresh = Norvane.ObjectPool<Pooled>.createObject();
        var (x, y) = (new Pooled(), new Pooled());
        Norvane.ObjectPool<Pooled>.reclaimObject(x);
        Norvane.ObjectPool<Pooled>.reclaimObject(y);
        Assert.Same(y, Norvane.ObjectPool<Pooled>.createObject());
        Assert.Same(y, Norvane.ObjectPool<Pooled>.v);
        Assert.Same(x, Norvane.ObjectPool<Pooled>.createObject());
        // Both reclaimed objects are out again, so the pool must make a new one; fresh was never
        // reclaimed and cannot come back.
        Assert.NotSame(fresh, Norvane.ObjectPool<Pooled>.createObject());

        // Taken and returned from many threads at once: nothing lost, nothing doubled.
        var items = Enumerable.Range(0, 400).Select(_ => new Pooled()).ToArray();
        foreach (var item in items)
            Norvane.ObjectPool<Pooled>.reclaimObject(item);
        var taken = new System.Collections.Concurrent.ConcurrentBag<Pooled>();
        // The pool cannot run dry here: with seven workers finished and holding 50 each, the
        // eighth needs one more, 351 of 400. At the end 8 x 50 takes exactly all 400.
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var o = Norvane.ObjectPool<Pooled>.createObject();
                Norvane.ObjectPool<Pooled>.reclaimObject(o);
            }
            for (var i = 0; i < 50; i++)
                taken.Add(Norvane.ObjectPool<Pooled>.createObject());
        });
        Assert.Equal(400, taken.Distinct().Count());
        // The first argument is the allowed superset, so an object created during the run would
        // fail here.
        Assert.Subset(items.ToHashSet(), taken.ToHashSet());
        Assert.Equal(0, Norvane.ObjectPool<Pooled>.count);
    }

    [Fact]
    public void Brenlow_pool_runs_its_hooks_and_reports_a_double_release()
    {
        using var log = new EngineLogCapture();
        var got = new List<Item>();
        var released = new List<Item>();
        var pool = new Brenlow.ObjectPool<Item>(got.Add, released.Add);
        var (a, b) = (new Item(), new Item());

        var e = Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Contains("empty", e.Message);
        // The failed Get must throw before the get hook runs.
        Assert.Empty(got);

        pool.Release(a);
        pool.Release(b);
        pool.Release(a);                        // not the top item: nothing to report
        Assert.Empty(log.Lines);

        pool.Release(a);                        // same object twice in a row
        Assert.Equal((LogLevel.Error, "Internal error. Trying to destroy object that is already released to pool."), Assert.Single(log.Lines));
        // The error is only a report: the second a is still pushed and the release hook still
        // runs, leaving a, b, a, a.
        Assert.Equal(4, pool.countInactive);    // kept twice
        Assert.Equal([a, b, a, a], released);

        pool.countAll = 10;
        // Active is derived as countAll minus countInactive, here 10 - 4.
        Assert.Equal(6, pool.countActive);
        Assert.Same(a, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Equal([a, a, b], got);
        Assert.Equal(10, pool.countAll);        // the pool never changes it
    }

    [Fact]
    public void Scene_object_pool_hands_out_premade_clones_last_first_grows_to_its_maximum_then_refuses()
    {
        using var engine = new HeadlessEngine(frameTime: 0.02f);
        using var log = new LogCapture(engine.Loop);
        var root = new SceneObject("ObjectPool").Transform;
        var template = SceneObject.CreateTemplate("emitter");

        var pool = new SceneObjectPool("sound_pool", template, 5, 20, root);
        Assert.Equal(5, pool.poolSize);
        Assert.Equal(5, pool.availableCount);
        Assert.All(pool.allObjects, c => Assert.Same(root, c.Transform.Parent));
        Assert.All(pool.allObjects, c => Assert.False(c.ActiveSelf));

        // Copied before the pool grows, so the order check covers only the five clones made up
        // front.
        var premade = pool.allObjects.ToArray();
        var handedOut = new List<SceneObject>();
        // The first five calls use up the premade clones; the other fifteen make the pool grow to
        // its maximum of 20.
        for (var i = 0; i < 20; i++)
            handedOut.Add(pool.NextAvailableObject()!);

        Assert.Equal(premade.Reverse(), handedOut.Take(5));   // the last made comes first
        Assert.All(handedOut, c => Assert.True(c.ActiveSelf));
        Assert.Equal(20, pool.poolSize);
        Assert.Equal(20, handedOut.Distinct().Count());
        Assert.Empty(log.Lines);

        Assert.Null(pool.NextAvailableObject());
        Assert.Equal((LogLevel.Warning, "No object available & cannot grow pool: sound_pool"), Assert.Single(log.Lines));

        // Index 7 lies past the five premade clones, so this exercises the return of one made by
        // growth.
        var clone = handedOut[7];
        pool.ReturnObjectToPool("other_pool", clone);
        Assert.Equal((LogLevel.Error, "Trying to add object to incorrect pool sound_pool "), log.Lines[^1]);
        Assert.True(clone.ActiveSelf);
        // A wrong pool name leaves the clone untouched, which also shows that handing it out had
        // detached it from the root.
        Assert.NotSame(root, clone.Transform.Parent);

        pool.ReturnObjectToPool("sound_pool", clone);
        Assert.False(clone.ActiveSelf);
        Assert.Same(root, clone.Transform.Parent);
        Assert.Same(clone, pool.NextAvailableObject());       // the most recently returned
        // Leaves exactly one clone idle and 19 out, the state the refused bulk return must
        // preserve.
        pool.ReturnObjectToPool(clone);

        pool.ReturnAllToPool("wrong");
        Assert.Equal((LogLevel.Error, "Trying to return all object to incorrect pool sound_pool "), log.Lines[^1]);
        Assert.Equal(1, pool.availableCount);

        pool.ReturnAllToPool("sound_pool");
        // The repeat finds every clone idle already and must not add any again, or the count would
        // exceed 20.
        pool.ReturnAllToPool("sound_pool");
        Assert.Equal(20, pool.availableCount);                // each clone idle exactly once
        Assert.All(pool.allObjects, c => Assert.False(c.ActiveSelf));
        Assert.Equal(20, Enumerable.Range(0, 20).Select(_ => pool.NextAvailableObject()).Distinct().Count());
    }

    [Fact]
    public void The_registry_makes_pools_under_its_root_and_a_new_pool_replaces_one_of_the_same_name()
    {
        using var engine = new HeadlessEngine(frameTime: 0.02f);
        var manager = new SceneObject("GameManager").AddComponent<ObjectPoolManager>();
        var template = SceneObject.CreateTemplate("emitter");

        var first = manager.CreatePool("sound_pool", 5, 20, template);
        Assert.Equal("ObjectPool", first.poolRoot.SceneObject.Name);
        Assert.Same(manager.Transform, first.poolRoot.Parent);
        Assert.Equal(5, first.allObjects.Count);
        Assert.All(first.allObjects, c => Assert.Same(first.poolRoot, c.Transform.Parent));

        var second = manager.CreatePool("sound_pool", 1, 2, template);
        Assert.Same(second, manager.GetPool("sound_pool"));
        // The root is shared between pools, so replacing a pool does not create a second one under
        // the manager.
        Assert.Same(first.poolRoot, second.poolRoot);
    }
}
