using Quillmere.Engine;
using Quillmere.Engine.Bundles;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;
using Quillmere.SampleGame;
using Quillmere.Shell;

namespace Quillmere.Shell.Tests.Scene;

/// <summary>The game's content as the real builder built it for this test run, and a folder for the run's own files.</summary>
public sealed class ShowcaseContent : IDisposable
{
    public ShowcaseContent()
    {
        Root = Directory.CreateTempSubdirectory("qm-showcase-").FullName;
        StreamingPath = Support.GameContent.StreamingAssets;
    }

    public string Root { get; }

    public string StreamingPath { get; }

    public static string RepoGame => Path.Combine(Support.Repository.Root, "game");

    /// <summary>Starts a headless engine and its shell on the built content.</summary>
    public (EngineHost Loop, HeadlessBackend Backend) StartHeadless(int width = 1280, int height = 720)
    {
        var backend = new HeadlessBackend();
        var loop = new EngineHost(backend, new EngineLoopOptions { SimulatedFrameTime = 1f / 30f });
        AppEnvironment.Configure(RepoGame, StreamingPath, Path.Combine(Root, "persistent"));
        BuiltinResources.PackPath = Path.Combine(StreamingPath, BuiltinResources.PackName);
        ShellSetup.RegisterComponents();
        SampleGameSetup.RegisterComponents();
        loop.Open(new BackendOptions(width, height));
        _ = new ShellHost(loop);
        return (loop, backend);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ShowcaseCollection : ICollectionFixture<ShowcaseContent>
{
    public const string Name = "showcase";
}
