using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>
/// The one owner of loaded asset bundles: reads the bundle manifest, counts the loaded bundles
/// (the table is the host's bundle registry; each bundle carries its reference count) and keeps
/// the dependency lists they were loaded with, merges every
/// request for one bundle into one load (run as frame-stepped tasks on this component) and
/// unloads a bundle when its count falls to zero. Main thread only.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class ResourceManager : Manager
{
    private string[]? m_AllManifest;
    private BundleManifest? m_AssetBundleManifest;
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    // The bundle loads under way, each with the operation that ends with it; loads that need one
    // as a dependency wait for that operation.
    private readonly Dictionary<string, EngineOperation> _runningBundleLoads = new(StringComparer.Ordinal);
    private readonly ServingBudget _serving = new();

    /// <summary>
    /// How long the answering of requests (their callbacks: cloning, scripts) may take per frame,
    /// all bundles together, before the rest waits for the next frame in order; at least one
    /// request is answered per frame. 0 answers everything that is ready at once.
    /// </summary>
    [Quillmere.Lua.LuaHidden]
    public double ServingBudgetMilliseconds
    {
        get => _serving.Milliseconds;
        set => _serving.Milliseconds = value;
    }

    /// <summary>The bundle manifest, or null until it is loaded.</summary>
    public BundleManifest? assetBundleManifest => m_AssetBundleManifest;

    /// <summary>Every bundle name of the manifest in its order; null until it is loaded.</summary>
    public IReadOnlyList<string>? AllBundleNames => m_AllManifest;

    /// <summary>Names currently being loaded (read-only view for diagnostics and tests).</summary>
    public IReadOnlyCollection<string> LoadingBundleNames => m_LoadRequests.Keys;

    /// <summary>Names in the loaded table: the bundles of the host's registry this manager counts.</summary>
    public IReadOnlyCollection<string> LoadedBundleNames => EngineHost.Current.Bundles.Counted().Select(b => b.BundleName).ToArray();

    /// <summary>The reference count of a bundle in the table, or null when it is not there.</summary>
    public int? GetReferenceCount(string abName) => CountedBundle(abName)?.ReferenceCount;

    /// <summary>The dependency list recorded for a bundle, or null.</summary>
    public IReadOnlyList<string>? GetRecordedDependencies(string abName) => m_Dependencies.GetValueOrDefault(abName);

    // ----- manifest -----

    /// <summary>Starts the manifest load; <paramref name="initOK"/> runs when it ends, whether it succeeded or not.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        LoadAsset<BundleManifest>(manifestName, manifestName, [BundleFormat.ManifestAssetName], (_, _, objects) =>
        {
            if (objects is { Length: > 0 })
            {
                m_AssetBundleManifest = objects[0] as BundleManifest;
                m_AllManifest = m_AssetBundleManifest?.GetAllBundleNames();
            }
            initOK?.Invoke();
        }, null, false);
    }

    /// <summary>Unloads every bundle the engine has loaded, keeping or destroying what was loaded from them.</summary>
    public static void UnloadAllLoadedBundles(bool unloadAllObjects) => Bundle.UnloadAll(unloadAllObjects);

    // ----- names -----

    /// <summary>
    /// The full bundle name: "StreamingAssets" as it is; a name holding "/" lower-cased; a short
    /// name resolved to the first manifest entry whose last path element equals it. Null (and an
    /// error in the log) when a short name is not in the manifest.
    /// </summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == AppConst.AssetDir) return abName;
        string name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        if (name.Contains('/')) return name;
        if (m_AllManifest is not null)
        {
            foreach (var entry in m_AllManifest)
            {
                int slash = entry.LastIndexOf('/');
                string last = slash < 0 ? entry : entry[(slash + 1)..];
                if (last == name) return entry;
            }
        }
        EngineLog.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>
    /// For a web name: takes a "?ver=" number into <paramref name="verCode"/> (cutting it off name
    /// and URL) and keys the bundle by the text after "StreamingAssets/".
    /// </summary>
    public void ParseBundleName(bool isWebAb, ref string bundleName, ref uint verCode, ref string url)
    {
        if (!isWebAb) return;
        int k = bundleName.IndexOf("?ver=", StringComparison.OrdinalIgnoreCase);
        if (k > 0)
        {
            verCode = uint.Parse(bundleName[(k + 5)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            bundleName = bundleName[..k];
            url = bundleName;
        }
        int j = bundleName.IndexOf("StreamingAssets/", StringComparison.OrdinalIgnoreCase);
        if (j > 0) bundleName = bundleName[(j + 16)..];
    }

    private string ResolveOrThrow(string abName) =>
        GetRealAssetPath(abName) ?? throw new ArgumentException($"Bundle name '{abName}' is not in the bundle manifest.", nameof(abName));

    // ----- requests -----

    /// <summary>Form 1: one object template by URI; <paramref name="func"/> gets it, or null.</summary>
    public void LoadPrefab(string uri, Action<SceneObject?>? func)
    {
        var (bundleName, assetName) = BundleAddress.Parse(uri);
        LoadPrefab(uri, bundleName, assetName, (_, _, objects) =>
            func?.Invoke(objects is { Length: > 0 } && objects[0] is SceneObject so ? so : null));
    }

    public void LoadPrefab(string uri, string abName, string assetName, AssetLoadedCallback? func) =>
        LoadAsset<SceneObject>(uri, abName, [assetName], func, null, false);

    public void LoadPrefab(string uri, string abName, string[] assetNames, AssetLoadedCallback? func) =>
        LoadAsset<SceneObject>(uri, abName, assetNames, func, null, false);

    public void LoadPrefab(string uri, string abName, string[] assetNames, IScriptFunction? func) =>
        LoadAsset<SceneObject>(uri, abName, assetNames, null, func, false);

    /// <summary>Form 4 as scripts call it: the Lua function is held until it has been called (never on failure) and then released.</summary>
    public void LoadPrefab(string uri, string abName, string[] assetNames, Quillmere.Lua.LuaFunction? func) =>
        LoadAsset<SceneObject>(uri, abName, assetNames, null, func is null ? null : new LuaScriptFunction(func), false);

    /// <summary>As scripts call it: the Lua function is called without arguments when the request is served, then released.</summary>
    public void LoadSceneRes(string path, string name, Quillmere.Lua.LuaFunction? func) =>
        LoadSceneRes(path, name, func is null ? null : new LuaScriptFunction(func));

    /// <summary>Asks for asset <paramref name="name"/> of any type from bundle <paramref name="path"/>; calls <paramref name="func"/> without arguments when done.</summary>
    public void LoadSceneRes(string path, string name, IScriptFunction? func)
    {
        LoadAsset<EngineObject>(path, path, [name], (_, _, _) =>
        {
            if (func is null) return;
            try { func.Call(); }
            finally { func.Release(); }
        }, null, false);
    }

    /// <summary>A material from the built-in resource folder; no bundle is involved.</summary>
    public Material? LoadMaterial(string uri) => BuiltinResources.Load<Material>(uri);

    /// <summary>
    /// Enters a bundle loaded elsewhere in the table with count 0; a name already there is an
    /// error. The table is the host's bundle registry, keyed by each bundle's own name, so
    /// <paramref name="abName"/> must be that name.
    /// </summary>
    public void AddLoadedAssetBundle(string abName, Bundle assetBundle)
    {
        ArgumentNullException.ThrowIfNull(assetBundle);
        if (CountedBundle(abName) is not null)
            throw new ArgumentException($"Bundle '{abName}' is already in the loaded bundle table.", nameof(abName));
        if (assetBundle.IsUnloaded)
            throw new ArgumentException($"Bundle '{assetBundle.BundleName}' is unloaded.", nameof(assetBundle));
        if (assetBundle.BundleName != abName || !ReferenceEquals(Bundle.FindLoaded(abName), assetBundle))
            throw new ArgumentException($"Bundle '{assetBundle.BundleName}' cannot be entered as '{abName}': the table holds each loaded bundle under its own name.", nameof(abName));
        assetBundle.StartCounting();
    }

    /// <summary>The entry of a loaded bundle whose recorded dependencies are all loaded too; else null.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        var bundle = CountedBundle(abName);
        if (bundle is null) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var d in deps)
                if (CountedBundle(d) is null) return null;
        return new AssetBundleInfo(bundle);
    }

    /// <summary>A bundle of the host's registry that this manager counts, or null.</summary>
    private static Bundle? CountedBundle(string abName) => Bundle.FindLoaded(abName) is { IsCounted: true } bundle ? bundle : null;

    private static bool TryGetLive(string abName, out Bundle bundle)
    {
        bundle = CountedBundle(abName)!;
        return bundle is not null;
    }

    /// <summary>
    /// Counts a bundle this manager brought in (or adopts one loaded outside the table). A file
    /// that holds another bundle than the one asked for is refused and closed: the table knows
    /// each bundle by its own name.
    /// </summary>
    private static void Enter(string abName, Bundle bundle)
    {
        if (bundle.BundleName != abName)
        {
            EngineLog.Error($"Bundle file '{bundle.Location}' holds bundle '{bundle.BundleName}', not '{abName}'; it is not used.");
            if (!bundle.IsCounted) bundle.Unload(true);
            return;
        }
        if (!bundle.IsCounted) bundle.StartCounting();
    }

    /// <summary>
    /// The one entry point of every asset request. Results arrive through the callbacks: the
    /// native one first, then the script one; on failure only the native one, with no bundle and
    /// no objects. Requests for a bundle that is being loaded join that load.
    /// </summary>
    public void LoadAsset<T>(string urlofAssets, string abName, string[] assetNames, AssetLoadedCallback? action, IScriptFunction? func, bool loadSubAssets)
        where T : class
    {
        string name = ResolveOrThrow(abName);
        string url = name;
        bool isWebAb = name.Contains("http", StringComparison.Ordinal);
        uint verCode = 0;
        if (isWebAb) ParseBundleName(true, ref name, ref verCode, ref url);

        var request = new LoadAssetRequest
        {
            url = urlofAssets,
            assetType = typeof(T),
            assetNames = assetNames ?? [],
            luaFunc = func,
            sharpFunc = action,
            loadSubAssets = loadSubAssets,
        };
        if (m_LoadRequests.TryGetValue(name, out var waiting))
        {
            waiting.Add(request);
            return;
        }
        m_LoadRequests[name] = [request];
        StartTask(OnLoadAsset(name, typeof(T), isWebAb, verCode, url));
    }

    // ----- tasks -----

    private IEnumerator<TaskWait?> OnLoadAsset(string abName, Type type, bool isWebAb, uint verCode, string url)
    {
        // The task's first step runs inside the request. Callbacks come later whatever happens (a
        // bundle file that is missing fails at once): without a wait so far, one frame is waited.
        bool waited = false;
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            // The bundle's load runs inside this task, so the requests are served in the very step
            // in which the bundle arrives, not a frame later.
            foreach (var wait in Guarded(OnLoadAssetBundle(abName, type, isWebAb, verCode, url, [abName])))
            {
                waited = true;
                yield return wait;
            }
            info = GetLoadedAssetBundle(abName);
        }

        if (info is null)
        {
            if (!waited) yield return TaskWait.NextFrame;
            if (m_LoadRequests.TryGetValue(abName, out var failed))
            {
                foreach (var request in failed)
                {
                    var callback = request.sharpFunc;
                    request.sharpFunc = null;
                    if (callback is null) continue;
                    try { callback(request.url, null, null); }
                    catch (Exception e) { EngineLog.Error(e.Message); }
                }
                // Script functions are never called on failure, but their references are let go.
                foreach (var request in failed)
                {
                    request.luaFunc?.Release();
                    request.luaFunc = null;
                }
            }
            m_LoadRequests.Remove(abName);
            EngineLog.Error("OnLoadAsset--->>>" + abName);
            yield break;
        }

        if (!m_LoadRequests.TryGetValue(abName, out var list)) yield break;

        // The length is read again before each request: requests appended while this task
        // waits are served in this same pass, in arrival order. An asset decoded before is taken
        // as it is, so copies of a loaded model are answered together, as many per frame as the
        // serving budget allows.
        var reads = new AssetReads(info.m_AssetBundle);
        for (int i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var result = new List<EngineObject?>();
            var bundle = info.m_AssetBundle;
            if (!bundle.IsStreamedScene)
            {
                foreach (var assetName in request.assetNames)
                {
                    if (!request.loadSubAssets)
                    {
                        if (!bundle.TryGetDecoded(assetName, request.assetType, out var asset))
                        {
                            // Before waiting, the reads of every other asset still to come are
                            // started too, so they decode side by side instead of one a frame.
                            reads.StartAll(list, i);
                            var op = reads.Get(assetName, request.assetType);
                            if (!op.IsDone)
                            {
                                waited = true;
                                yield return TaskWait.For(op);
                            }
                            asset = op.Asset;
                        }
                        result.Add(asset as EngineObject);
                    }
                    else
                    {
                        if (!bundle.TryGetAllDecoded(request.assetType, out var all))
                        {
                            var op = bundle.LoadAllAssetsAsync(request.assetType);
                            if (!op.IsDone)
                            {
                                waited = true;
                                yield return TaskWait.For(op);
                            }
                            all = op.AllAssets;
                        }
                        foreach (var obj in all)
                            if (obj.GetType() == request.assetType) result.Add(obj as EngineObject);
                    }
                }
            }
            // Never inside the call that asked: answered at the frame's next task run, which for
            // a request made in a frame hook (a script's update) is later in the same frame.
            if (!waited)
            {
                waited = true;
                yield return TaskWait.NextTaskRun;
            }
            while (!_serving.MayServe(GameTime.FrameCount)) yield return TaskWait.NextFrame;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var objects = result.ToArray();
            var native = request.sharpFunc;
            if (native is not null)
            {
                try { native(request.url, bundle, objects); }
                catch (Exception e) { EngineLog.Error(e.Message); }
                request.sharpFunc = null;
            }
            var script = request.luaFunc;
            if (script is not null)
            {
                try { script.Call(request.url, bundle, objects); }
                catch (Exception e) { EngineLog.Error(e.Message); }
                script.Release();
                request.luaFunc = null;
            }
            info.m_ReferencedCount++;
            _serving.Spent(started);
        }
        m_LoadRequests.Remove(abName);
    }

    /// <summary>
    /// The asynchronous asset reads of one serving pass, one per asset and type, shared by every
    /// request that names the same asset.
    /// </summary>
    private sealed class AssetReads(Bundle bundle)
    {
        private readonly Dictionary<(string Name, Type Type), AssetLoadOperation> _reads = [];

        public AssetLoadOperation Get(string assetName, Type type)
        {
            if (!_reads.TryGetValue((assetName, type), out var op)) _reads[(assetName, type)] = op = bundle.LoadAssetAsync(assetName, type);
            return op;
        }

        /// <summary>Starts the reads of the assets the requests from <paramref name="first"/> on name and that are not decoded yet.</summary>
        public void StartAll(List<LoadAssetRequest> requests, int first)
        {
            for (int i = first; i < requests.Count; i++)
            {
                var request = requests[i];
                if (request.loadSubAssets) continue;
                foreach (var name in request.assetNames)
                    if (!_reads.ContainsKey((name, request.assetType)) && !bundle.TryGetDecoded(name, request.assetType, out _))
                        Get(name, request.assetType);
            }
        }
    }

    /// <summary>
    /// Runs a routine's steps inside the calling task. A routine that throws ends there (the
    /// exception is logged), so the caller still answers its requests instead of failing with it.
    /// </summary>
    private static IEnumerable<TaskWait?> Guarded(IEnumerator<TaskWait?> routine)
    {
        using (routine)
        {
            while (true)
            {
                try
                {
                    if (!routine.MoveNext()) yield break;
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    yield break;
                }
                yield return routine.Current;
            }
        }
    }

    /// <param name="chain">The bundles whose loads led to this one; a dependency among them is not waited for (a circle would wait forever).</param>
    private IEnumerator<TaskWait?> OnLoadAssetBundle(string abName, Type type, bool isWebAb, uint verCode, string url, HashSet<string> chain)
    {
        // Loads that need this bundle as a dependency wait for this operation, which ends with
        // the load, whatever its outcome.
        var finished = new EngineOperation();
        _runningBundleLoads[abName] = finished;
        try
        {
            if (!isWebAb) url = BundleAddress.FileUri(abName);
            if (type != typeof(BundleManifest))
            {
                string[] deps = m_AssetBundleManifest?.GetAllDependencies(abName) ?? [];
                if (deps.Length > 0)
                {
                    m_Dependencies[abName] = deps;
                    bool allThere = true;
                    foreach (var wait in LoadDependencies(abName, deps, type, chain, ok => allThere = ok)) yield return wait;
                    // A bundle whose dependencies could not all be brought in is not opened: the
                    // waiting asset task then answers its requests with the failure.
                    if (!allThere)
                    {
                        EngineLog.Error($"Bundle '{abName}' is not loaded: one of its dependencies failed to load.");
                        yield break;
                    }
                }
            }

            // Already in the table (a recorded dependency had gone missing): keep that entry, the
            // engine holds one copy per name.
            if (TryGetLive(abName, out _)) yield break;

            if (isWebAb)
            {
                var cache = type == typeof(BundleManifest) ? WebBundleCache.None
                    : verCode != 0 ? WebBundleCache.ByVersion(abName, verCode)
                    : WebBundleCache.ByHash(abName, m_AssetBundleManifest?.GetContentHash(abName) ?? string.Empty);
                var web = WebBundleRequest.Get(url, cache, 0);
                if (!web.IsDone) yield return TaskWait.For(web);
                // A failed download is an error, whatever failed: the bundle the game asked for is missing.
                if (web.IsNetworkError || web.IsHttpError)
                {
                    EngineLog.Error(web.Error);
                    yield break;
                }
                if (web.Bundle is not null) Enter(abName, web.Bundle);
                else if (web.Error.Length > 0) EngineLog.Error(web.Error);
                yield break;
            }

            // A copy loaded outside the table (a synchronous load) is adopted rather than refused.
            if (Bundle.FindLoaded(abName) is { } existing)
            {
                Enter(abName, existing);
                yield break;
            }
            var load = Bundle.LoadFromFileAsync(url);
            if (!load.IsDone) yield return TaskWait.For(load);
            if (load.Bundle is not null) Enter(abName, load.Bundle);
        }
        finally
        {
            if (_runningBundleLoads.TryGetValue(abName, out var current) && ReferenceEquals(current, finished))
                _runningBundleLoads.Remove(abName);
            finished.Complete();
        }
    }

    /// <summary>
    /// Brings in a bundle's dependencies: every one that is missing is taken on at once (so their
    /// reads queue together and decode side by side), then each is awaited in list order. One
    /// already loaded, or brought in by another load, gains a hold; one this load brings in
    /// itself does not. <paramref name="outcome"/> learns whether all of them are there.
    /// </summary>
    private IEnumerable<TaskWait?> LoadDependencies(string abName, string[] deps, Type type, HashSet<string> chain, Action<bool> outcome)
    {
        var pending = new List<(string Name, List<LoadAssetRequest>? Mark)>();
        foreach (var d in deps)
        {
            if (chain.Contains(d))
            {
                EngineLog.Warning($"Bundles '{abName}' and '{d}' depend on each other; '{d}' is not waited for.");
                continue;
            }
            if (TryGetLive(d, out var loaded))
            {
                loaded.ReferenceCount++;
                continue;
            }
            pending.Add((d, m_LoadRequests.ContainsKey(d) ? null : StartDependencyLoad(d, type, chain)));
        }

        bool allThere = true;
        foreach (var (d, firstMark) in pending)
        {
            var mark = firstMark;
            while (true)
            {
                if (mark is not null)
                {
                    if (_runningBundleLoads.TryGetValue(d, out var own) && !own.IsDone) yield return TaskWait.For(own);
                    HandOverOrForget(d, mark, type);
                    break;
                }
                // Another load brings it in: wait for that load to end, then hold it once.
                if (_runningBundleLoads.TryGetValue(d, out var other))
                {
                    yield return TaskWait.For(other);
                    continue;
                }
                if (TryGetLive(d, out var arrived))
                {
                    arrived.ReferenceCount++;
                    break;
                }
                // That load failed: once its requests are answered, load it here instead.
                if (m_LoadRequests.ContainsKey(d))
                {
                    yield return TaskWait.NextFrame;
                    continue;
                }
                mark = StartDependencyLoad(d, type, chain);
            }
            allThere &= TryGetLive(d, out _);
        }
        outcome(allThere);
    }

    /// <summary>Starts the load of a dependency no one else is loading; the returned mark list keeps its name among the loads that run.</summary>
    private List<LoadAssetRequest> StartDependencyLoad(string d, Type type, HashSet<string> chain)
    {
        var mark = new List<LoadAssetRequest>();
        m_LoadRequests[d] = mark;
        StartTask(OnLoadAssetBundle(d, type, false, 0, string.Empty, [.. chain, d]));
        return mark;
    }

    /// <summary>
    /// After a dependency load: requests that arrived for the dependency while it was loading as
    /// a mere dependency are handed to an asset task of their own instead of being dropped.
    /// </summary>
    private void HandOverOrForget(string d, List<LoadAssetRequest> mark, Type type)
    {
        if (!m_LoadRequests.TryGetValue(d, out var current) || !ReferenceEquals(current, mark)) return;
        if (mark.Count == 0)
        {
            m_LoadRequests.Remove(d);
            return;
        }
        StartTask(OnLoadAsset(d, mark[0].assetType, false, 0, string.Empty));
    }

    // ----- unloading -----

    /// <summary>Releases one hold on a bundle and, the first time, one on each of its recorded dependencies.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        string? name = GetRealAssetPath(abName);
        EngineLog.Info(EngineHost.Current.Bundles.CountedCount + " assetbundle(s) in memory before unloading " + name);
        if (name is null) throw new ArgumentException($"Bundle name '{abName}' is not in the bundle manifest.", nameof(abName));
        UnloadAssetBundleInternal(name, isThorough);
        if (m_Dependencies.Remove(name, out var deps))
            foreach (var d in deps) UnloadAssetBundleInternal(d, isThorough);
        EngineLog.Info(EngineHost.Current.Bundles.CountedCount + " assetbundle(s) in memory after unloading " + name);
    }

    private void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null) return;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount > 0) return;
        if (m_LoadRequests.ContainsKey(abName)) return;
        // Out of the count first: a bundle another owner holds stays open, but no longer in the table.
        var bundle = info.m_AssetBundle;
        bundle.StopCounting();
        bundle.Unload(isThorough);
        EngineLog.Info(abName + " has been unloaded successfully");
    }

    // ----- clones -----

    /// <summary>Clones a template and lets an animation-control component on the clone's first child copy the template's.</summary>
    /// <remarks>An operation of the manager, as scripts call it (<c>res:Copy(obj)</c>); it uses no state of the manager.</remarks>
    public SceneObject? Copy(EngineObject obj) => CopyTemplate(obj);

    /// <summary><see cref="Copy"/> for callers without the manager at hand (<see cref="Util.Copy"/>).</summary>
    internal static SceneObject? CopyTemplate(EngineObject obj) => CloneTemplate(obj, carrySetup: true);

    /// <summary>The same as <see cref="Copy"/>, but the setup is carried over only when <paramref name="path"/> is set.</summary>
    public SceneObject? Initialize(EngineObject obj, string? path) => CloneTemplate(obj, carrySetup: path is not null);

    private static SceneObject? CloneTemplate(EngineObject obj, bool carrySetup)
    {
        if (obj is not SceneObject template) return null;
        var clone = SceneObject.Clone(template);
        if (clone.Transform.ChildCount == 0)
        {
            DestroyNow(clone);
            throw new InvalidOperationException($"Template '{template.Name}' has no child; its first child carries the animation setup.");
        }
        if (!carrySetup) return clone;
        var child = clone.Transform.GetChild(0).SceneObject;
        var templateChild = template.Transform.GetChild(0).SceneObject;
        foreach (var component in child.Components)
        {
            if (component is not ITemplateCopyable copyable) continue;
            var source = templateChild.GetComponent(component.GetType());
            if (source is not null) copyable.CopyFromTemplate(source);
            break;
        }
        return clone;
    }
}
