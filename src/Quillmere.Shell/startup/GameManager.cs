using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>Where the boot is; the stages follow one another in this order.</summary>
public enum BootStage
{
    NotStarted,
    Updating,
    BundleManagerInitialising,
    ScriptsStarting,
    NetworkStarted,
    Complete,
}

/// <summary>
/// Drives the boot once the managers are registered: the resource update on a phone, the bundle
/// manifest, the shader warm-up, the script start and the network plug-in's start; closes the
/// script host when it is destroyed.
/// </summary>
public sealed class GameManager : Manager
{
    public const string InitializeOkMessage = "Initialize OK!!!";
    public const string DestroyedMessage = "~GameManager was destroyed";

    /// <summary>The furthest boot stage reached (stages may be entered again by re-entry).</summary>
    public BootStage Stage { get; private set; }

    protected override void OnFirstFrame()
    {
        World.KeepAcrossLoads(SceneObject);
        CheckExtractResource();
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.TargetFrameRate = AppConst.GameFrameRate;
        EngineLog.Info("GameManager started in frame {0}: the screen never sleeps, target frame rate {1}.", GameTime.FrameCount, Screen.TargetFrameRate);
    }

    /// <summary>Ends the game the orderly way once this frame is done (the settings panel's quit button).</summary>
    public static void Quit() => EngineHost.Quit();

    private FrameTask? _updateTask;

    /// <summary>The update script has run and left the boot waiting for it to call OnResourceInited.</summary>
    internal bool WaitsForUpdateScript => Stage == BootStage.Updating && _updateTask is { IsDone: true };

    /// <summary>Starts the update task again from its beginning.</summary>
    public void CheckExtractResource() => _updateTask = StartTask(UpdateTask());

    private IEnumerator<TaskWait?> UpdateTask()
    {
        if (AppConst.UpdateMode)
        {
            Stage = BootStage.Updating;
            EngineLog.Info("Update mode: running the update script before the resources are initialised.");
            var lua = LuaManager ?? throw new InvalidOperationException("The script host manager is not registered.");
            yield return TaskWait.For(lua.InitPatcher());
        }
        else
        {
            OnResourceInited();
        }
    }

    /// <summary>Re-initialises the resources and starts the scripts and the network plug-in.</summary>
    public void OnResourceInited()
    {
        if (AppConst.UpdateMode)
        {
            ResourceManager.UnloadAllLoadedBundles(unloadAllObjects: false);
            ExUIPackage.ClearPackageRefs();
        }
        Stage = BootStage.BundleManagerInitialising;
        EngineLog.Info("Resources initialising in frame {0}.", GameTime.FrameCount);
        var res = ResManager ?? throw new InvalidOperationException("The asset bundle manager is not registered.");
        res.Initialize(AppConst.AssetDir, OnManifestLoaded);
    }

    private void OnManifestLoaded()
    {
        var shaders = ShaderMgr.GetInstance();
        if (shaders is null) EngineLog.Error("There is no ShaderMgr in the scene; the common shaders are not loaded.");
        else shaders.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName);
        EngineLog.Info(InitializeOkMessage);
        Stage = BootStage.ScriptsStarting;
        StartTask(InitializeTask());
    }

    private IEnumerator<TaskWait?> InitializeTask()
    {
        var lua = LuaManager ?? throw new InvalidOperationException("The script host manager is not registered.");
        yield return TaskWait.For(lua.InitStart());
        var plugin = SceneObject.GetComponent<Norvane.NorvMain>();
        if (plugin is not null)
        {
            plugin.initNorvane();
            Stage = BootStage.NetworkStarted;
        }
        Stage = BootStage.Complete;
    }

    /// <summary>
    /// Development runs: the scripts end ("Destroy" of the plug-in's scripts, "OnApplicationQuit")
    /// and start again from the main script in a new state, without restarting the process.
    /// </summary>
    /// <returns>False when a start is still running: the request is folded into it, so any number
    /// of requests at any frame give one clean start.</returns>
    public bool RestartScripts()
    {
        var lua = LuaManager ?? throw new InvalidOperationException("The script host manager is not registered.");
        if (Stage != BootStage.Complete)
            return false;
        SceneObject.GetComponent<Norvane.NorvMain>()?.stopNorvane();
        lua.QuitScripts();
        ScriptLeftovers.TearDown(lua, ObjPoolManager);
        Stage = BootStage.ScriptsStarting;
        StartTask(InitializeTask());
        return true;
    }

    protected override void OnDestroyed()
    {
        var lua = LuaManager;
        if (!IsMissing(lua)) lua!.Close();
        EngineLog.Info(DestroyedMessage);
    }
}
