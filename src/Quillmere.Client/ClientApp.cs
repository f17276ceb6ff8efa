using System.Runtime.InteropServices;
using Quillmere.Client.Bots;
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Raylib;
using Quillmere.SampleGame;
using Quillmere.Shell;

namespace Quillmere.Client;

/// <summary>Sets the engine up from the command line, loads the start scene and runs the frame loop.</summary>
public sealed class ClientApp
{
    /// <summary>The folder holding the scene list, inside the application data folder.</summary>
    public const string ScenesFolder = ShellHost.ScenesFolder;

    private readonly ClientOptions _options;

    public ClientApp(ClientOptions options) => _options = options;

    /// <summary>
    /// Runs to the end; <paramref name="errors"/> gets what goes wrong before the engine log is set up,
    /// <paramref name="output"/> what a tooling run reports (the script tests' results).
    /// </summary>
    public int Run(TextWriter errors, TextWriter? output = null)
    {
        // Relative paths are the working folder's at start: the window changes it while it opens.
        _options.MakePathsAbsolute();
        if (_options.LogPath is { } logPath)
        {
            try { EngineLog.StandardHandler.SetFile(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"quillmere: cannot write the log file '{logPath}': {e.Message}");
                return 1;
            }
        }

        if (_options.WriteLuaApiPath is { } apiFolder) return WriteLuaApi(apiFolder, errors);

        var dataPath = _options.DataPath ?? DataFolder.Locate();
        if (!Directory.Exists(dataPath))
        {
            EngineLog.Error("The application data folder '{0}' does not exist.", dataPath);
            return 1;
        }
        AppEnvironment.Configure(dataPath, _options.StreamingPath, _options.PersistentPath, _options.Platform, _options.PointerSize, _options.PackagePath);
        AppEnvironment.SetScriptArguments(_options.ScriptArguments);
        if (StartupChecks.CheckWritableFolder(AppEnvironment.PersistentDataPath) is { } notWritable)
        {
            EngineLog.Error("{0}", notWritable);
            return 1;
        }
        if ((_options.PackagePath is not null || AppEnvironment.IsMobile)
            && StartupChecks.CheckPackage(AppEnvironment.PackagePath, _options.PackagePath is not null) is { } badPackage)
        {
            EngineLog.Error("{0}", badPackage);
            return 1;
        }
        if (_options.TestScriptsPath is { } testFolder)
        {
            RegisterComponents();
            return RunScriptTests(testFolder, output ?? errors);
        }
        if (_options.Device is { } device) Quillmere.Shell.Emulation.AndroidEmulation.Profile = device;
        if (_options.Headless && _options.Bots > 0) return RunBotsAlone();

        if (!TryOpenInputTapes(out var replay, out var recorder)) return 1;
        using var replayFile = replay;
        using var watchdog = StartWatchdog();
        IEngineBackend backend = _options.Headless ? new HeadlessBackend() : new RaylibBackend();
        var stats = _options.StatsPath is null ? null : new RunStatistics(_options.StatsStartupSeconds);
        var loop = new EngineHost(backend, new EngineLoopOptions
        {
            MaxFrames = _options.Frames,
            MaxSeconds = _options.Seconds,
            ScreenshotPath = _options.ScreenshotPath,
            // A replay is only repeatable with fixed clock steps.
            SimulatedFrameTime = replay is null ? _options.FrameTime : _options.FrameTime ?? (replay.FrameTime > 0 ? replay.FrameTime : 1f / 60f),
            RecordInput = recorder,
            ReplayInput = replay,
            // --frame-time promises repeatable runs: loads then take the same frames in every run.
            WaitForBundleReads = _options.FrameTime is not null,
            Watchdog = watchdog,
            Statistics = stats,
            // A headless run measured in real time (not in frames) gets through its loading unpaced.
            UnpacedUntilPlay = _options.Headless && _options.Frames == 0 && replay is null && _options.FrameTime is null,
        });

        // The window opens on a thread of its own while the rest starts; the first frame's drawing waits for it.
        try
        {
            loop.Open(new BackendOptions(_options.Width, _options.Height, AppConst.AppName));
        }
        catch (BackendUnavailableException e)
        {
            EngineLog.Error("{0}", e.Message);
            return 1;
        }
        // Meanwhile the rest starts: the components scene data names, the sound device, the server, the start scene.
        RegisterComponents();
        // The sound device is raylib's too, but shares nothing with its window: it opens meanwhile.
        if (!_options.Audio.Apply(backend))
        {
            loop.Shutdown();
            return 1;
        }

        // The game client on this engine: managers, pools, the UI root, the connection's queues.
        var shell = new ShellHost(loop);
        EngineLog.Info("Quillmere starting: {0} backend, platform {1}, data '{2}'.", backend.Name, AppEnvironment.Platform.ToString().ToLowerInvariant(), AppEnvironment.DataPath);
        using var server = StartGameServer();
        AppConst.SocketAddress = server.Address;
        AppConst.SocketPort = server.Port;
        using var wireRecorder = _options.NetRecordPath is { } record ? Shell.DevTools.WireRecorder.Start(record) : null;
        try
        {
            shell.LoadStartScene(_options.StartScene);
            Shell.DevTools.DeveloperTools.Install(new Shell.DevTools.DeveloperToolOptions
            {
                HotReload = _options.HotReload && _options.Platform == AppPlatform.Desktop,
                ConsolePort = _options.ConsolePort,
                DebugPort = _options.DebugPort,
                OpenInspector = _options.OpenInspector,
                InspectObject = _options.InspectObject,
            });
        }
        catch (SceneDataException e)
        {
            EngineLog.Error("Cannot load the start scene: {0}", e.Message);
            loop.Shutdown();
            return 1;
        }
        var bots = _options.Bots > 0 ? new BotCrowd(_options.Bots, new BotSettings(_options.StartScene, server.Address, server.Port, StatsStartupSeconds: stats is null ? null : _options.StatsStartupSeconds)) : null;
        int exitCode;
        using (StopSignals.Install(() => loop.RequestQuit()))
        {
            bots?.Start();
            try { exitCode = loop.Run(); }
            catch (BackendUnavailableException e)
            {
                // The window that was opening could not be opened after all.
                EngineLog.Error("{0}", e.Message);
                bots?.Stop();
                loop.Shutdown();
                return 1;
            }
        }
        if (bots is not null) exitCode = Math.Max(exitCode, bots.Stop());
        return WriteStatistics(stats, bots) ? exitCode : 1;
    }

    /// <summary>
    /// --headless --bots N: only the bots play, each on its own thread, until their --frames or
    /// --seconds are up or a stop signal comes; the process's thread waits for them.
    /// </summary>
    private int RunBotsAlone()
    {
        RegisterComponents();
        var stats = _options.StatsPath is null ? null : new RunStatistics(_options.StatsStartupSeconds);
        EngineLog.Info("Quillmere starting: {0} bots, platform {1}, data '{2}'.", _options.Bots, AppEnvironment.Platform.ToString().ToLowerInvariant(), AppEnvironment.DataPath);
        using var server = StartGameServer();
        var bots = new BotCrowd(_options.Bots, new BotSettings(_options.StartScene, server.Address, server.Port, _options.Frames, _options.Seconds, stats is null ? null : _options.StatsStartupSeconds));
        int exitCode;
        using var stop = new ManualResetEvent(false);
        using (StopSignals.Install(() => stop.Set()))
        {
            bots.Start();
            exitCode = bots.RunUntilEnded(stop);
        }
        if (stats is not null)
        {
            // The summary's frame figures are every bot's frames together; each bot's own follow under "bots".
            foreach (var bot in bots.Bots)
                if (bot.Statistics is { } own) stats.Add(own);
        }
        return WriteStatistics(stats, bots) ? exitCode : 1;
    }

    private static void RegisterComponents()
    {
        ShellSetup.RegisterComponents();
        SampleGameSetup.RegisterComponents();
    }

    /// <summary>--test-scripts: the game's Lua tests in a headless engine that runs no frames.</summary>
    private static int RunScriptTests(string folder, TextWriter output)
    {
        var loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions());
        loop.Open(new BackendOptions(640, 360, AppConst.AppName));
        _ = new ShellHost(loop);
        try { return ScriptTestRunner.Run(folder, output); }
        finally { loop.Shutdown(); }
    }

    /// <summary>--write-lua-api: the annotations and linter globals of every export the client binds.</summary>
    private static int WriteLuaApi(string folder, TextWriter errors)
    {
        RegisterComponents();
        try
        {
            foreach (string written in ScriptApiFiles.Write(folder)) EngineLog.Info("Wrote {0}.", written);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            errors.WriteLine($"quillmere: cannot write the script interface files into '{folder}': {e.Message}");
            return 1;
        }
    }

    /// <summary>The --stats summary; a file that cannot be written fails the run (its figures would be missing).</summary>
    private bool WriteStatistics(RunStatistics? stats, BotCrowd? bots)
    {
        if (stats is null) return true;
        try
        {
            stats.Write(_options.StatsPath!, bots is null ? null : bots.WriteStatistics);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Cannot write the run statistics '{0}': {1}", _options.StatsPath, e.Message);
            return false;
        }
    }

    private bool TryOpenInputTapes(out InputTape? replay, out InputTapeWriter? recorder)
    {
        replay = null;
        recorder = null;
        if (_options.ReplayPath is { } replayPath)
        {
            try { replay = InputTape.Load(replayPath); }
            catch (InputTapeException e)
            {
                EngineLog.Error("{0}", e.Message);
                return false;
            }
            EngineLog.Info("Replaying {0} frames of input from '{1}'.", replay.FrameCount, replayPath);
        }
        if (_options.RecordPath is { } recordPath)
        {
            try { recorder = InputTapeWriter.Create(recordPath, _options.FrameTime ?? 0f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Cannot write the input recording '{0}': {1}", recordPath, e.Message);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Watches the main thread from the start-up on. A limited run (--frames, --seconds, --replay) is
    /// unattended, so there a stuck frame ends the process; the error line is already in the log.
    /// </summary>
    private FrameWatchdog StartWatchdog()
    {
        var watchdog = new FrameWatchdog(_options.StallLimit, endsRun: _options.Frames > 0 || _options.Seconds > 0 || _options.ReplayPath is not null, _options.Seconds,
            _ => Environment.Exit(FrameWatchdog.StuckExitCode));
        watchdog.Enter(0);
        return watchdog;
    }

    /// <summary>
    /// Where the game server is: the demo server started in-process on a free loopback port (the
    /// default), the address given on the command line, or none (empty, port 0). Every client of
    /// the process (the player's and the bots) is given it.
    /// </summary>
    private GameServer StartGameServer()
    {
        switch (_options.Server)
        {
            case ServerMode.Embedded:
                var server = new Quillmere.DemoServer.DemoGameServer(line => EngineLog.Info("demo server: {0}", line)) { MaxClientsPerAddress = Math.Max(Quillmere.DemoServer.DemoGameServer.DefaultMaxClientsPerAddress, _options.Bots + 1) };
                int port = server.Start();
                EngineLog.Info("Demo game server listening on 127.0.0.1:{0}.", port);
                return new GameServer(server, "127.0.0.1", port);
            case ServerMode.Remote:
                return new GameServer(null, _options.ServerHost, _options.ServerPort);
            default:
                return new GameServer(null, string.Empty, 0);
        }
    }

    /// <summary>The game server of the run: the embedded one, if it runs here, and the address the scripts are told.</summary>
    private sealed record GameServer(Quillmere.DemoServer.DemoGameServer? Embedded, string Address, int Port) : IDisposable
    {
        public void Dispose() => Embedded?.Dispose();
    }
}

/// <summary>
/// Ctrl+C and SIGTERM end the game the way its quit does: the frame finishes, the scripts get their
/// quit hooks, settings are saved and --stats written. A second signal ends the process at once,
/// for a game whose orderly end is stuck.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>The exit code after a second signal: 128 + SIGINT, as a shell reports an interrupted program.</summary>
    public const int ForcedExitCode = 130;

    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action _quit;
    private int _received;

    private StopSignals(Action quit)
    {
        _quit = quit;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>Signals arrive on a thread of their own: what ends the game there (a host's quit request) is handed in.</summary>
    public static StopSignals Install(Action quit) => new(quit);

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _received) == 1)
        {
            EngineLog.Info("{0} received: the game ends after this frame (a second one ends it at once).", context.Signal);
            _quit();
        }
        else
        {
            EngineLog.Warning("{0} received again: ending at once.", context.Signal);
            EngineLog.StandardHandler.Flush();
            Environment.Exit(ForcedExitCode);
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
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
