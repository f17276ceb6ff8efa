using Norvane;
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Support;

/// <summary>
/// The real start-up on the headless engine: a start scene with "GameManager" (entry component and,
/// on request, the network plug-in), a splash and a main camera, stepped frame by frame with a fixed frame time.
/// </summary>
public sealed class ShellBoot : IDisposable
{
    private readonly EngineHost _loop;
    private readonly ShellHost _shell;
    private bool _shutDown;

    /// <param name="withNetworkPlugin">Adds the network plug-in's main component, which calls the plug-in
    /// scripts ("NorvaneLua") at start and end: only for boots that provide those scripts.</param>
    public ShellBoot(bool withNetworkPlugin = false)
    {
        _loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 0.02f });
        _loop.Open(new BackendOptions());
        _shell = new ShellHost(_loop);

        GameManagerObject = new SceneObject("GameManager");
        if (withNetworkPlugin)
            GameManagerObject.AddComponent<NorvMain>();
        GameManagerObject.AddComponent<ShaderMgr>();
        GameManagerObject.AddComponent<Main>();
        SplashObject = new SceneObject("Splash") { Tag = LuaManager.SplashTag };
        var rig = new SceneObject("CameraRig");
        CameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        CameraObject.Transform.SetParent(rig.Transform, keepWorldPlacement: false);
        CameraObject.AddComponent<Camera>();
    }

    public SceneObject GameManagerObject { get; }
    public SceneObject SplashObject { get; }
    public SceneObject CameraObject { get; }

    public ShellHost Shell => _shell;

    public LuaManager Lua => _shell.Managers.Lua ?? throw new InvalidOperationException("LuaManager is not registered");

    public GameManager Game => _shell.Managers.Game ?? throw new InvalidOperationException("GameManager is not registered");

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _loop.RunFrame();
    }

    /// <summary>Ends the run as the application does: quit listeners, then the world destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        _loop.Shutdown();
    }

    public void Dispose()
    {
        Shutdown();
    }
}
