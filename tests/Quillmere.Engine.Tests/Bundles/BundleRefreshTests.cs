/*
 * Checks that refreshing a loaded bundle from its rewritten file changes the asset objects callers
 * already hold instead of replacing them. Build makes a texture, a material and a shader whose
 * contents depend on its arguments, so writing the same bundle name with other arguments acts as a
 * rebuild. The tests load the assets, overwrite the file, call RefreshFromFile, then read the old
 * references again. A file that cannot be read must leave the loaded version in place.
 */
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine.Tests.Bundles;

/// <summary>A bundle rebuilt while loaded: textures, materials and shaders handed out take the new build in place.</summary>
public sealed class BundleRefreshTests : EngineTest
{
    private readonly BundleSamples _samples = new();

    public override void Dispose()
    {
        // The set of loaded bundles is static, so it is emptied here before the sample folder goes
        // and the engine is reset.
        Bundle.UnloadAll(true);
        _samples.Dispose();
        base.Dispose();
    }

    private sealed class Uploaded : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private static (string, Asset)[] Build(byte red, float gloss, string pass)
    {
        var texture = new Texture(1, 1, TextureFormat.Rgba32, [red, 0, 0, 255]);
        var material = new Material("Test/Lit");
        material.SetFloat("_Gloss", gloss);
        // The address names no bundle, and it resolves to the texture of the same bundle: the
        // first test gets that very instance back from GetTexture.
        material.TextureAddresses["_MainTex"] = "pixel";
        var shader = new Shader("Test/Lit") { Passes = [new ShaderPass(pass, "void main(){}", "void main(){}")] };
        return [("pixel", texture), ("painted", material), ("test/lit", shader)];
    }

    [Fact]
    public void A_rebuilt_bundle_updates_the_assets_in_use_and_an_unchanged_one_is_left_alone()
    {
        string path = _samples.Write("look", Build(10, 0.25f, "First"));
        var bundle = Bundle.LoadFromFile(path)!;
        var texture = bundle.LoadAsset<Texture>("pixel")!;
        var material = bundle.LoadAsset<Material>("painted")!;
        var shader = bundle.LoadAsset<Shader>("test/lit")!;
        var gpu = new Uploaded();
        texture.BackendData = gpu;

        Assert.False(bundle.RefreshFromFile().Changed, "same build: nothing to do");
        Assert.False(gpu.Disposed);

        _samples.Write("look", Build(200, 0.75f, "Second"));
        var refresh = bundle.RefreshFromFile();

        // Three assets count as updated because Build's three arguments all changed: red 10 to
        // 200, gloss 0.25 to 0.75, pass First to Second.
        Assert.Equal((true, 3, (string?)null), (refresh.Changed, refresh.AssetsUpdated, refresh.Error));
        Assert.Same(texture, bundle.LoadAsset<Texture>("pixel"));
        Assert.Equal(200, texture.Pixels[0]);
        Assert.True(gpu.Disposed, "the backend's copy is dropped so it uploads the new pixels");
        Assert.Null(texture.BackendData);
        Assert.Equal(0.75f, material.GetFloat("_Gloss"));
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.Equal("Second", shader.Passes[0].Name);
    }

    [Fact]
    public void A_damaged_rebuild_keeps_the_loaded_version()
    {
        string path = _samples.Write("look", Build(10, 0.25f, "First"));
        var bundle = Bundle.LoadFromFile(path)!;
        var texture = bundle.LoadAsset<Texture>("pixel")!;
        File.WriteAllBytes(path, [1, 2, 3]);

        var refresh = bundle.RefreshFromFile();

        Assert.False(refresh.Changed);
        Assert.NotNull(refresh.Error);
        Assert.Equal(10, texture.Pixels[0]);
        Assert.Same(texture, bundle.LoadAsset<Texture>("pixel"));
    }
}
