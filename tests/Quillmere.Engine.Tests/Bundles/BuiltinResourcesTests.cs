/*
 * Checks how built-in assets are looked up by path, folder and type: each test first points the
 * static BuiltinResources.PackPath at a path from its own BundleSamples, and Dispose then unloads
 * the bundles before those samples go.
 */
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine.Tests.Bundles;

public sealed class BuiltinResourcesTests : EngineTest
{
    private readonly BundleSamples _samples = new();

    public override void Dispose()
    {
        Bundle.UnloadAll(true);
        _samples.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Assets_are_found_by_path_and_folder()
    {
        BuiltinResources.PackPath = _samples.Write(BuiltinResources.PackName,
        [
            ("materials/outline", new Material("Mobile/Diffuse")),
            ("materials/glow", new Material("Mobile/Diffuse")),
            ("textures/glow", BundleSamples.Checker()),
        ]);
        Assert.NotNull(BuiltinResources.Load<Material>("Materials/Outline.mat"));
        Assert.NotNull(BuiltinResources.Load<Texture>("/textures/glow"));
        Assert.Null(BuiltinResources.Load<Texture>("materials/outline"));
        Assert.Equal(2, BuiltinResources.LoadAll<Material>("materials").Length);
        // An empty folder name covers the whole pack; the type filter then drops the two materials
        // and leaves textures/glow.
        Assert.Single(BuiltinResources.LoadAll<Texture>(""));
    }

    [Fact]
    public void A_missing_pack_gives_nothing_with_one_warning()
    {
        BuiltinResources.PackPath = _samples.PathOf("none");
        Assert.Null(BuiltinResources.Load<Texture>("a"));
        Assert.Empty(BuiltinResources.LoadAll<Texture>("a"));
        // Both lookups above met the missing pack, yet only one warning may be logged.
        Assert.Single(Log.At(LogLevel.Warning));
    }
}
