/*
 * Checks how names turn into bundles and files: splitting an asset URI, keying a web address,
 * resolving a short name through the manifest, choosing between writable and packaged copies, and
 * loading built-in resources by path. The parsing tests need no content. The others build bundles
 * first, and the short-name test also shows the answers given before a manifest is loaded. Paths,
 * the log and the Res instance come from ResourceTestBase.
 */
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Resources;

public sealed class BundleAddressingTests : ResourceTestBase
{
    public static TheoryData<string, string, string, string> Uris => new()
    {
        { "sfx/ui/click", "sfx/ui/click", "click", "" },
        { "Anim/Hero@Run", "anim/hero", "hero@run", "" },
        { "hero@run", "hero", "hero@run", "" },
        { "ui/icons$small", "ui/icons", "icons", "small" },
        { "ui/icons@hero$small", "ui/icons", "icons@hero", "small" },
        { "@abc/def", "@abc/def", "def", "" },
        { "ui/main/", "ui/main/", "", "" },
        { "", "", "", "" },
        { "/main", "/main", "/main", "" },
        { "http://cdn.example/StreamingAssets/ui/main?ver=3", "http://cdn.example/streamingassets/ui/main?ver=3", "main", "" },
        // The sub-mark only in an earlier element: the asset name stays whole, no sub-asset.
        { "ui$x/main", "ui", "main", "" },
    };

    [Theory]
    [MemberData(nameof(Uris))]
    public void Asset_uris_split_into_bundle_asset_and_sub_asset(string uri, string bundle, string asset, string sub)
    {
        Util.ParseBundleAssetURI(uri, '@', '$', out var b, out var a, out var s);
        Assert.Equal((bundle, asset, sub), (b, a, s));
        Util.ParseBundleAssetURI(uri, out var b2, out var a2, '#'); // the mark argument changes nothing
        Assert.Equal((bundle, asset), (b2, a2));
    }

    /// <summary>
    /// The key is what follows "StreamingAssets/" with the query removed. Without that folder, it
    /// is the whole address without the query. The version comes from "ver" in any letter case and
    /// is 0 when absent.
    /// </summary>
    [Theory]
    [InlineData("http://h/StreamingAssets/ui/main?ver=12", "ui/main", 12u, "http://h/StreamingAssets/ui/main")]
    [InlineData("http://h/StreamingAssets/ui/main", "ui/main", 0u, "http://h/StreamingAssets/ui/main")]
    [InlineData("http://h/other/thing?VER=4", "http://h/other/thing", 4u, "http://h/other/thing")]
    public void Web_names_are_keyed_like_file_names(string name, string key, uint version, string url)
    {
        // The name and the address start out equal because both are passed by reference and
        // rewritten separately.
        string b = name, u = name;
        uint v = 0;
        Res.ParseBundleName(true, ref b, ref v, ref u);
        Assert.Equal((key, version, url), (b, v, u));

        string same = name, sameUrl = name;
        // With the first argument false the name is not treated as a web address and stays as it
        // is, query included.
        Res.ParseBundleName(false, ref same, ref v, ref sameUrl);
        Assert.Equal(name, same);
    }

    [Fact]
    public void A_version_that_is_not_a_number_is_a_format_error()
    {
        string b = "http://h/StreamingAssets/x?ver=abc", u = b;
        uint v = 0;
        // The version is parsed strictly: "abc" throws and does not fall back to 0.
        Assert.Throws<FormatException>(() => Res.ParseBundleName(true, ref b, ref v, ref u));
    }

    [Fact]
    public void Real_asset_paths_resolve_short_names_through_the_manifest()
    {
        // The manifest bundle's own name keeps its capitals. Other names are put in lower case,
        // and one that contains a slash counts as a full path and needs no manifest.
        Assert.Equal("StreamingAssets", Res.GetRealAssetPath("StreamingAssets"));
        Assert.Equal("ui/main", Res.GetRealAssetPath("UI/Main"));
        Assert.Null(Res.GetRealAssetPath("Main")); // no manifest yet
        Assert.Contains("GetRealAssetPath Error:>>main", Log.At(LogLevel.Error));

        BuildAndInitialize();
        Assert.Equal("menu/main", Res.GetRealAssetPath("Main")); // the first entry ending in /main
        Assert.Equal("model/crate", Res.GetRealAssetPath("crate"));
        Assert.Null(Res.GetRealAssetPath("nothing"));
        // A name that cannot be resolved throws from the call itself, before anything is queued,
        // so the loading list stays empty.
        Assert.Throws<ArgumentException>(() => Res.LoadAsset<EngineObject>("x", "nothing", ["x"], null, null, false));
        Assert.Empty(Res.LoadingBundleNames);
    }

    [Fact]
    public void The_writable_copy_of_a_bundle_replaces_the_packaged_one()
    {
        BuildContent();
        // No writable copy exists yet, so the packaged path is returned. Web addresses pass
        // through unchanged.
        Assert.Equal(Packaged + "/data/notes", Util.GetABFileURI("data/notes"));
        Assert.Equal("http://h/x", Util.GetABFileURI("http://h/x"));
        string writable = Util.WritableBundlePath("data/notes");
        Directory.CreateDirectory(Path.GetDirectoryName(writable)!);
        File.Copy(Path.Combine(Packaged, "data", "notes"), writable);
        Assert.Equal(writable, Util.GetABFileURI("data/notes"));

        var fromWritable = Util.LoadABFromFile("data/notes", fromPkg: false);
        Assert.Equal(writable, fromWritable!.Location);
        // One copy per name: asking again hands back the loaded bundle.
        Assert.Same(fromWritable, Util.LoadABFromFile("data/notes", fromPkg: true));
        // Unloading ends the reuse of the loaded bundle, so the next call opens a file again, this
        // time the packaged one that fromPkg asks for.
        fromWritable.Unload(false);
        Assert.Equal(Packaged + "/data/notes", Util.LoadABFromFile("data/notes", fromPkg: true)!.Location);
        Assert.Null(Util.LoadABFromFile("no/such", false));
    }

    [Fact]
    public void Built_in_resources_are_loaded_by_path()
    {
        // The material names its texture by a path relative to the builtin folder, so dot.png has
        // to be in place there before the content is built.
        AddContent("builtin/materials/hl.mat.json", """{ "shader": "Mobile/Diffuse", "properties": { "_MainTex": "textures/dot" } }""");
        Directory.CreateDirectory(Path.Combine(Content, "builtin", "textures"));
        File.Copy(Path.Combine(Content, "textures", "props", "white.png"), Path.Combine(Content, "builtin", "textures", "dot.png"));
        BuildContent();
        var material = Res.LoadMaterial("materials/hl");
        Assert.NotNull(material);
        Assert.NotNull(material!.GetTexture("_MainTex"));
        // dot.png is the one texture in that folder, hence a single result. A path that does not
        // exist gives null, as the next line shows.
        Assert.Single(Util.LoadAllAsset<Quillmere.Engine.Assets.Texture>("textures", "", "_Game/BundleResources"));
        Assert.Null(Util.LoadAsset<Quillmere.Engine.Assets.Material>("materials/none"));
    }
}
