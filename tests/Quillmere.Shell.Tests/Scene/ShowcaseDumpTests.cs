/*
 * Runs the Showcase scene for five frames and writes the records of the last one, with their
 * cameras, to the test output. Nothing is asserted, so it fails only on an exception.
 */
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;
using Xunit.Abstractions;

namespace Quillmere.Shell.Tests.Scene;

[Collection(ShowcaseCollection.Name)]
public sealed class ShowcaseDumpTests(ShowcaseContent content, ITestOutputHelper output)
{
    [Fact]
    public void Dump()
    {
        var (loop, backend) = content.StartHeadless();
        SceneLoader.UseCatalog(Path.Combine(ShowcaseContent.RepoGame, "Scenes"));
        SceneLoader.LoadNow("Showcase");
        for (int i = 0; i < 5; i++) loop.RunFrame();
        foreach (var r in backend.Recorder.Frame) output.WriteLine(r.ToString() + " cam=" + r.Camera?.SceneObject.Name);
        loop.Shutdown();
    }
}
