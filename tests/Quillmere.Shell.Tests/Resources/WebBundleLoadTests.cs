/*
 * Loads bundles from web addresses through ResourceManager, with a small local HTTP server in
 * place of a real host. The constructor builds the content, loads the manifest and serves the
 * packaged ui/main file. Each test starts a load, runs frames until the recorded callback arrives,
 * and then checks the bundle key, the version cache or the failure report. The cache lies under
 * the test's own writable folder, so each test begins with an empty one.
 */
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell.Tests.Resources;

public sealed class WebBundleLoadTests : ResourceTestBase
{
    private readonly TinyHttpServer _server = new();
    private readonly Calls _calls = new();

    public WebBundleLoadTests()
    {
        BuildAndInitialize();
        // The path is registered in lower case although Web() spells StreamingAssets in mixed
        // case; the tests rely on the two still meeting.
        _server.Serve("/streamingassets/ui/main", new HttpReply(200, File.ReadAllBytes(Path.Combine(Packaged, "ui", "main"))));
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private string Web(string suffix = "") => _server.BaseUrl + "/StreamingAssets/ui/main" + suffix;

    /// <summary>
    /// Directory.GetFiles throws for a missing folder, and the cache folder need not exist before
    /// something is cached, so that case counts as 0.
    /// </summary>
    private int CacheFiles => Directory.Exists(WebBundleRequest.CacheRoot) ? Directory.GetFiles(WebBundleRequest.CacheRoot, "*", SearchOption.AllDirectories).Length : 0;

    [Fact]
    public void A_versioned_web_name_uses_the_version_cache_and_is_keyed_like_the_file()
    {
        Res.LoadAsset<UiPackageData>("u", Web("?ver=7"), ["main"], _calls.For("web"), null, false);
        // The loading entry is there before the first frame and carries the plain bundle name,
        // without host, folder or `?ver=7`. Reference counts and unloading use this same key.
        Assert.Contains("ui/main", Res.LoadingBundleNames);
        RunUntil(() => _calls.List.Count == 1);
        Assert.Equal("Main", ((UiPackageData)_calls.List[0].Objects![0]!).PackageName);
        Assert.True(WebBundleRequest.IsCached(WebBundleCache.ByVersion("ui/main", 7)));
        Assert.Equal(1, Res.GetReferenceCount("ui/main"));
        Assert.Equal(0, Res.GetReferenceCount("model/crate")); // dependencies come from files

        // Unloaded and asked again: served from the cache, no second download.
        Res.UnloadAssetBundle("ui/main", false);
        // The count is taken after the unload. Without the unload the second request could be met
        // by the bundle still in memory, and the cache would not be tested.
        int downloads = _server.RequestCount;
        Res.LoadAsset<UiPackageData>("u", Web("?ver=7"), ["main"], _calls.For("again"), null, false);
        RunUntil(() => _calls.List.Count == 2);
        Assert.NotNull(_calls.List[1].Bundle);
        Assert.Equal(downloads, _server.RequestCount);
    }

    [Fact]
    public void A_web_name_without_version_uses_the_manifest_hash()
    {
        Res.LoadAsset<UiPackageData>("u", Web(), ["main"], _calls.For("web"), null, false);
        RunUntil(() => _calls.List.Count == 1);
        Assert.NotNull(_calls.List[0].Bundle);
        // With no `ver` in the address, the cache key is built from the manifest's content hash,
        // so changed content gets a new cache entry.
        string hash = Res.assetBundleManifest!.GetContentHash("ui/main");
        Assert.True(WebBundleRequest.IsCached(WebBundleCache.ByHash("ui/main", hash)));
    }

    [Fact]
    public void A_404_takes_the_failure_path_logs_an_error_and_caches_nothing()
    {
        var journal = new List<string>();
        var script = new RecordingScriptFunction(journal, "script");
        // Both callbacks are passed to show how they differ on failure: the native one is called
        // with a null bundle and null objects, the script one is not called at all.
        Res.LoadAsset<UiPackageData>("u", _server.BaseUrl + "/StreamingAssets/ui/gone?ver=2", ["gone"], _calls.For("web"), script, false);
        RunUntil(() => _calls.List.Count == 1);
        Assert.Null(_calls.List[0].Bundle);
        Assert.Null(_calls.List[0].Objects);
        Assert.Equal(0, script.Calls);
        Assert.Contains(Log.At(LogLevel.Error), l => l.Contains("404", StringComparison.Ordinal));
        Assert.Contains("OnLoadAsset--->>>ui/gone", Log.At(LogLevel.Error));
        Assert.Equal(0, CacheFiles);
    }
}
