/*
 * Checks bundle downloads over HTTP from a small test server: caching, size and stall limits,
 * failures and the CRC check. The constructor writes one sample bundle, serves its bytes and
 * points the static cache root at a folder among this test's samples. Tests then call Fetch, which
 * starts a request and runs engine frames until it is done, and judge the request's bundle, error
 * flags and text, the server's request count and the files under the cache root. The size limit
 * and stall timeout are static too, so Dispose sets them back for the next test.
 */
using System.IO.Hashing;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine.Tests.Bundles;

[Collection(ProcessWide.Name)]
public sealed class WebBundleTests : EngineTest
{
    private readonly BundleSamples _samples = new();
    private readonly TinyHttpServer _server = new();
    private readonly string _cacheRoot;
    private readonly byte[] _bundleBytes;

    public WebBundleTests()
    {
        _cacheRoot = Path.Combine(_samples.Folder, "cache");
        WebBundleRequest.CacheRoot = _cacheRoot;
        _bundleBytes = File.ReadAllBytes(_samples.Write("ui/main", [("notes", new TextAsset("from the web"))]));
        _server.Serve("/StreamingAssets/ui/main", new HttpReply(200, _bundleBytes));
    }

    public override void Dispose()
    {
        WebBundleRequest.MaxDownloadBytes = WebBundleRequest.DefaultMaxDownloadBytes;
        WebBundleRequest.StallTimeout = TimeSpan.FromSeconds(15);
        // Bundles are unloaded while the host is still open, since base.Dispose shuts it down
        // last.
        Bundle.UnloadAll(true);
        _server.Dispose();
        _samples.Dispose();
        base.Dispose();
    }

    private string Url => _server.BaseUrl + "/StreamingAssets/ui/main";

    private WebBundleRequest Fetch(string url, WebBundleCache cache, uint crc = 0)
    {
        var request = WebBundleRequest.Get(url, cache, crc);
        Until.Reached(() => request.IsDone, () => Loop.RunFrame(), "the download", maxSteps: 2000);
        return request;
    }

    /// <summary>
    /// Counts files at any depth, so a leftover .part file counts as much as a finished entry; a
    /// root that was never created gives 0.
    /// </summary>
    private int CachedFiles => Directory.Exists(_cacheRoot) ? Directory.GetFiles(_cacheRoot, "*", SearchOption.AllDirectories).Length : 0;

    [Fact]
    public void Cache_hits_by_version_and_by_hash_skip_the_download()
    {
        foreach (var cache in new[] { WebBundleCache.ByVersion("ui/main", 7), WebBundleCache.ByHash("ui/main", "abc123") })
        {
            // The two fetches may add only one request. Both keys carry the name ui/main, yet the
            // hash key's first fetch must still download, so the entry left by the version key
            // must not answer for it.
            int before = _server.RequestCount;
            var first = Fetch(Url, cache);
            Assert.Equal("from the web", first.Bundle!.LoadAsset<TextAsset>("notes")!.Text);
            Assert.False(first.FromCache);
            first.Bundle.Unload(false);
            Assert.True(WebBundleRequest.IsCached(cache));

            var second = Fetch(Url, cache);
            Assert.True(second.FromCache);
            Assert.Equal(before + 1, _server.RequestCount);
            Assert.Equal("from the web", second.Bundle!.LoadAsset<TextAsset>("notes")!.Text);
            second.Bundle.Unload(false);
        }
        // A new version replaces the old entry of the same name.
        Fetch(Url, WebBundleCache.ByVersion("ui/main", 8)).Bundle!.Unload(false);
        Assert.False(WebBundleRequest.IsCached(WebBundleCache.ByVersion("ui/main", 7)));
    }

    [Fact]
    public void A_later_download_removes_what_killed_downloads_left_but_not_a_running_one()
    {
        var cache = WebBundleCache.ByVersion("ui/main", 3);
        string folder = Path.GetDirectoryName(WebBundleRequest.CachePath(_cacheRoot, cache))!;
        Directory.CreateDirectory(folder);
        // Three downloads ended by kill -9, and one still running in another process (it holds its file locked).
        var abandoned = Enumerable.Range(0, 3).Select(i => Path.Combine(folder, $".v2.{i:D32}.part")).ToArray();
        foreach (var file in abandoned)
        {
            File.WriteAllBytes(file, new byte[100]);
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-1));
        }
        string running = Path.Combine(folder, $".v3.{9:D32}.part");
        using (var held = new FileStream(running, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            // The held file gets the same one-minute age as the abandoned ones, so age alone
            // cannot tell them apart; the lock must. The stream stays open until the assertions
            // are done.
            File.SetLastWriteTimeUtc(running, DateTime.UtcNow.AddMinutes(-1));
            Fetch(Url, cache).Bundle!.Unload(false);
            Assert.All(abandoned, f => Assert.False(File.Exists(f), f));
            Assert.True(File.Exists(running));
        }
    }

    /// <summary>
    /// Each row gives a name, a reply and the expected network and HTTP flags. A 404 sets only the
    /// HTTP flag; a 4000-byte body closed after 100 bytes sets only the network flag; 3000 bytes
    /// that arrive whole but form no bundle set neither, so the two flags alone do not reveal every
    /// failure.
    /// </summary>
    public static TheoryData<string, HttpReply, bool, bool> Failures => new()
    {
        { "404", new HttpReply(404, "gone"u8.ToArray()), false, true },
        { "early close", new HttpReply(200, new byte[4000], CloseAfterBytes: 100), true, false },
        { "garbage", new HttpReply(200, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray()), false, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_delivers_nothing_and_caches_nothing(string name, HttpReply reply, bool network, bool http)
    {
        string path = "/bad/" + name.Replace(' ', '-');
        _server.Serve(path, reply);
        var request = Fetch(_server.BaseUrl + path, WebBundleCache.ByVersion("bad", 1));
        Assert.Null(request.Bundle);
        Assert.True(network == request.IsNetworkError, request.Error);
        Assert.Equal(http, request.IsHttpError);
        Assert.NotEmpty(request.Error);
        Assert.Equal(0, CachedFiles);
    }

    private static byte[] Gzipped(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the copy is taken, as it writes its last block and
        // trailer on closing. ToArray still works on the MemoryStream, which is closed along with
        // it.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal))
            gzip.Write(bytes);
        return packed.ToArray();
    }

    /// <summary>
    /// The limit in the messages is the 1024 * 1024 = 1048576 bytes the test sets. The gzip body is
    /// 64 MiB of zeros, which packs far below that, so it passes the limit only if unpacked bytes
    /// are counted. The 2 MiB body expects a different message from the endless one.
    /// </summary>
    public static TheoryData<string, HttpReply, string> Unbounded => new()
    {
        { "endless", new HttpReply(200, new byte[16 * 1024], Endless: true), "passed the limit of 1048576 bytes" },
        { "gzip-bomb", new HttpReply(200, Gzipped(new byte[64 * 1024 * 1024]), ContentEncoding: "gzip"), "passed the limit of 1048576 bytes" },
        { "declared-too-big", new HttpReply(200, new byte[2 * 1024 * 1024]), "more than the download limit of 1048576 bytes" },
        { "stall", new HttpReply(200, new byte[4000], StallAfterBytes: 100), "stalled: no data for 0.5 s after 100 bytes" },
    };

    [Theory]
    [MemberData(nameof(Unbounded))]
    public void A_body_that_runs_past_the_limit_or_stalls_fails_soon_and_caches_nothing(string name, HttpReply reply, string expected)
    {
        WebBundleRequest.MaxDownloadBytes = 1024 * 1024;
        WebBundleRequest.StallTimeout = TimeSpan.FromSeconds(0.5);
        _server.Serve("/big/" + name, reply);
        foreach (var cache in new[] { WebBundleCache.ByVersion("big", 1), WebBundleCache.None })
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var request = Fetch(_server.BaseUrl + "/big/" + name, cache);
            // Three seconds leaves room above the 0.5 s stall timeout but lies under the 15 s that
            // Dispose restores, so a request that ignored the setting would fail here.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"took {watch.Elapsed}");
            Assert.Null(request.Bundle);
            Assert.Contains(expected, request.Error);
            Assert.Equal(0, CachedFiles); // nor a partial download left behind
        }
    }

    [Fact]
    public void Crc_zero_skips_the_check_and_a_wrong_crc_refuses_the_bundle()
    {
        uint crc = Crc32.HashToUInt32(_bundleBytes);
        var wrong = Fetch(Url, WebBundleCache.None, crc + 1);
        Assert.Null(wrong.Bundle);
        Assert.Contains("CRC", wrong.Error);
        var right = Fetch(Url, WebBundleCache.None, crc);
        Assert.NotNull(right.Bundle);
        right.Bundle!.Unload(false);
        Assert.NotNull(Fetch(Url, WebBundleCache.None, 0).Bundle);
        Assert.Equal(0, CachedFiles);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Port 0 has the system choose a free port; stopping the listener leaves that number with
        // nobody listening, so the connection is refused.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        int free = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        var request = Fetch($"http://127.0.0.1:{free}/x", WebBundleCache.None);
        Assert.True(request.IsNetworkError);
        Assert.Null(request.Bundle);
    }
}
