/*
 * Compares the engine's physics with brute-force versions of the same work, one class for ray
 * queries and one for trigger contacts. Each setup builds a seeded scene and runs both ways on the
 * same input, throwing when the results differ, so the timed methods are known to do equal work
 * there. The timed methods reuse the lists and sets held in fields, which keeps the memory column
 * about the algorithms. The scene belongs to the engine's static world, so the queries and steps
 * take no scene argument.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Physics;

namespace Quillmere.Benchmarks.Engine;

/// <summary>
/// <c>RaycastAll</c> through 10,000 static colliders (boxes, spheres and capsules on a 100 × 100
/// grid, turned and sized at random) against the brute-force floors written here: testing every
/// collider exactly, and testing every collider's box first. Sixteen rays cross the grid; the
/// setup checks that all three find the same hits.
/// </summary>
[MemoryDiagnoser]
public class RaycastAllBenchmarks
{
    private readonly List<Collider> _colliders = new();
    private readonly List<RaycastHit> _hits = new(256);
    private readonly List<RaycastHit> _floorHits = new(256);
    private Ray[] _rays = [];
    /// <summary>
    /// Long enough to cross the grid: from x = -110 to the last column at 98 is 208 units, about
    /// 217 along the most slanted ray.
    /// </summary>
    private const float Length = 300f;

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 0.02f });
        loop.Open(new BackendOptions(64, 64));
        var rng = new Random(11);
        for (int i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("c" + i);
            // Columns come from i % 100 and rows from i / 100, 2 units apart: collider 250 stands
            // at x = 0, z = -96.
            o.Transform.Position = new Vector3((i % 100) * 2f - 100f, rng.NextSingle() * 2f, (i / 100) * 2f - 100f);
            o.Transform.EulerAngles = new Vector3(0, rng.NextSingle() * 360f, 0);
            o.Transform.LocalScale = new Vector3(0.4f + rng.NextSingle());
            _colliders.Add((i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            });
        }
        _rays = new Ray[16];
        for (int r = 0; r < _rays.Length; r++)
        {
            var from = new Vector3(-110f, 1f, -100f + r * 12.5f);
            // The slant in z runs from 0.3 for ray 0 to -0.3 for ray 15, so the outer rays lean
            // inwards and stay over the grid.
            _rays[r] = new Ray(from, new Vector3(1f, 0.002f * r - 0.015f, 0.3f - r * 0.04f));
        }
        for (int r = 0; r < _rays.Length; r++)
        {
            PhysicsQueries.RaycastAll(_rays[r], _hits, Length);
            ExactEach(_rays[r], _floorHits);
            Same(_hits, _floorHits);
            BoxFirst(_rays[r], _floorHits);
            Same(_hits, _floorHits);
        }
    }

    /// <summary>
    /// Compares position by position, so both lists must be in the same order; this is why the
    /// brute-force methods sort by distance.
    /// </summary>
    private static void Same(List<RaycastHit> a, List<RaycastHit> b)
    {
        if (a.Count != b.Count) throw new InvalidOperationException($"the tree found {a.Count} hits, the floor {b.Count}");
        for (int i = 0; i < a.Count; i++)
            if (a[i].Collider != b[i].Collider) throw new InvalidOperationException($"hit {i} differs");
    }

    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);

    private void ExactEach(Ray ray, List<RaycastHit> into)
    {
        into.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Raycast(ray, Length, out var h)) into.Add(h);
        into.Sort(ByDistance);
    }

    private void BoxFirst(Ray ray, List<RaycastHit> into)
    {
        into.Clear();
        var d = ray.Direction;
        // A zero component is replaced by 1e-30, whose inverse 1e30 is still finite in a float. An
        // infinite inverse would turn into NaN when multiplied by zero.
        var inv = new Vector3(1f / (d.X == 0 ? 1e-30f : d.X), 1f / (d.Y == 0 ? 1e-30f : d.Y), 1f / (d.Z == 0 ? 1e-30f : d.Z));
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // The exact test runs only when the box is hit. The result matches ExactEach as long
            // as the world bounds enclose the shape, which the setup's comparison would expose.
            if (c.WorldBounds.RayHits(ray.Origin, inv, Length) && c.Raycast(ray, Length, out var h)) into.Add(h);
        }
        into.Sort(ByDistance);
    }

    [Benchmark(Baseline = true, Description = "every collider, exact test")]
    public int BruteForceExact()
    {
        int n = 0;
        foreach (var ray in _rays)
        {
            ExactEach(ray, _floorHits);
            n += _floorHits.Count;
        }
        return n;
    }

    [Benchmark(Description = "every collider, box first")]
    public int BruteForceBoxFirst()
    {
        int n = 0;
        foreach (var ray in _rays)
        {
            BoxFirst(ray, _floorHits);
            n += _floorHits.Count;
        }
        return n;
    }

    [Benchmark(Description = "RaycastAll through the tree")]
    public int Tree()
    {
        int n = 0;
        // RaycastAll returns the hit count, so the sum can be returned like those of the
        // brute-force methods, which keeps the work from being optimised away.
        foreach (var ray in _rays) n += PhysicsQueries.RaycastAll(ray, _hits, Length);
        return n;
    }
}

/// <summary>
/// Trigger detection for 500 moving bodies (spheres on kinematic bodies, moved every step) against
/// 200 trigger volumes (turned boxes), per fixed step: the physics world's step against the
/// all-pairs loop written here, which tests every body against every volume exactly and compares
/// with the last step's contacts. The setup checks that both report the same entries and exits.
/// </summary>
[MemoryDiagnoser]
public class TriggerStepBenchmarks
{
    private readonly List<Collider> _movers = new();
    private readonly List<Collider> _volumes = new();
    /// <summary>
    /// The fixed centre of each body's circle. Move computes placements from it and not from the
    /// current position, so the same step number gives the same placement without drift.
    /// </summary>
    private readonly Vector3[] _centres = new Vector3[500];
    /// <summary>
    /// Contacts of the current and the previous step, as (volume, mover) pairs. The sets swap roles
    /// each step, so their storage is reused.
    /// </summary>
    private HashSet<(Collider, Collider)> _now = new(), _before = new();
    private int _step;

    /// <summary>
    /// Sits on the volumes and not on the movers, so one contact raises the shared totals once, as
    /// the all-pairs loop counts it.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static int Entries, Exits;

        protected override void OnTriggerEntered(Collider other) => Entries++;

        protected override void OnTriggerExited(Collider other) => Exits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 0.02f });
        loop.Open(new BackendOptions(64, 64));
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var v = new SceneObject("v" + i);
            v.Transform.Position = new Vector3(rng.NextSingle() * 100f - 50f, 0, rng.NextSingle() * 100f - 50f);
            v.Transform.EulerAngles = new Vector3(0, rng.NextSingle() * 90f, 0);
            var box = v.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f + rng.NextSingle() * 3f, 2f, 2f + rng.NextSingle() * 3f);
            box.IsTrigger = true;
            v.AddComponent<Counter>();
            _volumes.Add(box);
        }
        for (int i = 0; i < 500; i++)
        {
            var m = new SceneObject("m" + i);
            _centres[i] = new Vector3(rng.NextSingle() * 100f - 50f, 0, rng.NextSingle() * 100f - 50f);
            m.Transform.Position = _centres[i];
            m.AddComponent<PhysicsBody>().IsKinematic = true;
            _movers.Add(m.AddComponent<SphereCollider>());
        }
        // Both ways must report the same events over a stretch of steps.
        for (int s = 0; s < 200; s++)
        {
            Counter.Entries = Counter.Exits = 0;
            var (entries, exits) = AllPairsStep();
            // Rewinds the step so that the world sees the placement the all-pairs loop has just
            // used. Starting from 10, both use step 10 and the next round starts at 12.
            _step--;
            Move();
            _step++;
            PhysicsWorld.Step(GameTime.FixedDeltaTime);
            // The first round is left out of the comparison; from the second on, both sides have a
            // previous step to compare with.
            if (s > 0 && (entries != Counter.Entries || exits != Counter.Exits))
                throw new InvalidOperationException($"step {s}: all pairs {entries}/{exits}, the world {Counter.Entries}/{Counter.Exits}");
        }
    }

    /// <summary>Every body on its own small circle.</summary>
    private void Move()
    {
        float t = _step * 0.02f;
        for (int i = 0; i < _movers.Count; i++)
        {
            // Angular speed varies with i % 7, from 1 to 2.8 times t, and i shifts the phase. Body
            // 8 at step 50 has t = 1 and an angle of 1.3 + 8 = 9.3.
            float a = t * (1f + i % 7 * 0.3f) + i;
            _movers[i].Transform.Position = _centres[i] + new Vector3(MathF.Cos(a) * 3f, 0, MathF.Sin(a) * 3f);
        }
        _step++;
    }

    /// <summary>
    /// Tests 500 × 200 = 100,000 pairs a step, then takes the differences between the two sets: a
    /// pair new in _now is an entry, one left only in _before an exit. On the first call _before is
    /// empty, so each contact counts as an entry.
    /// </summary>
    private (int Entries, int Exits) AllPairsStep()
    {
        Move();
        (_before, _now) = (_now, _before);
        _now.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            // Read the moved placement (the world step does the same in its refresh).
            _movers[i].Refresh();
            _movers[i].GetVolume(out var mv);
            for (int j = 0; j < _volumes.Count; j++)
            {
                _volumes[j].GetVolume(out var vv);
                if (ShapeOverlap.Overlaps(vv, mv)) _now.Add((_volumes[j], _movers[i]));
            }
        }
        int entries = 0, exits = 0;
        foreach (var p in _now) if (!_before.Contains(p)) entries++;
        foreach (var p in _before) if (!_now.Contains(p)) exits++;
        return (entries, exits);
    }

    [Benchmark(Baseline = true, Description = "all pairs, exact test")]
    public int AllPairs() => AllPairsStep().Entries;

    [Benchmark(Description = "physics world step")]
    public int WorldStep()
    {
        // Moving the bodies is timed here as it is in AllPairsStep, so the two figures differ by
        // the detection alone.
        Move();
        PhysicsWorld.Step(GameTime.FixedDeltaTime);
        return PhysicsWorld.ContactCount;
    }
}
