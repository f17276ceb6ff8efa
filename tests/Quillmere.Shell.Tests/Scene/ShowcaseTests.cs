using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Scene;

/// <summary>The sample scene on the real bundles, headless: what each frame does.</summary>
[Collection(ShowcaseCollection.Name)]
public sealed class ShowcaseTests(ShowcaseContent content) : IDisposable
{
    public void Dispose() => EngineLoop.ResetEngine();

    [Fact]
    public void The_showcase_loads_and_draws_mirror_then_main_camera_with_bloom_and_every_effect_switchable()
    {
        var (loop, backend) = content.StartHeadless(1920, 1080);
        using var log = new LogCapture();
        SceneLoader.UseCatalog(Path.Combine(ShowcaseContent.RepoGame, "Scenes"));
        SceneLoader.LoadNow("Showcase");
        for (int i = 0; i < 3; i++) loop.RunFrame();
        Assert.DoesNotContain(log.Lines, l => l.Level.IsAtLeast(LogLevel.Warning));

        var frame = backend.Recorder.Frame;
        var clears = frame.Where(r => r.Kind == RecordKind.Clear).Select(r => r.Camera!.SceneObject.Name).ToList();
        // The UI camera clears depth only, above the world.
        Assert.Equal(["MirrorCamera", "MainCamera", "UICamera"], clears);
        var mirrorTarget = frame.First(r => r.Kind == RecordKind.Target).Target!;
        Assert.Equal("MirrorPicture", mirrorTarget.Name);
        // The mirror camera leaves the mirror out; the main camera shows it with the mirror's picture.
        Assert.DoesNotContain(frame, r => r.Kind == RecordKind.Draw && r.Camera!.SceneObject.Name == "MirrorCamera" && r.Mesh!.Name == "mirror");
        var mirrorDraw = frame.Single(r => r.Kind == RecordKind.Draw && r.Mesh!.Name == "mirror");
        Assert.Same(mirrorTarget, mirrorDraw.Material!.GetTexture(RenderOps.MainTextureName));
        Assert.Contains(frame, r => r.Kind == RecordKind.Draw && r.Mesh!.Name == "particles");
        Assert.Contains(frame, r => r.Kind == RecordKind.Draw && r.Mesh!.Name == "line strip");
        Assert.Equal([0, 1, 2, 2, 2, 2, 3, 3, 3, 3, 0], frame.Where(r => r.Kind == RecordKind.Copy).Select(r => r.Pass));

        var controls = SceneObject.Find("Showcase Director")!.GetComponent<ShowcaseControls>()!;
        controls.bloom = false;
        controls.crt = controls.bw = controls.waterWave = controls.dynRes = true;
        loop.RunFrame();
        loop.RunFrame();
        var shaders = backend.Recorder.Frame.Where(r => r.Kind == RecordKind.Copy).Select(r => r.Shader!.Name).ToList();
        Assert.Equal(["ImageEffect/WaterWave", "ImageEffect/CRT", "ImageEffect/BWDiffuse", BuiltinShaders.CopyName], shaders);
        Assert.Equal(0, TemporaryRenderTextures.InUseCount - (Camera.Main!.GetComponent<DynResEffect>()!.targetRenderTexutre is null ? 0 : 1));

        controls.crowd = 200;
        loop.RunFrame();
        Assert.Equal(200, World.Roots.Single(o => o.Name == "Showcase(Clone)" || o.Name == "Showcase").Transform.Children.Count(c => c.SceneObject.Name.StartsWith("CrowdModel") && c.SceneObject.ActiveSelf));
        loop.Shutdown();
    }
}
