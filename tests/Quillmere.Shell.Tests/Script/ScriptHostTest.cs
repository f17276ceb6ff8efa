using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// A fresh shell per test for the script host: the temporary folders of <see cref="ShellTest"/>, files
/// written into them by root-relative path, and the real start-up (start scene plus a main camera
/// under a rig) stepped on the headless engine.
/// </summary>
public abstract class ScriptHostTest : ShellTest
{
    private bool _shutDown;

    protected ScriptHostTest()
    {
        Directory.CreateDirectory(PersistentPath);
    }

    protected string PackagePath => Path.Combine(DataPath, "package");

    protected SceneObject GameManagerObject { get; private set; } = null!;

    protected SceneObject SplashObject { get; private set; } = null!;

    protected SceneObject CameraObject { get; private set; } = null!;

    protected LuaManager Host => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)
                                 ?? throw new InvalidOperationException("LuaManager is not registered");

    protected new GameManager Game => base.Game ?? throw new InvalidOperationException("GameManager is not registered");

    protected IEnumerable<string> Errors => Log.Texts(LogLevel.Error);

    /// <summary>Runs as an (emulated) phone or a desktop from now on, with the same folders.</summary>
    protected void UsePlatform(AppPlatform platform, int pointerSize = 8, string? packagePath = null) =>
        AppEnvironment.Configure(DataPath, Support.GameContent.StreamingAssets, PersistentPath, platform, pointerSize, packagePath);

    /// <summary>Writes text to a "/"-path relative to the test's root folder; returns the full path.</summary>
    protected string Write(string relativePath, string text)
    {
        string full = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>
    /// Loads the start scene with a main camera and runs the given number of frames. The network
    /// plug-in's component calls the plug-in's scripts at start and end, so it stays only when asked.
    /// </summary>
    protected void Boot(int frames = 4, bool withNetworkPlugin = false)
    {
        GameManagerObject = LoadStartScene();
        if (!withNetworkPlugin)
            EngineObject.DestroyNow(GameManagerObject.GetComponent<Norvane.NorvMain>());
        SplashObject = SceneObject.FindWithTag(LuaManager.SplashTag)!;
        var rig = new SceneObject("CameraRig");
        CameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        CameraObject.Transform.SetParent(rig.Transform, keepWorldPlacement: false);
        CameraObject.AddComponent<Camera>();
        UntilBootSettles();
        Frames(frames);
    }

    /// <summary>
    /// Runs frames until the start-up sequence completes, or stops where a phone's update script
    /// leaves it waiting for OnResourceInited (the manifest and the common shaders load on a pool
    /// thread, so this is a wait, not a frame count; see <see cref="ShellTest.RunUntil"/>).
    /// </summary>
    protected void UntilBootSettles(int maxFrames = 150)
        => RunUntil(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { Stage: BootStage.Complete } or { WaitsForUpdateScript: true }, maxFrames);

    /// <summary>Ends the run as the application does: quit listeners, then the world destroyed.</summary>
    protected void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        Loop.Shutdown();
    }

    public override void Dispose()
    {
        Shutdown();
        // A phone's Java side and activity handles are the process's: a test that ran as a phone puts them away.
        if (AppEnvironment.IsMobile || Emulation.AndroidEmulation.Phone is not null) ResetProcessState();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void ResetProcessState()
    {
        LuaLoader.ReleaseAndroidObject();
        Emulation.AndroidEmulation.Uninstall();
    }
}
