using System.IO.Hashing;
using System.Net;

namespace Quillmere.Engine.Bundles;

/// <summary>How a downloaded bundle is kept on disk.</summary>
public readonly record struct WebBundleCache(string CacheName, uint Version, string Hash)
{
    /// <summary>No cache: the bundle is downloaded every time and held in memory.</summary>
    public static WebBundleCache None => default;

    /// <summary>Cache entry keyed by a version number.</summary>
    public static WebBundleCache ByVersion(string cacheName, uint version) => new(cacheName, version, string.Empty);

    /// <summary>Cache entry keyed by the bundle's name and its content hash from the manifest.</summary>
    public static WebBundleCache ByHash(string cacheName, string hash) => new(cacheName, 0, hash);

    public bool IsNone => string.IsNullOrEmpty(CacheName);
}

/// <summary>
/// An HTTP GET of a bundle. The download runs on a pool thread and streams to a temporary file
/// beside its cache entry; it is checked completely (header, table, every payload, and the file
/// CRC-32 when <c>crc</c> is not 0) and only then cached and opened; the result is handed over on
/// the main thread. A failed download caches nothing.
/// </summary>
public sealed class WebBundleRequest : IEngineOperation
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = TimeSpan.FromSeconds(100),
    };

    private volatile bool _done;
    private long _received;
    private long _expected = -1;

    private WebBundleRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    public float Progress => _done ? 1f : _expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / _expected, 0f, 0.99f) : 0f;

    /// <summary>The connection failed (no answer, reset, early close, time-out).</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }
    public int StatusCode { get; private set; }
    /// <summary>What went wrong; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;
    /// <summary>True when the bundle came from the on-disk cache without a download.</summary>
    public bool FromCache { get; private set; }
    /// <summary>The bundle, or null (a failure, or the bytes were not a usable bundle).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>The default of <see cref="MaxDownloadBytes"/>: 256 MiB.</summary>
    public const long DefaultMaxDownloadBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Most bytes one download may bring (after any transfer compression is undone); a body that
    /// declares more is refused at once, one that runs past it is cut off.
    /// </summary>
    public static long MaxDownloadBytes { get; set; } = DefaultMaxDownloadBytes;

    /// <summary>How long a body may go without a single byte before the download fails: 15 s by default.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Where cached downloads live; by default under the writable data folder.</summary>
    public static string CacheRoot
    {
        get => s_cacheRoot ?? Path.Combine(AppEnvironment.PersistentDataPath, "BundleCache");
        set => s_cacheRoot = value;
    }

    private static string? s_cacheRoot;

    /// <summary>Starts the GET. <paramref name="crc"/> 0 means the file's CRC-32 is not checked.</summary>
    public static WebBundleRequest Get(string url, WebBundleCache cache, uint crc = 0)
    {
        var request = new WebBundleRequest(url);
        string root = CacheRoot;
        Task.Run(() => request.RunAsync(cache, crc, root));
        return request;
    }

    /// <summary>The cache file of an entry. Names are turned into safe single folder names.</summary>
    public static string CachePath(string root, WebBundleCache cache)
    {
        string folder = SafeName(cache.CacheName);
        string file = cache.Version != 0 ? "v" + cache.Version : "h" + SafeName(cache.Hash);
        return Path.Combine(root, folder, file);
    }

    public static bool IsCached(WebBundleCache cache) => !cache.IsNone && File.Exists(CachePath(CacheRoot, cache));

    private static string SafeName(string name)
    {
        var chars = name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '@' ? c : '_').ToArray();
        string readable = new string(chars);
        if (readable.Length > 64) readable = readable[..64];
        return readable + "-" + Convert.ToHexStringLower(XxHash32.Hash(System.Text.Encoding.UTF8.GetBytes(name)));
    }

    private async Task RunAsync(WebBundleCache cache, uint crc, string root)
    {
        string? cachePath = cache.IsNone ? null : CachePath(root, cache);
        BundleFile? file = null;
        try
        {
            if (cachePath is not null && File.Exists(cachePath))
            {
                try
                {
                    file = BundleFile.Open(cachePath);
                    FromCache = true;
                }
                catch (BundleFormatException e)
                {
                    // A damaged cache entry is dropped and downloaded again.
                    EngineLog.Warning($"Cached bundle '{cachePath}' is unusable ({e.Message}); downloading it again");
                    TryDelete(cachePath);
                }
            }
            if (file is null)
                file = await DownloadAsync(crc, cachePath).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Error = e.Message;
            file?.Dispose();
            file = null;
        }
        MainThread.Post(() => Complete(file));
    }

    /// <summary>
    /// Streams the body to a temporary file beside the cache entry (or, without a cache, into
    /// memory), bounded by <see cref="MaxDownloadBytes"/> and by the declared length, each read
    /// bounded by <see cref="StallTimeout"/>; then checks it whole and only then caches and opens it.
    /// </summary>
    private async Task<BundleFile?> DownloadAsync(uint crc, string? cachePath)
    {
        HttpResponseMessage response;
        try
        {
            response = await s_client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            IsNetworkError = true;
            Error = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
            return null;
        }
        string? temp = cachePath is null ? null
            : Path.Combine(Path.GetDirectoryName(cachePath)!, "." + Path.GetFileName(cachePath) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using (response)
            {
                StatusCode = (int)response.StatusCode;
                if (StatusCode >= 400)
                {
                    IsHttpError = true;
                    Error = $"HTTP/1.1 {StatusCode} {response.ReasonPhrase}";
                    return null;
                }
                long limit = MaxDownloadBytes;
                _expected = response.Content.Headers.ContentLength ?? -1;
                if (_expected > limit)
                {
                    Error = $"'{Url}' is {_expected} bytes, more than the download limit of {limit} bytes";
                    return null;
                }
                if (temp is not null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
                    RemoveAbandonedDownloads(Path.GetDirectoryName(temp)!);
                }
                Stream sink = temp is null
                    ? new MemoryStream(_expected > 0 ? (int)_expected : 64 * 1024)
                    : new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
                var fileCrc = new Crc32();
                await using (sink.ConfigureAwait(false))
                {
                    if (!await CopyBodyAsync(response, sink, fileCrc, limit).ConfigureAwait(false))
                        return null;
                    if (crc != 0 && fileCrc.GetCurrentHashAsUInt32() != crc)
                    {
                        Error = $"CRC mismatch for '{Url}'";
                        return null;
                    }
                    if (sink is MemoryStream memory)
                        return Accept(memory.ToArray());
                }
                return AcceptFile(temp!, cachePath!);
            }
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    /// <summary>Copies the body; false (with the error set) when it stalls, breaks off or runs past a limit.</summary>
    private async Task<bool> CopyBodyAsync(HttpResponseMessage response, Stream sink, Crc32 crc, long limit)
    {
        var stall = StallTimeout;
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var chunk = new byte[81920];
            long total = 0;
            while (true)
            {
                int n;
                using (var quiet = new CancellationTokenSource(stall))
                {
                    try { n = await stream.ReadAsync(chunk, quiet.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (quiet.IsCancellationRequested)
                    {
                        IsNetworkError = true;
                        Error = $"download of '{Url}' stalled: no data for {stall.TotalSeconds:G} s after {total} bytes";
                        return false;
                    }
                }
                if (n == 0) break;
                total += n;
                if (total > limit)
                {
                    Error = $"download of '{Url}' passed the limit of {limit} bytes";
                    return false;
                }
                crc.Append(chunk.AsSpan(0, n));
                await sink.WriteAsync(chunk.AsMemory(0, n)).ConfigureAwait(false);
                Interlocked.Add(ref _received, n);
            }
            if (_expected >= 0 && total != _expected)
            {
                IsNetworkError = true;
                Error = $"connection closed after {total} of {_expected} bytes";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidDataException)
        {
            IsNetworkError = true;
            Error = $"download interrupted: {e.Message}";
            return false;
        }
    }

    /// <summary>Checks a complete download held in memory (no cache).</summary>
    private BundleFile? Accept(byte[] bytes)
    {
        try
        {
            var checkedFile = BundleFile.Open(bytes, Url);
            checkedFile.VerifyAll();
            return checkedFile;
        }
        catch (BundleFormatException e)
        {
            Error = $"'{Url}' is not a usable bundle: {e.Message}";
            return null;
        }
    }

    /// <summary>Checks a complete download in its temporary file; caches it only when it is a sound bundle.</summary>
    private BundleFile? AcceptFile(string temp, string cachePath)
    {
        try
        {
            using var checkedFile = BundleFile.Open(temp);
            checkedFile.VerifyAll();
        }
        catch (BundleFormatException e)
        {
            Error = $"'{Url}' is not a usable bundle: {e.Message}";
            return null;
        }
        File.Move(temp, cachePath, overwrite: true);
        // Keep one entry per cache name: a new version replaces the older ones.
        foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(cachePath)!))
            if (!string.Equals(old, cachePath, StringComparison.Ordinal) && !Path.GetFileName(old).StartsWith('.')) TryDelete(old);
        return BundleFile.Open(cachePath);
    }

    /// <summary>Temporary files of downloads are named ".ENTRY.GUID.part".</summary>
    private static bool IsPartialDownload(string file) => Path.GetFileName(file).StartsWith('.') && file.EndsWith(".part", StringComparison.Ordinal);

    /// <summary>
    /// Deletes what downloads cut short by a killed process left behind. A download holds its
    /// temporary file open with an exclusive lock until it ends, so a file that can be locked is
    /// abandoned; one just created (not yet locked) is left for a later look.
    /// </summary>
    private static void RemoveAbandonedDownloads(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (!IsPartialDownload(file)) continue;
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < TimeSpan.FromSeconds(5)) continue;
                using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(file);
            }
            catch (IOException) { } // in use by a running download
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Complete(BundleFile? file)
    {
        if (file is not null)
        {
            Bundle = Bundle.Register(file);
            if (Bundle is null) Error = $"a bundle named '{file.BundleName}' is already loaded";
        }
        else if (Error.Length == 0)
        {
            Error = "no bundle was delivered";
        }
        _done = true;
    }
}
