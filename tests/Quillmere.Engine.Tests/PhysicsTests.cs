/*
 * Checks the physics code against results worked out by hand or by brute force: ray casts, overlap
 * tests between shapes, and the trigger hooks raised at fixed steps. Place builds the scene
 * objects, and each theory pairs a name in its case table with a switch that builds that shape, so
 * table and switch must stay in step. The trigger tests share TriggerScene, where two probes write
 * to one journal, which keeps the order of hooks across both objects. Colliders and contacts are
 * counted by the static PhysicsWorld, and the tests let time pass by calling Frames.
 */
using System.Numerics;
using Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests;

public sealed class PhysicsTests : EngineTest
{
    private static SceneObject Place(string name, Vector3 position, Vector3? scale = null, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (euler is { } e) o.Transform.EulerAngles = e;
        return o;
    }

    /// <summary>
    /// The distances follow from the shapes. The scale (2, 1, 1) doubles the sphere's radius to 1
    /// even along Z, so a ray from z -10 travels 9. The capsule of height 4 ends at y 2, which
    /// gives 10 - 2 = 8 from above. The unit box turned by 45° shows an edge √0.5 ≈ 0.707 from its
    /// centre, so a ray at x 0.8 passes beside it. A sphere of radius zero isn't hit, but a plate
    /// with no thickness is.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?> RayCases => new()
    {
        // shape, ray origin, ray direction, expected distance (null: no hit)
        { "sphere r0.5 scale 2", new Vector3(0, 0, -10), Vector3.UnitZ, 9f },
        { "sphere r0.5 scale 2", new Vector3(0.5f, 0, 0), Vector3.UnitZ, null },           // starts inside
        { "sphere r0.5 scale 2", new Vector3(0, 3, -10), Vector3.UnitZ, null },
        { "capsule y h4 r0.5", new Vector3(0, 1.5f, -10), Vector3.UnitZ, 9.5f },           // the cylinder part
        { "capsule y h4 r0.5", new Vector3(0, 10, 0), -Vector3.UnitY, 8f },                // the top cap
        { "capsule y h4 r0.5", new Vector3(0.7f, 0, -10), Vector3.UnitZ, null },
        { "box rotated 45", new Vector3(0, 0, -10), Vector3.UnitZ, 10f - MathF.Sqrt(0.5f) },
        { "box rotated 45", new Vector3(0.8f, 0, -10), Vector3.UnitZ, null },
        { "zero sphere", new Vector3(0, 0, -10), Vector3.UnitZ, null },
        { "flat plate", new Vector3(0.2f, 10, 0.2f), -Vector3.UnitY, 10f },
    };

    private static void Build(string shape)
    {
        var o = Place(shape, Vector3.Zero);
        // There is no default arm: a name missing here builds an object without a collider, and a
        // case that expects no hit would then pass without testing anything.
        switch (shape)
        {
            case "sphere r0.5 scale 2": o.Transform.LocalScale = new Vector3(2, 1, 1); o.AddComponent<SphereCollider>(); break;
            case "capsule y h4 r0.5": var c = o.AddComponent<CapsuleCollider>(); c.Height = 4; break;
            case "box rotated 45": o.Transform.EulerAngles = new Vector3(0, 45, 0); o.AddComponent<BoxCollider>(); break;
            case "zero sphere": o.AddComponent<SphereCollider>().Radius = 0; break;
            case "flat plate": o.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1); break;
        }
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Rays_meet_each_shape_where_its_surface_is(string shape, Vector3 origin, Vector3 direction, float? expected)
    {
        Build(shape);
        bool hit = PhysicsQueries.Raycast(new Ray(origin, direction), out var h);
        Assert.Equal(expected is not null, hit);
        if (expected is { } d) Assert.Equal(d, h.Distance, 3);
    }

    [Fact]
    public void The_trees_find_the_same_hits_as_testing_every_collider_while_objects_and_bodies_move_and_go()
    {
        // The fixed seed repeats the same scene, moves and rays on each run, so a mismatch can be
        // reproduced.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var o = Place("c" + i, new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 6, rng.NextSingle() * 60 - 30),
                euler: new Vector3(0, rng.NextSingle() * 360, 0));
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            if (i % 10 == 0) o.Layer = Layers.IgnoreRaycast;
            // Some sit on bodies, whose boxes in the tree catch up only when a ray is cast.
            if (i % 5 == 1) o.AddComponent<PhysicsBody>().IsKinematic = true;
            all.Add(c);
        }
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 40; i++)
            {
                // Destroyed colliders stay in the list, so a pick can land on one and is then
                // skipped. A round therefore makes at most 40 changes, of which at most 10 are
                // removals.
                var c = all[rng.Next(all.Count)];
                if (c.IsDestroyed) continue;
                if (i % 4 == 0) EngineObject.DestroyNow(c.SceneObject);
                else c.Transform.Position += new Vector3(rng.NextSingle() * 8 - 4, 0, rng.NextSingle() * 8 - 4);
            }
            PhysicsWorld.ValidateBroadphase();
            for (int r = 0; r < 50; r++)
            {
                var ray = new Ray(new Vector3(rng.NextSingle() * 60 - 30, 3, -40), new Vector3(rng.NextSingle() - 0.5f, 0, 1));
                var fromTree = PhysicsQueries.RaycastAll(ray, 80f).Select(h => h.Collider.Name).ToList();
                // The reference answer casts against each live collider outside the ignored layer,
                // with no tree. Zip pairs each distance with its collider, which works because
                // both filters walk the same list in the same order. Misses are null and drop out,
                // and sorting by distance gives the nearest-first order that RaycastAll must
                // match.
                var expected = all.Where(c => !c.IsDestroyed && c.SceneObject.Layer != Layers.IgnoreRaycast)
                    .Select(c => c.Raycast(ray, 80f, out var h) ? (float?)h.Distance : null)
                    .Zip(all.Where(c => !c.IsDestroyed && c.SceneObject.Layer != Layers.IgnoreRaycast))
                    .Where(x => x.First is not null).OrderBy(x => x.First).Select(x => x.Second.Name).ToList();
                Assert.Equal(expected, fromTree);
            }
        }
    }

    [Fact]
    public void Layer_2_and_triggers_are_left_out_unless_asked_for()
    {
        Place("ignored", new Vector3(0, 0, 2)).AddComponent<BoxCollider>().SceneObject.Layer = Layers.IgnoreRaycast;
        Place("trigger", new Vector3(0, 0, 4)).AddComponent<BoxCollider>().IsTrigger = true;
        Place("solid", new Vector3(0, 0, 6)).AddComponent<BoxCollider>();
        // The ray meets the boxes at z 2, 4 and 6, so the lists below check nearest-first order as
        // well as membership.
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["solid"], PhysicsQueries.RaycastAll(ray).Select(h => h.SceneObject.Name));
        // A mask of -1 has all bits set, so it lets in the ignored layer, but triggers are
        // governed by a separate switch.
        Assert.Equal(["ignored", "solid"], PhysicsQueries.RaycastAll(ray, layerMask: -1).Select(h => h.SceneObject.Name));
        PhysicsWorld.QueriesHitTriggers = true;
        Assert.Equal(["ignored", "trigger", "solid"], PhysicsQueries.RaycastAll(ray, layerMask: -1).Select(h => h.SceneObject.Name));
        // The default mask still leaves out the box at z 2, which makes the trigger the nearest
        // hit.
        Assert.Equal("trigger", PhysicsQueries.Raycast(ray, out var first) ? first.SceneObject.Name : null);
    }

    [Fact]
    public void Rays_and_placements_that_are_not_finite_change_nothing()
    {
        var o = Place("box", new Vector3(0, 0, 5));
        o.AddComponent<BoxCollider>();
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(float.NaN, 0, 0), Vector3.UnitZ), out _));
        Assert.False(PhysicsQueries.Raycast(new Ray(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 1)), out _));
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        Assert.False(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        // An object at a NaN position drops out of the collider count, and the finite position
        // below brings it back without a new component.
        Assert.Equal(0, PhysicsWorld.ColliderCount);
        o.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Frames(2);
    }

    public static TheoryData<string, bool> OverlapCases => new()
    {
        { "sphere touching box face", true },
        { "sphere past box corner", false },
        { "capsule lying across a rotated box", true },
        { "capsule beside a rotated box", false },
        { "boxes rotated, edges crossing", true },
        { "boxes rotated, apart", false },
        { "capsules crossing", true },
        { "capsules parallel apart", false },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Overlap_tests_are_exact_for_each_pair_of_shapes(string name, bool expected)
    {
        // The pairs sit close to the limit on either side. A face at 0.5 plus a turned half
        // diagonal of 0.707 reach 1.207, so boxes 1.15 apart overlap and boxes 1.25 apart don't.
        // Capsules of radius 0.1 meet across 0.15 but not across 0.25. A capsule whose two ends
        // coincide is a sphere, and one that just touches the face (1.4 - 0.9 = 0.5) counts as
        // overlapping.
        OverlapVolume a, b;
        // System.Numerics applies the left matrix first, so the box turns about its own centre and
        // is then moved; the other order would swing it round the origin. Half extents of 0.5 give
        // a unit box.
        var boxAt = (Vector3 p, float yaw) => OverlapVolume.Box(Vector3.Zero, new Vector3(0.5f), Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0, yaw, 0)) * Matrix4x4.CreateTranslation(p));
        (a, b) = name switch
        {
            "sphere touching box face" => (OverlapVolume.Capsule(new(1.4f, 0, 0), new(1.4f, 0, 0), 0.9f), boxAt(Vector3.Zero, 0)),
            // The corner (0.5, 0.5, 0.5) is 0.866 from the centre; a sphere 1.0 further along the diagonal misses it.
            "sphere past box corner" => (OverlapVolume.Capsule(new Vector3(1.1f), new Vector3(1.1f), 0.9f), boxAt(Vector3.Zero, 0)),
            "capsule lying across a rotated box" => (OverlapVolume.Capsule(new(-3, 0.6f, 0), new(3, 0.6f, 0), 0.2f), boxAt(Vector3.Zero, 45)),
            "capsule beside a rotated box" => (OverlapVolume.Capsule(new(-3, 0, 0.8f), new(3, 0, 0.8f), 0.05f), boxAt(Vector3.Zero, 45)),
            "boxes rotated, edges crossing" => (boxAt(Vector3.Zero, 0), boxAt(new(1.15f, 0, 0), 45)),
            "boxes rotated, apart" => (boxAt(Vector3.Zero, 0), boxAt(new(1.25f, 0, 0), 45)),
            "capsules crossing" => (OverlapVolume.Capsule(new(-1, 0, 0), new(1, 0, 0), 0.1f), OverlapVolume.Capsule(new(0, -1, 0.15f), new(0, 1, 0.15f), 0.1f)),
            _ => (OverlapVolume.Capsule(new(-1, 0, 0), new(1, 0, 0), 0.1f), OverlapVolume.Capsule(new(-1, 0, 0.25f), new(1, 0, 0.25f), 0.1f)),
        };
        Assert.Equal(expected, ShapeOverlap.Overlaps(a, b));
        Assert.Equal(expected, ShapeOverlap.Overlaps(b, a));
    }

    /// <summary>Writes every trigger hook it hears into a shared journal.</summary>
    private sealed class TriggerProbe : Behaviour
    {
        /// <summary>
        /// Has to be set right after the component is added, before a step can raise a hook, or the
        /// first hook would fail on null.
        /// </summary>
        public List<string> Journal = null!;

        protected override void OnTriggerEntered(Collider other) => Journal.Add($"{SceneObject.Name} enter {other.SceneObject.Name} @{GameTime.FixedTime:0.00}");

        protected override void OnTriggerExited(Collider other) => Journal.Add($"{SceneObject.Name} exit {other.SceneObject.Name} @{GameTime.FixedTime:0.00}");
    }

    private static List<string> Hooks(IEnumerable<string> journal) => journal.Select(j => j[..j.IndexOf(" @", StringComparison.Ordinal)]).ToList();

    /// <summary>
    /// The volume's scale of 2 makes its box span z 4 to 6. With a body, the mover flies from the
    /// origin along +Z at 10 units a second, with gravity off so that it doesn't sink past the
    /// volume. Without one, it stays where it is put.
    /// </summary>
    private (SceneObject Volume, SceneObject Mover, List<string> Journal) TriggerScene(bool moverHasBody = true)
    {
        var journal = new List<string>();
        var volume = Place("volume", new Vector3(0, 0, 5), scale: new Vector3(2, 2, 2));
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        volume.AddComponent<TriggerProbe>().Journal = journal;
        var mover = Place("mover", Vector3.Zero);
        mover.AddComponent<SphereCollider>().Radius = 0.5f;
        if (moverHasBody)
        {
            var body = mover.AddComponent<PhysicsBody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, 10);
        }
        mover.AddComponent<TriggerProbe>().Journal = journal;
        return (volume, mover, journal);
    }

    [Fact]
    public void A_body_moving_through_a_trigger_reports_entry_and_exit_at_fixed_steps_trigger_side_first()
    {
        var (_, _, journal) = TriggerScene();
        // The sphere (radius 0.5) reaches the volume's face at z 4 after 0.35 s, leaves it past z 6.5 after 0.65 s.
        Frames(50);
        // The sphere touches the limits exactly at 0.35 s and 0.65 s, where rounding can decide
        // which step reports it; the Replace calls accept either stamp.
        Assert.Equal(["volume enter mover @0.36", "mover enter volume @0.36", "volume exit mover @0.66", "mover exit volume @0.66"],
            journal.Select(j => j.Replace("0.35", "0.36").Replace("0.65", "0.66")));
    }

    [Fact]
    public void Without_a_body_on_either_side_no_contact_is_reported_and_gravity_moves_only_free_bodies()
    {
        var (volume, mover, journal) = TriggerScene(moverHasBody: false);
        mover.Transform.Position = volume.Transform.Position;
        Frames(5);
        Assert.Empty(journal);
        // A body on one side is enough for contacts, even a kinematic one, which gravity leaves in
        // place; the mover still has none.
        var kinematic = volume.AddComponent<PhysicsBody>();
        kinematic.IsKinematic = true;
        Frames(2);
        Assert.Equal(["volume enter mover", "mover enter volume"], Hooks(journal));
        Assert.Equal(new Vector3(0, 0, 5), volume.Transform.Position);
        kinematic.IsKinematic = false;
        Frames(50);
        Assert.True(volume.Transform.Position.Y < -4f, "a free body with gravity falls");
    }

    [Fact]
    public void A_volume_destroyed_with_an_object_inside_reports_no_exit_and_keeps_no_contact()
    {
        var (volume, mover, journal) = TriggerScene();
        mover.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
        mover.Transform.Position = volume.Transform.Position;
        Frames(2);
        Assert.Equal(2, journal.Count);
        // The pair is a single contact, though both sides have written to the journal.
        Assert.Equal(1, PhysicsWorld.ContactCount);
        EngineObject.Destroy(volume);
        Frames(3);
        Assert.Equal(2, journal.Count);
        Assert.Equal(0, PhysicsWorld.ContactCount);
        // A disabled (not destroyed) collider does leave with an exit.
        var second = Place("second", mover.Transform.Position);
        var box = second.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        second.AddComponent<TriggerProbe>().Journal = journal;
        Frames(2);
        // The collider is switched off but the probe beside it stays enabled, so this object still
        // hears its own exit.
        box.Enabled = false;
        Frames(2);
        Assert.Equal(["second enter mover", "mover enter second", "second exit mover", "mover exit second"], Hooks(journal.Skip(2)));
    }
}
