/*
 * Checks how GLoaderEx fetches images by URL, shares them through its static texture cache and
 * reports the outcome. The constructor builds two PNGs of different size into bundles, registers
 * the control with the toolkit and defines a Lua watcher that appends each report to a global
 * table. Tests set url, pump frames with RunUntil until the expected reports arrive, then compare
 * the reports with the cache and the texture shown.
 */
using Quillmere.Engine.Assets;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.UI;

/// <summary>The loader control the toolkit creates: external images from bundles, the cache by URL, stale completions.</summary>
public sealed class ExternalImageLoaderTests : UiTestBase
{
    public ExternalImageLoaderTests()
    {
        AddPng("textures/icons/coin.png", 4, 4, 0xFFCC00FF);
        AddPng("textures/other/coin.png", 2, 2, 0x00FF00FF);
        BuildAndInitialize();
        // NewWatched casts what NewLoader returns to GLoaderEx, so this registration has to come
        // before the first loader is made.
        UIObjectFactory.SetLoaderExtension(typeof(GLoaderEx));
        Run("""
            reports = {}
            function watch(loader, tag)
                loader.externalLoaded = function(ok, url) table.insert(reports, tag .. ":" .. tostring(ok) .. ":" .. url) end
            end
            """);
    }

    /// <summary>
    /// The watcher is attached before a url is set, because a cached image reports inside the url
    /// assignment itself.
    /// </summary>
    private GLoaderEx NewWatched(string tag)
    {
        var loader = (GLoaderEx)UIObjectFactory.NewLoader();
        Lua.Call("watch", loader, tag);
        return loader;
    }

    private List<string> Reports()
    {
        var list = new List<string>();
        // Lua numbers arrive as doubles and Lua tables start at 1, hence the cast and the
        // inclusive loop.
        double n = (double)Eval("#reports")!;
        for (int i = 1; i <= n; i++) list.Add((string)Eval($"reports[{i}]")!);
        return list;
    }

    [Fact]
    public void Two_controls_asking_before_either_completes_both_show_and_the_first_texture_stays_cached()
    {
        var a = NewWatched("a");
        var b = NewWatched("b");
        a.url = "textures/icons/coin";
        b.url = "textures/icons/coin";
        RunUntil(() => Reports().Count == 2);
        // Sorted, so the test does not depend on which control completes first.
        Assert.Equal(["a:true:textures/icons/coin", "b:true:textures/icons/coin"], Reports().Order());
        var cached = GLoaderEx.CachedTextures["textures/icons/coin"];
        Assert.Same(cached, a.texture!.nativeTexture);
        Assert.Same(cached, b.texture!.nativeTexture);
        Assert.Equal(4, cached.Width);
        // The wrappers leave the texture alone when they go.
        a.url = null;
        Assert.False(Quillmere.Engine.EngineObject.IsMissing(cached));
    }

    [Fact]
    public void A_control_that_moved_on_or_was_disposed_ignores_the_old_completion_but_the_texture_is_cached()
    {
        var moved = NewWatched("moved");
        var gone = NewWatched("gone");
        moved.url = "textures/icons/coin";
        gone.url = "textures/icons/coin";
        moved.url = "textures/other/coin";
        gone.Dispose();
        // The one report does not show that the abandoned load has finished; the second cache
        // entry does.
        RunUntil(() => Reports().Count == 1 && GLoaderEx.CachedTextures.Count == 2);
        Assert.Equal(["moved:true:textures/other/coin"], Reports());
        Assert.True(GLoaderEx.CachedTextures.ContainsKey("textures/icons/coin"));
        // The width tells the images apart: 2 is the other coin, 4 would be the stale one.
        Assert.Equal(2, moved.texture!.nativeTexture!.Width);
    }

    [Fact]
    public void Textures_folders_load_from_the_folder_bundle_and_case_makes_a_separate_entry()
    {
        var upper = NewWatched("u");
        var lower = NewWatched("l");
        upper.url = "Textures/Icons/Coin";
        lower.url = "textures/icons/coin";
        RunUntil(() => Reports().Count == 2);
        Assert.Equal(2, GLoaderEx.CachedTextures.Count);
        // The cache key keeps the case of the URL while the bundle lookup ignores it, so two keys
        // lead to one texture.
        Assert.Same(GLoaderEx.CachedTextures["Textures/Icons/Coin"], GLoaderEx.CachedTextures["textures/icons/coin"]);
        Assert.Contains("textures/icons", Res.LoadedBundleNames);
    }

    [Fact]
    public void A_missing_image_fails_caches_nothing_and_a_freed_image_comes_back_from_the_cache()
    {
        var loader = NewWatched("x");
        loader.url = "textures/icons/nothing";
        RunUntil(() => Reports().Count == 1);
        Assert.Equal(["x:false:textures/icons/nothing"], Reports());
        Assert.True(loader.failed);
        Assert.Empty(GLoaderEx.CachedTextures);

        loader.url = "textures/icons/coin";
        RunUntil(() => Reports().Count == 2);
        // Clearing the url adds no report: two so far, plus one for the cached coin, gives the
        // three expected below.
        loader.url = null;  // frees the wrapper
        loader.url = "textures/icons/coin";
        // Shown at once from the cache: no frame, no request.
        Assert.Equal(3, Reports().Count);
        Assert.NotNull(loader.texture);
        Run("GLoaderEx.ClearCache()");
        Assert.Empty(GLoaderEx.CachedTextures);
    }
}
