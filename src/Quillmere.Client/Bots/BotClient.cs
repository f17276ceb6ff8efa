using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Shell;

namespace Quillmere.Client.Bots;

/// <summary>How every bot of a crowd runs.</summary>
/// <param name="StartScene">The scene each bot's game starts in.</param>
/// <param name="ServerAddress">The game server's address the bots' scripts are given (empty for none).</param>
/// <param name="ServerPort">The game server's port (0 for none).</param>
/// <param name="MaxFrames">Frames each bot runs (0: until stopped).</param>
/// <param name="MaxSeconds">Seconds each bot runs (0: until stopped).</param>
/// <param name="StatsStartupSeconds">When set, each bot records its frames (--stats), the first this many seconds counted as its start-up.</param>
internal sealed record BotSettings(string StartScene, string ServerAddress, int ServerPort, int MaxFrames = 0, double MaxSeconds = 0, double? StatsStartupSeconds = null);

/// <summary>
/// One headless game client inside the process: its own engine host (world, clock, input, bundles,
/// settings), its own game scripts, connection and name ("bot" + its index), on a thread of its own
/// that runs its frames from the start scene until it is stopped or reaches its limit. Its log
/// lines carry its name.
/// </summary>
internal sealed class BotClient
{
    private readonly int _index;
    private readonly BotSettings _settings;
    private readonly Thread _thread;
    private volatile EngineHost? _host;
    private volatile bool _stopRequested;

    public BotClient(int index, BotSettings settings)
    {
        if (index < 1) throw new ArgumentOutOfRangeException(nameof(index), index, "Bots count from 1.");
        _index = index;
        _settings = settings;
        Name = NameOf(index);
        Statistics = settings.StatsStartupSeconds is { } startup ? new RunStatistics(startup) : null;
        _thread = new Thread(Run) { Name = Name, IsBackground = true };
    }

    /// <summary>The name a bot of that index logs in with.</summary>
    public static string NameOf(int index) => "bot" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Name { get; }

    /// <summary>The bot's frames, when the crowd records them.</summary>
    public RunStatistics? Statistics { get; }

    /// <summary>The bot's view of its scripts (online, who it saw move); null until its host runs.</summary>
    public BotScripts? Scripts { get; private set; }

    /// <summary>What the bot did; null until its host runs.</summary>
    public BotPlayer? Player { get; private set; }

    /// <summary>The host's exit code once the thread has ended (1 when the bot could not start).</summary>
    public int ExitCode { get; private set; }

    public bool Finished => !_thread.IsAlive && _thread.ThreadState != ThreadState.Unstarted;

    // A bot's thread starts with no host of the thread that started it: it builds its own.
    public void Start() => _thread.UnsafeStart();

    /// <summary>Asks the bot to finish its frame and end (from any thread).</summary>
    public void Stop()
    {
        // A bot still starting sees the flag once its host is open (opening clears a quit request).
        _stopRequested = true;
        _host?.RequestQuit();
    }

    public bool Join(TimeSpan timeout) => _thread.Join(timeout);

    private void Run()
    {
        try
        {
            var devices = new HeadlessBackend();
            var host = new EngineHost(devices, new EngineLoopOptions
            {
                MaxFrames = _settings.MaxFrames,
                MaxSeconds = _settings.MaxSeconds,
                Statistics = Statistics,
            })
            { LogHandler = new NamedLogHandler(Name) };
            _host = host;
            ExitCode = Play(host, devices);
        }
        catch (Exception e)
        {
            EngineLog.Error("{0} stopped: {1}", Name, e);
            ExitCode = 1;
        }
        finally
        {
            Scripts?.Dispose();
        }
    }

    private int Play(EngineHost host, HeadlessBackend devices)
    {
        using var onThread = host.Enter();
        host.Open(new BackendOptions(1280, 720, AppConst.AppName));
        // Each bot keeps its settings (the hero it picked, its sound levels) apart from the player's.
        Settings.UseFile(Path.Combine(AppEnvironment.PersistentDataPath, "bots", Name, Settings.FileName));
        // The game client on the bot's engine: its managers, Lua state, pools, connection and UI.
        var shell = new ShellHost(host);
        AppConst.SocketAddress = _settings.ServerAddress;
        AppConst.SocketPort = _settings.ServerPort;
        if (_stopRequested) host.RequestQuit();

        Scripts = new BotScripts(Name, () => shell.Lua);
        Scripts.Attach(host);
        SceneObject? field = null;
        Player = new BotPlayer(devices, Scripts, _index, () => !EngineObject.IsMissing(field) || (field = SceneObject.Find("Field")) is not null);
        Player.Attach(host);
        try { shell.LoadStartScene(_settings.StartScene); }
        catch (SceneDataException e)
        {
            EngineLog.Error("Cannot load the start scene: {0}", e.Message);
            host.Shutdown();
            return 1;
        }
        return host.Run();
    }
}

/// <summary>A bot's log: every line goes to the process's log with the bot's name in front.</summary>
internal sealed class NamedLogHandler : ILogHandler
{
    private readonly string _prefix;

    public NamedLogHandler(string name) => _prefix = "[" + name + "] ";

    // Without arguments the format is the text itself, so the name goes in front either way.
    public void Log(LogLevel level, string format, object?[] args) => EngineLog.Handler.Log(level, _prefix + format, args);

    public void LogException(Exception exception, object? context) => EngineLog.Handler.Log(LogLevel.Exception, _prefix + "{0}", [exception]);
}
