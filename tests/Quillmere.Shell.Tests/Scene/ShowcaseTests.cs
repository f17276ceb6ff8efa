/*
 * Loads the Showcase scene on built bundles in a headless engine and checks the draw records of a
 * frame: camera order, mirror, particles, image effects and crowd. The constructor starts the
 * engine, attaches the log, loads the scene and runs three frames; Dispose undoes this. The built
 * content is shared through the collection fixture, while engine and scene are new for each test.
 * Tests that change a control must run another frame before they read Frame again.
 */
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;
using Quillmere.SampleGame;

namespace Quillmere.Shell.Tests.Scene;

/// <summary>
/// The sample scene on the real bundles, headless: what each frame does. Every test loads the
/// scene afresh and runs three frames, so each step of the scene's frame stands on its own.
/// </summary>
[Collection(ShowcaseCollection.Name)]
public sealed class ShowcaseTests : IDisposable
{
    private readonly EngineHost _loop;
    private readonly HeadlessBackend _backend;
    private readonly LogCapture _log;

    public ShowcaseTests(ShowcaseContent content)
    {
        (_loop, _backend) = content.StartHeadless(1920, 1080);
        // Attached before the scene loads, so messages from loading and from the first three
        // frames are caught.
        _log = new LogCapture(_loop);
        // The catalog must be set first, because LoadNow finds the scene by its name.
        SceneLoader.UseCatalog(Path.Combine(ShowcaseContent.RepoGame, "Scenes"));
        SceneLoader.LoadNow("Showcase");
        for (int i = 0; i < 3; i++) _loop.RunFrame();
    }

    public void Dispose()
    {
        _log.Dispose();
        _loop.Shutdown();
    }

    /// <summary>
    /// Holds the latest frame's records, so it has to be read again after each RunFrame.
    /// </summary>
    private List<DrawRecord> Frame => _backend.Recorder.Frame;

    private ShowcaseControls Controls => SceneObject.Find("Showcase Director")!.GetComponent<ShowcaseControls>()!;

    [Fact]
    public void The_showcase_loads_and_runs_without_warnings()
    {
        Assert.DoesNotContain(_log.Lines, l => l.Level.IsAtLeast(LogLevel.Warning));
    }

    [Fact]
    public void The_mirror_camera_clears_first_then_the_main_camera_then_the_UI_camera()
    {
        var clears = Frame.Where(r => r.Kind == RecordKind.Clear).Select(r => r.Camera!.SceneObject.Name).ToList();
        // The UI camera clears depth only, above the world.
        Assert.Equal(["MirrorCamera", "MainCamera", "UICamera"], clears);
    }

    [Fact]
    public void The_mirror_camera_draws_the_mirror_picture_without_the_mirror_and_the_main_camera_shows_it_on_the_mirror()
    {
        // The mirror camera renders first, so the first target record of the frame is its picture.
        var mirrorTarget = Frame.First(r => r.Kind == RecordKind.Target).Target!;
        Assert.Equal("MirrorPicture", mirrorTarget.Name);
        Assert.DoesNotContain(Frame, r => r.Kind == RecordKind.Draw && r.Camera!.SceneObject.Name == "MirrorCamera" && r.Mesh!.Name == "mirror");
        // Single covers all cameras. As the mirror camera has no such draw, the one found belongs
        // to another camera.
        var mirrorDraw = Frame.Single(r => r.Kind == RecordKind.Draw && r.Mesh!.Name == "mirror");
        Assert.Same(mirrorTarget, mirrorDraw.Material!.GetTexture(RenderOps.MainTextureName));
    }

    [Fact]
    public void A_copy_of_the_world_mirrors_onto_its_own_surface_and_leaves_the_source_picture_alone()
    {
        var world = SceneObject.Find("Showcase")!;
        var source = world.Transform.Find("MirrorCamera")!.SceneObject.GetComponent<MirrorPicture>()!;
        // Kept from before the copy, to compare with afterwards.
        var sourcePicture = source.picture!;

        var copyWorld = SceneObject.Clone(world);
        var copy = copyWorld.Transform.Find("MirrorCamera")!.SceneObject.GetComponent<MirrorPicture>()!;
        // A reference to an object inside the copied tree must point to the copy's own object, not
        // back to the source.
        Assert.Same(copyWorld.Transform.Find("Mirror")!.SceneObject, copy.surface);
        Assert.Null(copy.picture);

        // Gone before its first frame: it made no picture, so it must not destroy one.
        EngineObject.Destroy(copyWorld);
        // Runs a frame after the Destroy call so that cleanup of the copy has happened before the
        // source picture is checked.
        _loop.RunFrame();
        Assert.False(EngineObject.IsMissing(sourcePicture));
        Assert.Same(sourcePicture, source.picture);
    }

    [Fact]
    public void Particles_and_the_line_strip_are_drawn()
    {
        Assert.Contains(Frame, r => r.Kind == RecordKind.Draw && r.Mesh!.Name == "particles");
        Assert.Contains(Frame, r => r.Kind == RecordKind.Draw && r.Mesh!.Name == "line strip");
    }

    [Fact]
    public void Bloom_is_on_at_start_and_runs_its_passes_in_order()
    {
        // Eleven copies in one frame: pass 0, pass 1, four of pass 2, four of pass 3, and pass 0
        // again at the end.
        Assert.Equal([0, 1, 2, 2, 2, 2, 3, 3, 3, 3, 0], Frame.Where(r => r.Kind == RecordKind.Copy).Select(r => r.Pass));
    }

    [Fact]
    public void Bloom_off_and_the_other_effects_on_run_in_order_and_give_back_every_temporary_target()
    {
        var controls = Controls;
        controls.bloom = false;
        controls.crt = controls.bw = controls.waterWave = controls.dynRes = true;
        // The switches take effect through frames. Two are run, and the assertions read the
        // second.
        _loop.RunFrame();
        _loop.RunFrame();

        var shaders = Frame.Where(r => r.Kind == RecordKind.Copy).Select(r => r.Shader!.Name).ToList();
        // The order is not that of the assignments above, where crt comes first. The chain ends
        // with a plain copy.
        Assert.Equal(["ImageEffect/WaterWave", "ImageEffect/CRT", "ImageEffect/BWDiffuse", BuiltinShaders.CopyName], shaders);
        // Only the dynamic-resolution target stays in use between frames.
        Assert.Equal(0, TemporaryRenderTextures.InUseCount - (Camera.Main!.GetComponent<DynResEffect>()!.targetRenderTexutre is null ? 0 : 1));
    }

    [Fact]
    public void The_crowd_control_shows_that_many_models()
    {
        Controls.crowd = 200;
        _loop.RunFrame();

        // The root may carry the "(Clone)" suffix, so both names are accepted, but only one such
        // root may exist.
        var showcase = World.Roots.Single(o => o.Name == "Showcase(Clone)" || o.Name == "Showcase");
        // Only active models count; switched-off crowd children may remain under the showcase.
        Assert.Equal(200, showcase.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("CrowdModel") && c.SceneObject.ActiveSelf));
    }
}
