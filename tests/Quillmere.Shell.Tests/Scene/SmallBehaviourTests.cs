/*
 * Checks two small visual components: LineRebdererAni, which moves the points of a line strip
 * after its object, and AboutVFXGhostTrail, which leaves fading after-images of a skinned mesh.
 * Some tests run whole engine frames, others call Step with a chosen time step, which makes ages
 * and intervals exact. For the trail, a first frame or Step with the trail still off lets it take
 * the mesh before after-images are expected.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Scene;

public sealed class SmallBehaviourTests() : HeadlessEngine(1920, 1080)
{
    [Fact]
    public void A_line_strip_of_20_points_starts_straight_one_unit_apart_and_settles_back_when_moved()
    {
        var o = new SceneObject("rope");
        var line = o.AddComponent<LineStripRenderer>();
        var ani = o.AddComponent<LineRebdererAni>();
        // 20 points have 19 gaps, so an end point 19 units away puts point i at z = i.
        ani.DingDian = new Vector3(0, 0, 19);
        Frames(1);
        Assert.Equal(20, line.PositionCount);
        for (int i = 0; i < 20; i++) Assert.Equal(new Vector3(0, 0, i), line.GetPosition(i), new Vec3Eq(0.05f));

        o.Transform.Position = new Vector3(2, 0, 0);
        Frames(1);
        // The first point is tied to the object and moves in the same frame; the others follow
        // over time.
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(0));
        Assert.True(line.GetPosition(19).X < 1.5f, "the far end lags behind");
        // Ten seconds at 30 frames a second, enough for the far end to arrive.
        Frames(300);
        for (int i = 0; i < 20; i++) Assert.Equal(new Vector3(2, 0, i), line.GetPosition(i), new Vec3Eq(0.01f));
        Assert.Equal(0.1f, ani.RaoDongSpeed);
        // Zero is raised to the minimum of 0.001 in the next frame.
        ani.RaoDongSpeed = 0;
        Frames(1);
        Assert.Equal(0.001f, ani.RaoDongSpeed);
    }

    [Fact]
    public void A_follow_speed_beyond_one_step_per_frame_settles_instead_of_diverging()
    {
        var o = new SceneObject("whip");
        var line = o.AddComponent<LineStripRenderer>();
        var ani = o.AddComponent<LineRebdererAni>();
        ani.DingDian = new Vector3(0, 0, 19);
        ani.GenSuiSpeed = 80f; // at 30 frames a second, 2.7 times the way per frame
        Frames(1);
        o.Transform.Position = new Vector3(2, 0, 0);
        // Three seconds of direct steps. Moving 2.7 times the remaining way would overshoot by 1.7
        // times and grow with each step, so the points settle only if a step is held to the
        // remaining way.
        for (int frame = 0; frame < 90; frame++) ani.Step(1f / 30f, frame / 30f);
        for (int i = 0; i < 20; i++) Assert.Equal(new Vector3(2, 0, i), line.GetPosition(i), new Vec3Eq(0.01f));
    }

    [Fact]
    public void Following_turns_the_end_point_with_the_object()
    {
        var o = new SceneObject("tendril");
        o.AddComponent<LineStripRenderer>();
        var ani = o.AddComponent<LineRebdererAni>();
        ani.Follow = true;
        ani.DingDianJuli = 4;
        // A yaw of 90 degrees turns the forward axis from +Z to +X, so a distance of 4 puts the
        // end point at (4, 0, 0).
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Frames(2);
        Assert.Equal(new Vector3(4, 0, 0), ani.DingDian, new Vec3Eq(1e-4f));
    }

    private static (AboutVFXGhostTrail Trail, SceneObject Owner) Trail()
    {
        var o = new SceneObject("hero");
        var smr = o.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = new Mesh { Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };
        var trail = o.AddComponent<AboutVFXGhostTrail>();
        trail.ghostMaterial = new Material("Test/Ghost") { Name = "ghost" };
        return (trail, o);
    }

    [Fact]
    public void After_images_appear_every_interval_stay_for_their_life_then_fade_out_and_go()
    {
        var (trail, o) = Trail();
        o.Transform.Position = new Vector3(1, 2, 3);
        trail.Step(0f); // takes the skinned mesh
        Frames(1);
        trail.openGhostTrail = true;
        // Half of the 0.2 s interval: nothing appears yet. The second step completes it and makes
        // the first after-image.
        trail.Step(0.1f);
        Assert.Empty(trail.ghostList);
        trail.Step(0.1f);
        var first = Assert.Single(trail.ghostList);
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), first.Matrix);
        // Each after-image needs its own material, since its opacity changes without touching the
        // shared one.
        Assert.NotSame(trail.ghostMaterial, first.Mat);
        // Aged by the frame in which it was made.
        Assert.Equal(0.1f, first.Age, 4);
        Assert.Equal(1f, first.Alpha);
    }

    [Fact]
    public void Switched_off_trails_fade_their_after_images_and_empty()
    {
        var (trail, _) = Trail();
        Frames(1);
        trail.openGhostTrail = true;
        // 0.6 s at one after-image per 0.2 s makes three, and the oldest is not yet old enough to
        // fade.
        for (int i = 0; i < 6; i++) trail.Step(0.1f);
        Assert.Equal(3, trail.ghostList.Count);
        trail.openGhostTrail = false;
        var oldest = trail.ghostList[0];
        // Collected now because the list will be empty when the materials are checked.
        var mats = trail.ghostList.Select(g => g.Mat).ToList();
        float alphaSeen = 1f;
        // The limit of 40 steps, 2 s in all, keeps a trail that does not empty from looping for
        // ever.
        for (int i = 0; i < 40 && trail.ghostList.Count > 0; i++)
        {
            trail.Step(0.05f);
            // Read only while the after-image is listed and fading, as its material is destroyed
            // when it goes.
            if (trail.ghostList.Contains(oldest) && oldest.FadeLerp > 0) alphaSeen = Math.Min(alphaSeen, oldest.Mat.GetFloat(AboutVFXGhostTrail.OpacityProperty, 1f));
        }
        Assert.Empty(trail.ghostList);
        Assert.True(alphaSeen < 1f);
        // Removing an after-image must also destroy its material, or each one would leave a
        // material behind.
        Assert.All(mats, m => Assert.True(m.IsDestroyed));
    }

    [Fact]
    public void With_the_defaults_an_after_image_is_opaque_for_half_a_second_and_gone_about_0_3_s_later()
    {
        var (trail, _) = Trail();
        Frames(1);
        trail.openGhostTrail = true;
        trail.Step(0.2f);
        var ghost = trail.ghostList.Single();
        // Switched off so that no further after-images appear; the existing one lives on and
        // fades.
        trail.openGhostTrail = false;
        float t = 0f;
        float? fadeStart = null, gone = null;
        while (t < 2f && gone is null)
        {
            trail.Step(0.01f);
            t += 0.01f;
            if (fadeStart is null && ghost.FadeLerp > 0) fadeStart = t;
            if (!trail.ghostList.Contains(ghost)) gone = t;
        }
        // The after-image was aged 0.2 s by the step that made it: it fades once 0.5 s old.
        Assert.InRange(0.2f + fadeStart!.Value, 0.5f, 0.53f);
        // The fade is measured from its own start, with room for the 0.01 s steps.
        Assert.InRange(gone!.Value - fadeStart.Value, 0.28f, 0.33f);
    }

    [Fact]
    public void Ghosts_are_drawn_in_the_objects_layer_for_the_frame()
    {
        var (trail, o) = Trail();
        o.Layer = 6;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // Bit 6 alone, so this camera sees only objects in layer 6.
        cam.CullingMask = 1 << 6;
        trail.openGhostTrail = true;
        // With no interval, after-images are made without waiting, and three frames are enough to
        // have one drawn.
        trail.intervalTime = 0f;
        Frames(3);
        Assert.Contains(Backend.Recorder.Of(RecordKind.Draw), d => d.Material?.Name == "ghost (ghost)");
        // Layer 0 only: the after-images in layer 6 must drop out of the next frame's records.
        cam.CullingMask = 1;
        Frames(1);
        Assert.DoesNotContain(Backend.Recorder.Of(RecordKind.Draw), d => d.Material?.Name == "ghost (ghost)");
    }
}
