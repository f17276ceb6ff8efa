/*
 * Pins down the geometry and hierarchy rules of Transform: the axis and angle conventions, the
 * order of rotations, conversions between local and world space, and what reparenting does to
 * placement. The tests set a few values on fresh scene objects and compare the result with vectors
 * worked out by hand, using Near for positions and directions and NearAngles for degrees. The
 * conventions are +Z forward, +Y up and +X right, with positive yaw turning +Z onto +X. Changing a
 * sign or a multiplication order in the engine breaks several of these tests at once.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, because rotations through sines and cosines rarely land exactly on the
    /// unit axes.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void NearAngles(Vector3 expected, Vector3 actual, float eps = 1e-2f)
    {
        for (int i = 0; i < 3; i++)
        {
            // Measures the difference the short way round the circle. Expected -30 against a
            // read-back 330 gives -360 + 180 = -180, which wraps to 180 and leaves 0; expected 0
            // against 359.999 leaves 0.001 instead of almost 360.
            float d = MathF.Abs(Rotations.Wrap360(expected[i] - actual[i] + 180f) - 180f);
            Assert.True(d < eps, $"expected {expected}, got {actual}");
        }
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]      // yaw right: +Z turns onto +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]     // pitch down: +Z turns onto -Y
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]      // roll keeps forward
    public void Euler_angles_turn_forward_as_the_conventions_say(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Fact]
    public void Roll_is_applied_before_pitch_and_yaw()
    {
        // Ry(90)·Rx(0)·Rz(90): the object's +X first rolls onto +Y, then yaw leaves +Y alone.
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, 90, 90);
        Near(Vector3.UnitY, o.Transform.Right);
        // Pitch then yaw: +Y pitched by 90 becomes +Z, yawed by 90 becomes +X.
        o.Transform.EulerAngles = new Vector3(90, 90, 0);
        Near(Vector3.UnitX, o.Transform.Up);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 0)]
    [InlineData(0, 270, 45)]
    [InlineData(-30, -60, -90)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var back = o.Transform.EulerAngles;
        // The upper bound lies just below 360, so a full turn has to be read back as 0; -30, for
        // example, must come back as 330.
        for (int i = 0; i < 3; i++) Assert.InRange(back[i], 0f, 359.9999f);
        NearAngles(new Vector3(x, y, z), back);
        // The angles read back rebuild the same rotation.
        var again = Rotations.FromEuler(back);
        Assert.True(Rotations.Angle(again, o.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Euler_read_back_at_straight_down_pitch_folds_roll_into_yaw()
    {
        // At 90 degrees of pitch, yaw and roll turn about the same vertical axis, so only their
        // combination can be recovered. Here a yaw of 30 and a roll of 20 in the opposite sense
        // amount to a yaw of 10 with no roll. The yaw is not asserted by itself; rebuilding the
        // rotation and comparing it with q covers it.
        var q = Rotations.FromEuler(90, 30, 20);
        var e = Rotations.ToEuler(q);
        Assert.Equal(90f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        Assert.True(Rotations.Angle(Rotations.FromEuler(e), q) < 0.05f);
    }

    [Fact]
    public void Look_at_turns_forward_onto_the_target_and_keeps_up_in_plane()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 2, 3);
        // The target differs from the position only in Z, by 7, so the direction is +Z and the
        // distance must not matter.
        o.Transform.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);

        o.Transform.LookAt(new Vector3(4, 2, 3)); // straight to +X
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);

        o.Transform.LookAt(new Vector3(1, 12, 3)); // straight up: forward is up, still orthonormal
        Near(Vector3.UnitY, o.Transform.Forward);
        Assert.Equal(0f, Vector3.Dot(o.Transform.Up, o.Transform.Forward), 4);

        // The rotation left by the straight-up case is not the identity, so a LookAt that reset
        // the rotation would be caught here.
        var before = o.Transform.Rotation;
        o.Transform.LookAt(o.Transform.Position); // no direction: nothing changes
        Assert.Equal(before, o.Transform.Rotation);
    }

    [Fact]
    public void Rotate_around_turns_position_and_orientation_together()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(2, 0, 0);
        o.Transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        // (1,0,0) offset turned 90° about +Y: +X goes to -Z.
        Near(new Vector3(1, 0, -1), o.Transform.Position);
        Near(Vector3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void Translate_in_self_space_uses_the_rotation()
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Without a space argument the offset follows the object's own axes: yawed by 90, its +Z
        // is world +X. The second call names World and adds the same offset unrotated.
        o.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), o.Transform.Position);
        o.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), o.Transform.Position);
    }

    [Fact]
    public void World_and_local_conversions_through_a_rotated_scaled_parent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Local +Z of the parent is world +X, scaled by 2.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions are rotated only and keep length 1, whereas TransformVector also applies the
        // scale of 2; neither adds the parent's position, as TransformPoint does.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(Vector3.UnitZ));

        // Setting the world position has to be undone through the parent: (10, 4, 0) minus (10, 0,
        // 0) is (0, 4, 0), the yaw leaves Y alone, and dividing by the scale gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Parenting_keeps_or_resets_world_placement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);

        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent is yawed by 45 degrees, so an unchanged world rotation means the child's
        // local rotation has taken up the opposite turn.
        Assert.True(Rotations.Angle(System.Numerics.Quaternion.Identity, kept.Transform.Rotation) < 0.01f);

        var moved = new SceneObject("moved");
        moved.Transform.Position = new Vector3(1, 2, 3);
        moved.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Near(new Vector3(1, 2, 3), moved.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), moved.Transform.Position);

        // With the second argument left out, unparenting must keep the world position too, and the
        // object becomes a root of the world again.
        kept.Transform.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Assert.Contains(kept, World.Roots);
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_path()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        foreach (var o in new[] { a, b, c }) o.Transform.SetParent(root.Transform);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(b.Transform);

        Assert.Equal(new[] { "a", "b", "c" }, root.Transform.Children.Select(t => t.Name));
        // Moving c to the front must shift a and b back without swapping them.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.Transform.Children.Select(t => t.Name));
        Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
        Assert.Null(root.Transform.Find("b/missing"));
        Assert.Null(root.Transform.Find("deep")); // paths name direct children
        // The root cannot go below its own grandchild, as that would close the hierarchy into a
        // loop.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(deep.Transform));
    }
}
