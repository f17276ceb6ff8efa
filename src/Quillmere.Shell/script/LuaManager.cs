using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// The script host: owns the application's one Lua state. It creates the state with its native
/// modules and the shell's loader, sets the search folders for the platform, runs the update script
/// (phone) or the main script, forwards scene loads to the scripts, keeps the splash object and
/// ends the scripts in order when the application ends.
/// </summary>
[LuaExport]
#pragma warning disable CA1001 // a component: the state is closed when the component is destroyed (OnDestroyed), or by Close
public sealed class LuaManager : Manager
#pragma warning restore CA1001
{
    public const string PatcherScript = "Update/Patcher.lua";
    public const string MainScript = "Main.lua";
    public const string SplashTag = "Splash";

    /// <summary>Module name of the binding layer's script profiler.</summary>
    public const string ProfilerModule = "ScriptProfiler";

    private LuaState? lua;
    private LuaLoader? loader;
    private LuaFrameDriver? loop;
    private SceneObject? splash;
    private Camera? mainCamera;
    private LuaTable? profiler;
    private LuaFunction? levelLoaded;
    private bool listeningToSceneLoads;
    private readonly ScriptFunctionCalls calls;

    public LuaManager() => calls = new ScriptFunctionCalls(() => lua);

    /// <summary>The application's Lua state; none before the first start task and after the end.</summary>
    [LuaHidden]
    public LuaState? State => lua;

    /// <summary>The script file loader made with the state.</summary>
    [LuaHidden]
    public LuaLoader? Loader => loader;

    /// <summary>The splash object found at creation, if any.</summary>
    [LuaHidden]
    public SceneObject? Splash => splash;

    protected override void OnCreated()
    {
        LuaLoader.InitAndroidObject();
        splash = SceneObject.FindWithTag(SplashTag);
        if (splash is not null)
            World.KeepAcrossLoads(splash);
    }

    /// <summary>A script error the host reported (to the log first), with its traceback: the error panel shows it.</summary>
    [LuaHidden]
    public event Action<string>? ScriptErrorReported;

    /// <summary>Logs a script error and tells the listeners of <see cref="ScriptErrorReported"/>.</summary>
    [LuaHidden]
    public void ReportScriptError(string text)
    {
        EngineLog.Error(text);
        ScriptErrorReported?.Invoke(text);
    }

    // ---- start tasks ----

    /// <summary>Creates the state and runs the update script; its Main continues the boot.</summary>
    public FrameTask InitPatcher() => StartTask(PatcherTask());

    /// <summary>Runs the main script and its Main (creating the state first in development mode).</summary>
    public FrameTask InitStart() => StartTask(StartTaskRoutine());

    private IEnumerator<TaskWait?> InitTask()
    {
        var previous = lua;
        loader = new LuaLoader();
        lua = new LuaState { Loader = loader, ErrorSink = ReportScriptError };
        yield return TaskWait.NextFrame;
        // A second start replaces the state. The old one may have been running the very script that
        // asked for the restart, so it is closed here, a frame later, outside any of its calls.
        if (previous is not null)
            RetireState(previous);

        LuaModules.OpenAll(lua, LuaConst.openLuaSocket);
        lua.SetTop(0);
        NorvLuaUtil.InstallHostCalls(calls);
        lua.BindAll();
        // The delegate factories register themselves when the generated bindings load.
        LuaScriptWaits.Register(lua, this);
        if (!listeningToSceneLoads)
        {
            SceneLoader.SceneLoaded += OnSceneLoaded;
            listeningToSceneLoads = true;
        }
    }

    private IEnumerator<TaskWait?> PatcherTask()
    {
        yield return TaskWait.For(StartTask(InitTask()));
        if (lua is null)
            yield break;
        InitLuaPath(loader!);
        lua.Start();

        RunScriptAndMain(PatcherScript);

        if (!IsMissing(splash))
        {
            splash!.SetActive(false);
            yield return TaskWait.NextFrame;
        }
        StartLooper();
    }

    private IEnumerator<TaskWait?> StartTaskRoutine()
    {
        if (AppConst.LuaDevMode)
        {
            yield return TaskWait.For(StartTask(InitTask()));
            if (lua is null)
                yield break;
            InitLuaPath(loader!);
            lua.Start();
        }
        if (lua is null)
        {
            EngineLog.Error("LuaManager: the main script cannot start, there is no Lua state");
            yield break;
        }

        SetScriptArguments(lua);
        if (RunScript(MainScript))
        {
            levelLoaded?.Dispose();
            levelLoaded = lua.GetFunction("OnLevelWasLoaded");
            CallMain();
        }

        if (AppConst.LuaDevMode)
            StartLooper();
    }

    /// <summary>
    /// The global <c>arg</c>, as a stand-alone Lua gives it: the command line's arguments after "--"
    /// at 1..n, the main script at 0 and the program at -1.
    /// </summary>
    private static void SetScriptArguments(LuaState state)
    {
        using var set = (LuaFunction)state.DoString("return function(main, ...) arg = { [-1] = 'quillmere', [0] = main, ... } end", "=quillmere.arg")[0]!;
        set.Call([MainScript, .. AppEnvironment.ScriptArguments]);
    }

    /// <summary>Runs a script file the boot needs; a failure is logged and the boot goes on.</summary>
    private bool RunScript(string fileName)
    {
        try
        {
            lua!.DoFile(fileName);
            return true;
        }
        catch (LuaScriptException e)
        {
            ReportScriptError(e.FullText);
            return false;
        }
    }

    private void RunScriptAndMain(string fileName)
    {
        if (RunScript(fileName))
            CallMain();
    }

    private void CallMain()
    {
        using var main = lua!.GetFunction("Main");
        main?.TryCall();
    }

    /// <summary>The search folders of the platform, in lookup order.</summary>
    internal static void InitLuaPath(LuaFileLoader paths)
    {
        if (AppConst.LuaDevMode)
        {
            paths.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            paths.AddSearchPath(AppConst.FrameworkRoot + "/Glissom/Lua");
            paths.AddSearchPath(AppConst.FrameworkRoot + "/norvlink_lua_plugins/Lua");
            return;
        }
        paths.AddSearchPath(AppEnvironment.PersistentDataPath + (AppEnvironment.PointerSize == 4 ? "/StreamingAssets/lua32/" : "/StreamingAssets/lua/"));
        // On Android the packaged scripts are read through the activity instead.
        if (AppEnvironment.Platform != AppPlatform.Android)
            paths.AddSearchPath(AppEnvironment.StreamingAssetsPath + "/lua/");
    }

    /// <summary>The frame driver on "GameManager": fires UpdateBeat, LateUpdateBeat and FixedUpdateBeat.</summary>
    private void StartLooper()
    {
        if (lua is null || lua.IsDisposed)
            return;
        StopLooper();
        loop = SceneObject.AddComponent<LuaFrameDriver>();
        loop.Attach(lua);
    }

    // ---- operations for scripts ----

    /// <summary>Runs a script file found through the loader; a missing file or a script error is raised.</summary>
    public void DoFile(string filename) => RequireState().DoFile(filename);

    /// <summary>Runs the text as a chunk named "LuaState".</summary>
    public void DoString(string chunk) => RequireState().DoString(chunk, "LuaState");

    /// <summary>
    /// Calls the global function of that name ("a.b" is field b of global table a) and returns all its
    /// results; none when there is no such function (the miss is logged) or when it raised (reported).
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => calls.Call(funcName, args);

    /// <summary>The table at the dotted path; a miss is logged.</summary>
    public LuaTable? GetLuaTable(string tableName) => lua?.GetTable(tableName);

    /// <summary>
    /// A reference to the value native code placed on top of the Lua stack, which is popped. Called
    /// from a script there is no such value (the stack then belongs to the running calls), so it
    /// takes nothing and gives none.
    /// </summary>
    public LuaRef? CreatLuaTable() =>
        lua is null || lua.IsDisposed || lua.IsRunning || lua.GetTop() == 0 ? null : lua.TakeReference();

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Loads the script profiler (require) and starts it, unless one is attached.</summary>
    public void AttachProfiler()
    {
        if (lua is null || lua.IsDisposed || !LuaRef.IsNone(profiler))
            return;
        profiler = lua.Require(ProfilerModule);
        profiler?.CallField("start", profiler);
    }

    /// <summary>Stops the attached profiler, releases it and clears its records; nothing when none is attached.</summary>
    public void DetachProfiler()
    {
        if (LuaRef.IsNone(profiler))
            return;
        profiler!.CallField("stop", profiler);
        profiler.Dispose();
        profiler = null;
        if (lua is { IsDisposed: false })
            lua.ClearProfilerRecords();
    }

    /// <summary>The attached profiler's module table, or none.</summary>
    [LuaHidden]
    public LuaTable? Profiler => LuaRef.IsNone(profiler) ? null : profiler;

    /// <summary>The frame driver once the scripts have started.</summary>
    [LuaHidden]
    public LuaFrameDriver? Looper => loop;

    public void SetActiveSplash(bool active)
    {
        if (!IsMissing(splash))
            splash!.SetActive(active);
    }

    public void DestroySplash()
    {
        if (!IsMissing(splash))
            Destroy(splash);
    }

    /// <summary>Unloads every loaded asset bundle, keeping the objects already loaded from them.</summary>
    public void UnloadAllAssetBundles() => ResourceManager.UnloadAllLoadedBundles(unloadAllObjects: false);

    /// <summary>The camera of the object tagged "MainCamera" (its parent is kept across scene loads).</summary>
    public Camera? MainCamera
    {
        get
        {
            if (IsMissing(mainCamera))
            {
                mainCamera = null;
                var found = SceneObject.FindWithTag(Camera.MainCameraTag);
                if (found is not null)
                {
                    if (found.Transform.Parent is { } parent)
                        World.KeepAcrossLoads(parent.SceneObject);
                    mainCamera = found.GetComponent<Camera>();
                }
            }
            return mainCamera;
        }
    }

    // ---- scene loads ----

    private void OnSceneLoaded(SceneInfo scene) => OnLevelLoaded(scene.BuildIndex);

    private void OnLevelLoaded(int level)
    {
        if (!LuaRef.IsNone(levelLoaded))
            lua!.PCall(levelLoaded!, level);
        if (lua is { IsDisposed: false })
            lua.RefreshDelegates();
    }

    // ---- the end ----

    /// <summary>
    /// Closes the host. The scripts still get their "OnApplicationQuit" when this runs before
    /// <see cref="Destroy()"/>: whichever comes first ends them, once.
    /// </summary>
    public void Close()
    {
        EndScripts();
        loader = null;
    }

    /// <summary>The orderly end: "OnApplicationQuit", the profiler detached, the state disposed. Once.</summary>
    public void Destroy() => EndScripts();

    protected override void OnDestroyed() => Destroy();

    private void EndScripts()
    {
        if (lua is null)
        {
            StopLooper();
            return;
        }
        if (listeningToSceneLoads)
        {
            SceneLoader.SceneLoaded -= OnSceneLoaded;
            listeningToSceneLoads = false;
        }
        if (!lua.IsDisposed)
        {
            using var quit = lua.GetFunction("OnApplicationQuit", logMiss: false);
            quit?.TryCall();
            DetachProfiler();
        }
        var state = lua;
        lua = null;
        levelLoaded?.Dispose();
        levelLoaded = null;
        StopLooper();
        state.Dispose();
    }

    /// <summary>
    /// Gives the running scripts their "OnApplicationQuit" before a restart replaces the state, and
    /// stops their frame events at once, so no listener of the old state runs after it.
    /// </summary>
    [LuaHidden]
    public void QuitScripts()
    {
        if (lua is not { IsDisposed: false })
            return;
        using var quit = lua.GetFunction("OnApplicationQuit", logMiss: false);
        quit?.TryCall();
        DetachProfiler();
        StopLooper();
    }

    private readonly List<WeakReference<Component>> scriptComponents = new();

    /// <summary>The connections the scripts started (those still open are ended when they restart).</summary>
    [LuaHidden]
    internal Norvane.ScriptConnections Connections { get; } = new();

    /// <summary>A component the scripts added through the shell (removed when they restart).</summary>
    [LuaHidden]
    public void RememberScriptComponent(Component? component)
    {
        if (component is null) return;
        if (scriptComponents.Count >= 1024) scriptComponents.RemoveAll(w => !w.TryGetTarget(out var c) || IsMissing(c));
        scriptComponents.Add(new WeakReference<Component>(component));
    }

    /// <summary>Destroys the components the scripts added that are still there; returns how many.</summary>
    [LuaHidden]
    public int DestroyScriptComponents()
    {
        int n = 0;
        foreach (var weak in scriptComponents)
        {
            if (weak.TryGetTarget(out var c) && !IsMissing(c))
            {
                Destroy(c);
                n++;
            }
        }
        scriptComponents.Clear();
        return n;
    }

    private void RetireState(LuaState previous)
    {
        if (levelLoaded is not null && levelLoaded.State == previous)
        {
            levelLoaded.Dispose();
            levelLoaded = null;
        }
        if (profiler is not null && profiler.State == previous)
        {
            profiler.Dispose();
            profiler = null;
        }
        if (loop is not null && loop.State == previous)
            StopLooper();
        previous.Dispose();
    }

    private void StopLooper()
    {
        if (loop is null)
            return;
        Destroy(loop);
        loop = null;
    }

    private LuaState RequireState() =>
        lua is { IsDisposed: false } state ? state : throw new InvalidOperationException("The script host has no Lua state.");
}
