using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>
/// An asynchronous bundle open: the file's header and table are read on a pool thread, and the
/// bundle enters the registry on the main thread, where <see cref="IsDone"/> turns true.
/// </summary>
public sealed class BundleLoadOperation : IEngineOperation
{
    private volatile bool _done;

    internal BundleLoadOperation(string location) => Location = location;

    public string Location { get; }
    public bool IsDone => _done;
    public float Progress => _done ? 1f : 0f;

    /// <summary>The bundle, or null when the load failed (the reason is in the log).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the load failed; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Raised on the main thread when the load has ended.</summary>
    public event Action<BundleLoadOperation>? Completed;

    internal void Finish(Bundle? bundle, string error)
    {
        Bundle = bundle;
        Error = error;
        _done = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>
/// An asynchronous asset load: payloads are read on the bundle reader thread and decoded there
/// (small ones) or on a pool thread (large ones), and the results
/// are handed over on the main thread (where object templates become scene objects).
/// </summary>
public sealed class AssetLoadOperation : IEngineOperation
{
    private volatile bool _done;
    private int _loaded;
    private int _total = 1;

    public bool IsDone => _done;
    public float Progress => _done ? 1f : Math.Clamp((float)Volatile.Read(ref _loaded) / Math.Max(1, _total), 0f, 0.99f);

    /// <summary>The one asset asked for (the first, for a load of all), or null.</summary>
    public object? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    /// <summary>Every asset delivered; empty when none was found or readable.</summary>
    public object[] AllAssets { get; private set; } = [];

    public event Action<AssetLoadOperation>? Completed;

    /// <summary>An operation that is already done with no assets (a placeholder for finished work).</summary>
    public static AssetLoadOperation Finished { get; } = CreateFinished();

    private static AssetLoadOperation CreateFinished()
    {
        var op = new AssetLoadOperation();
        op.AllAssets = [];
        op._done = true;
        return op;
    }

    internal void SetTotal(int total) => _total = total;
    internal void Step() => Interlocked.Increment(ref _loaded);

    internal void Finish(object[] assets)
    {
        AllAssets = assets;
        _done = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

public sealed partial class Bundle
{
    /// <summary>Opens a bundle file without blocking the frame.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        var op = new BundleLoadOperation(path);
        if (!File.Exists(path))
        {
            // Nothing to read: answer at once rather than a frame later.
            CompleteOpen(op, null, "file not found");
            return op;
        }
        BundleIo.Enqueue(() =>
        {
            BundleFile? file = null;
            string error = string.Empty;
            try
            {
                file = BundleFile.Open(path);
            }
            catch (Exception e)
            {
                error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            }
            MainThread.Post(() => CompleteOpen(op, file, error));
        });
        return op;
    }

    /// <summary>Opens a bundle held in memory without blocking the frame; optionally checks every payload first.</summary>
    public static BundleLoadOperation LoadFromMemoryAsync(byte[] bytes, string location, bool verifyAll = false)
    {
        var op = new BundleLoadOperation(location);
        Task.Run(() =>
        {
            BundleFile? file = null;
            string error = string.Empty;
            try
            {
                file = BundleFile.Open(bytes, location);
                if (verifyAll) file.VerifyAll();
            }
            catch (BundleFormatException e)
            {
                file?.Dispose();
                file = null;
                error = e.Message;
            }
            MainThread.Post(() => CompleteOpen(op, file, error));
        });
        return op;
    }

    /// <summary>Main thread: enter the opened file in the registry, or report why it failed.</summary>
    internal static void CompleteOpen(BundleLoadOperation op, BundleFile? file, string error)
    {
        if (file is null)
        {
            BundleLog.Error($"Failed to load bundle '{op.Location}': {error}");
            op.Finish(null, error);
            return;
        }
        var bundle = Register(file);
        op.Finish(bundle, bundle is null ? $"a bundle named '{file.BundleName}' is already loaded" : string.Empty);
    }

    /// <summary>Loads one asset without blocking the frame; the result is null when there is none.</summary>
    public AssetLoadOperation LoadAssetAsync<T>(string assetName) where T : class => LoadAssetAsync(assetName, typeof(T));

    public AssetLoadOperation LoadAssetAsync(string assetName, Type type)
    {
        var entry = FindEntry(assetName, type);
        return StartLoad(entry is null ? [] : [entry], type);
    }

    /// <summary>Loads every asset whose type fits without blocking the frame.</summary>
    public AssetLoadOperation LoadAllAssetsAsync<T>() where T : class => LoadAllAssetsAsync(typeof(T));

    public AssetLoadOperation LoadAllAssetsAsync(Type type) => StartLoad(EntriesOf(type).ToArray(), type);

    /// <summary>Payload bytes (text aside) from which a load's decoding is worth a pool thread of its own.</summary>
    internal const int PoolDecodeBytes = 64 * 1024;

    private AssetLoadOperation StartLoad(BundleEntry[] entries, Type type)
    {
        var op = new AssetLoadOperation();
        op.SetTotal(entries.Length);
        if (entries.Length == 0)
        {
            // Nothing to read; still answer in a later frame like every other load.
            MainThread.Post(() => op.Finish([]));
            return op;
        }
        BundleIo.Enqueue(() =>
        {
            var decoded = new Asset?[entries.Length];
            var payloads = new byte[]?[entries.Length];
            long decodeBytes = 0;
            for (int i = 0; i < entries.Length; i++)
            {
                if (TryGetCached(entries[i], out var cached)) decoded[i] = cached;
                else if ((payloads[i] = ReadEntry(entries[i])) is { } bytes && entries[i].Kind != AssetKind.Text) decodeBytes += bytes.Length;
            }
            void DecodeAndHandOver()
            {
                for (int i = 0; i < entries.Length; i++)
                {
                    decoded[i] ??= DecodeEntry(entries[i], payloads[i]);
                    op.Step();
                }
                MainThread.Post(() =>
                {
                    var result = new List<object>(decoded.Length);
                    foreach (var a in decoded)
                        if (Materialize(a, type) is { } obj) result.Add(obj);
                    op.Finish(result.ToArray());
                });
            }
            // The reader thread reads; heavy decoding runs on a pool thread, so the next read (another
            // bundle's, as often as not) does not wait behind it and large assets decode side by side.
            // A small payload (or text, which is kept as it is) decodes here: that costs less than
            // the hand-over to another thread.
            if (decodeBytes >= PoolDecodeBytes) BundleIo.Decode(DecodeAndHandOver);
            else DecodeAndHandOver();
        });
        return op;
    }
}
