using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Raylib;
using Quillmere.Shell;

namespace Quillmere.Client;

/// <summary>Sets the engine up from the command line, loads the start scene and runs the frame loop.</summary>
public sealed class ClientApp
{
    /// <summary>The folder holding the scene list, inside the application data folder.</summary>
    public const string ScenesFolder = "Scenes";

    private readonly ClientOptions _options;

    public ClientApp(ClientOptions options) => _options = options;

    /// <summary>Runs to the end; <paramref name="errors"/> gets what goes wrong before the engine log is set up.</summary>
    public int Run(TextWriter errors)
    {
        if (_options.LogPath is { } logPath)
        {
            try { EngineLog.StandardHandler.SetFile(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"quillmere: cannot write the log file '{logPath}': {e.Message}");
                return 1;
            }
        }

        var dataPath = _options.DataPath ?? DataFolder.Locate();
        if (!Directory.Exists(dataPath))
        {
            EngineLog.Error("The application data folder '{0}' does not exist.", dataPath);
            return 1;
        }
        AppEnvironment.Configure(dataPath, _options.StreamingPath, _options.PersistentPath, _options.Platform, _options.PointerSize, _options.PackagePath);
        ShellSetup.RegisterComponents();

        IEngineBackend backend = _options.Headless ? new HeadlessBackend() : new RaylibBackend();
        var loop = new EngineLoop(backend, new EngineLoopOptions
        {
            MaxFrames = _options.Frames,
            MaxSeconds = _options.Seconds,
            ScreenshotPath = _options.ScreenshotPath,
            SimulatedFrameTime = _options.FrameTime,
        });

        try
        {
            loop.Open(new BackendOptions(_options.Width, _options.Height, AppConst.AppName));
        }
        catch (BackendUnavailableException e)
        {
            EngineLog.Error("{0}", e.Message);
            return 1;
        }

        EngineLog.Info("Quillmere starting: {0} backend, platform {1}, data '{2}'.", backend.Name, AppEnvironment.Platform.ToString().ToLowerInvariant(), AppEnvironment.DataPath);
        using var demoServer = StartGameServer();
        try
        {
            SceneLoader.UseCatalog(Path.Combine(AppEnvironment.DataPath, ScenesFolder));
            SceneLoader.LoadNow(_options.StartScene);
        }
        catch (SceneDataException e)
        {
            EngineLog.Error("Cannot load the start scene: {0}", e.Message);
            loop.Shutdown();
            return 1;
        }
        return loop.Run();
    }

    /// <summary>
    /// Tells the scripts where the game server is: the demo server started in-process on a free
    /// loopback port (the default), the address given on the command line, or none.
    /// </summary>
    private Quillmere.DemoServer.DemoGameServer? StartGameServer()
    {
        switch (_options.Server)
        {
            case ServerMode.Embedded:
                var server = new Quillmere.DemoServer.DemoGameServer(line => EngineLog.Info("demo server: {0}", line));
                AppConst.SocketAddress = "127.0.0.1";
                AppConst.SocketPort = server.Start();
                EngineLog.Info("Demo game server listening on 127.0.0.1:{0}.", AppConst.SocketPort);
                return server;
            case ServerMode.Remote:
                AppConst.SocketAddress = _options.ServerHost;
                AppConst.SocketPort = _options.ServerPort;
                return null;
            default:
                AppConst.SocketAddress = string.Empty;
                AppConst.SocketPort = 0;
                return null;
        }
    }
}

/// <summary>Finds the repository's game/ folder for runs without --data.</summary>
internal static class DataFolder
{
    public static string Locate()
    {
        // The executable lives somewhere below the repository (bin/...); walk up to the folder holding game/.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "game");
                if (File.Exists(Path.Combine(candidate, ClientApp.ScenesFolder, SceneLoader.CatalogFileName))) return candidate;
            }
        }
        return Path.GetFullPath("game");
    }
}
