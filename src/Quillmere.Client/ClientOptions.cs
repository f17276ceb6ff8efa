/*
 * Turns the command line into the settings that a run of the client starts from. Parse walks the
 * arguments once from left to right, stores each value through a private setter, and then checks
 * the rules that span several options. Small helpers validate the numbers, ports, sizes and server
 * addresses. A wrong argument ends parsing with a UsageException, which Program.Main prints above
 * the usage text before it returns exit code 2. MakePathsAbsolute is a separate step that Parse
 * does not take, and its result depends on the working folder at the moment of the call.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Shell.Emulation;

namespace Quillmere.Client;

/// <summary>How the game server is reached.</summary>
public enum ServerMode
{
    /// <summary>The demo server runs inside the client on a free loopback port.</summary>
    Embedded,

    /// <summary>Connect to <see cref="ClientOptions.ServerHost"/>:<see cref="ClientOptions.ServerPort"/>.</summary>
    Remote,

    /// <summary>No server: the scripts get no address.</summary>
    None,
}

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    /// <summary>
    /// Null here and in the three paths below means the option was not given. Parse fills in no
    /// default folder, so whoever reads them has to handle null.
    /// </summary>
    public string? DataPath { get; private set; }
    public string? StreamingPath { get; private set; }
    public string? PersistentPath { get; private set; }
    public string? PackagePath { get; private set; }
    public bool Headless { get; private set; }

    /// <summary>Headless game clients run in this process beside the normal one (alone with --headless), 0 for none.</summary>
    public int Bots { get; private set; }
    /// <summary>
    /// 0 means no --frames was given: PositiveInt refuses a typed 0, so the two cannot be confused.
    /// Seconds below follows the same rule.
    /// </summary>
    public int Frames { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>
    /// Null when --frame-time is absent; Parse refuses anything above 1 second.
    /// </summary>
    public float? FrameTime { get; private set; }
    /// <summary>
    /// Set together with Height by --size, each side from 64 to 16384.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Ends up as Android whenever Device is set, whatever --platform said.
    /// </summary>
    public AppPlatform Platform { get; private set; } = AppPlatform.Desktop;
    public int PointerSize { get; private set; } = 8;
    public string? ScreenshotPath { get; private set; }
    public string? LogPath { get; private set; }
    public string StartScene { get; private set; } = "Start";
    public ServerMode Server { get; private set; } = ServerMode.Embedded;
    /// <summary>
    /// Changed, like ServerPort, only by the HOST:PORT form of --server. The other modes leave both
    /// untouched, so check Server before using them.
    /// </summary>
    public string ServerHost { get; private set; } = "127.0.0.1";
    public int ServerPort { get; private set; }
    /// <summary>
    /// Parsing goes on after --help, so a bad option elsewhere on the line still throws instead of
    /// showing the help.
    /// </summary>
    public bool ShowHelp { get; private set; }
    public string? RecordPath { get; private set; }
    public string? ReplayPath { get; private set; }
    public double StallLimit { get; private set; } = FrameWatchdog.DefaultStallSeconds;

    // Developer tools.
    /// <summary>The remote console's port: null for none, 0 for a free one (the printed line names it).</summary>
    public int? ConsolePort { get; private set; }

    /// <summary>The arguments after "--", given to the scripts as their global <c>arg</c>.</summary>
    public IReadOnlyList<string> ScriptArguments { get; private set; } = [];
    /// <summary>
    /// 0 means no debugger port was given. Unlike ConsolePort it cannot ask for a free port,
    /// because Port refuses 0.
    /// </summary>
    public int DebugPort { get; private set; }
    public string? NetRecordPath { get; private set; }
    /// <summary>
    /// On unless --no-hot-reload is given; no option turns it back on.
    /// </summary>
    public bool HotReload { get; private set; } = true;
    public bool OpenInspector { get; private set; }
    public string? InspectObject { get; private set; }
    public Quillmere.Engine.Audio.AudioOutputChoice Audio { get; private set; } = Quillmere.Engine.Audio.AudioOutputChoice.Device;

    // Script tooling runs that start no game.
    public string? WriteLuaApiPath { get; private set; }
    public string? TestScriptsPath { get; private set; }

    // A summary of the run, written at exit (--stats FILE).
    public string? StatsPath { get; private set; }

    // Real seconds of the run's start left out of the steady figures (--stats-startup S).
    public double StatsStartupSeconds { get; private set; } = Quillmere.Engine.RunStatistics.DefaultStartupSeconds;

    // The emulated phone: a profile chosen by name; giving one implies --platform android.
    public DeviceProfile? Device { get; private set; }

    // Degrees the emulated phone starts turned (--rotation); null: its profile's own.
    public int? Rotation { get; private set; }

    /// <summary>
    /// Indents each line of the profile listing by two spaces to match the usage text. As a
    /// computed property it holds no state of its own, so the initializer of Usage can read it
    /// without depending on the order of static fields.
    /// </summary>
    private static string DeviceUsage => "\n\nPhones for --device:\n" + string.Join("\n", DeviceProfiles.Listing.Split('\n').Select(l => "  " + l)) + "\n";

    /// <summary>
    /// An unknown name is answered with the names of all profiles, so the message follows the
    /// profile table by itself.
    /// </summary>
    private static DeviceProfile ParseDevice(string name) => DeviceProfiles.Find(name)
        ?? throw new UsageException($"--device must be one of {string.Join(", ", DeviceProfiles.All.Select(p => p.Name))}, not '{name}'");

    /// <summary>
    /// Built once when the type is initialized; the phone list appended at the end is what keeps it
    /// from being a constant. The rest is written by hand: an option added to Parse, or a changed
    /// limit such as MaxBots or a default, has to be changed here as well.
    /// </summary>
    public static readonly string Usage = """
        Usage: quillmere [options]

          --data DIR            application data folder (default: the repository's game/)
          --streaming DIR       packaged read-only folder (default: DATA/StreamingAssets)
          --persistent DIR      writable data folder (default: the user's data directory + /Quillmere)
          --package PATH        application package of an emulated phone, folder or zip (default: DATA/package)
          --headless            no window, audio device or GPU; with --bots, only the bots run
          --bots N              also run N headless game clients in this process (1 to 64), each with
                                its own engine, scripts, connection and name (bot1, bot2, ...), that
                                log in and play the field: walk, strike, and chat now and then
          --frames N            quit after N frames
          --seconds S           quit after S seconds of real time
          --frame-time S        advance the clocks by exactly S seconds per frame, unpaced (repeatable runs)
          --size WxH            window size (default 1280x720)
          --platform P          desktop or android (android emulates a phone: update mode is on)
          --pointer-size N      4 or 8 (default 8), the emulated process's pointer width
          --scene NAME          start scene (default Start)
          --server MODE         embedded (default), HOST:PORT, or none
          --screenshot FILE     save the last frame as a PNG before quitting (window only)
          --log FILE            also write the engine log to FILE, one line per message
          --record FILE         write the input of the run (keys, pointer, wheel, per frame) to FILE
          --replay FILE         play a recorded input back instead of the devices (frame time from the
                                recording or --frame-time, default 1/60 s); the run ends with it
          --stall-limit S       a frame running S seconds (default 10) is reported; with --frames or
                                --seconds it ends the run with exit code 3
          --console PORT        remote console on 127.0.0.1:PORT, 0 a free port (address and token printed at start)
          --debug PORT          script debugger (Debug Adapter Protocol) on 127.0.0.1:PORT; its token is
                                printed at start and goes in the editor's attach configuration
          --net-record FILE     record every message sent and received to FILE
          --no-hot-reload       do not reload changed scripts (desktop runs reload them)
          --inspector           open the inspector at start (F12 toggles it)
          --inspect NAME        open the inspector on the object NAME (a name or path) once it exists
          --audio OUT           device (default; none when there is no sound device), none, or wav:FILE (the whole mix as a WAV file)
          --device NAME         the phone --platform android emulates (default plain; implies android);
                                F9 in the window turns it a quarter
          --rotation DEG        the phone starts turned DEG degrees: 0 (upright, portrait), 90 (the
                                default: landscape, the top edge on the left), 180 or 270
          --stats FILE          at exit, write a JSON summary of the run: frames, real seconds, frame
                                work time (median, 95th, 99th percentile, worst), real fps, GC
                                collections per generation, bytes allocated, peak working set, and
                                the bytes allocated per frame and collections after the start-up
          --stats-startup S     real seconds at the start that the steady figures leave out (default 10)
          --test-scripts DIR    run the game's Lua tests (*_test.lua under DIR) headless and quit:
                                each failure, then "N passed, N failed"; exit code 1 when any failed
          --write-lua-api DIR   write the script interface's editor annotations (quillmere.lua) and
                                luacheck globals (quillmere_std.lua) into DIR and quit
          --help                show this text
          -- ARGS...            the rest is the scripts' own, in their global arg
        """ + DeviceUsage;

    /// <summary>The most bots one process runs (the demo server takes 32 connections from one address by default).</summary>
    public const int MaxBots = 64;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> naming the bad option or value.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the property initializers, so an option that is not given keeps its default.
        // A repeated option overwrites the earlier value.
        var o = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current one and moves i onto it, so the loop's own step
            // then passes it. With "--data DIR" at index 0 it returns index 1, and the loop goes
            // on at 2. Call it once per value, since each call consumes an argument.
            string Value()
            {
                // Anything starting with "--" counts as the next option, so "--log --headless"
                // reports that --log needs a value instead of logging to a file named
                // "--headless". A single dash gets through: "--frames -5" is left for PositiveInt
                // to refuse.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {arg} needs a value");
                return args[++i];
            }
            // Names match exactly and in lower case. "--frames=10" is one unknown argument and
            // ends in the default branch.
            switch (arg)
            {
                case "--data": o.DataPath = Value(); break;
                case "--streaming": o.StreamingPath = Value(); break;
                case "--persistent": o.PersistentPath = Value(); break;
                case "--package": o.PackagePath = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--bots":
                    o.Bots = PositiveInt(arg, Value());
                    if (o.Bots > MaxBots) throw new UsageException($"--bots must be at most {MaxBots}, not '{o.Bots}'");
                    break;
                case "--frames": o.Frames = PositiveInt(arg, Value()); break;
                case "--seconds": o.Seconds = PositiveDouble(arg, Value()); break;
                case "--frame-time":
                    // Compared as a double, before the narrowing to float, so the message shows
                    // the number as it was parsed.
                    var ft = PositiveDouble(arg, Value());
                    if (ft > 1) throw new UsageException($"--frame-time must be at most 1 second, not '{ft}'");
                    o.FrameTime = (float)ft;
                    break;
                case "--size": (o.Width, o.Height) = Size(Value()); break;
                case "--platform":
                    o.Platform = Value() switch
                    {
                        "desktop" => AppPlatform.Desktop,
                        "android" => AppPlatform.Android,
                        var v => throw new UsageException($"--platform must be desktop or android, not '{v}'"),
                    };
                    break;
                case "--pointer-size":
                    o.PointerSize = Value() switch
                    {
                        "4" => 4,
                        "8" => 8,
                        var v => throw new UsageException($"--pointer-size must be 4 or 8, not '{v}'"),
                    };
                    break;
                case "--scene": o.StartScene = Value(); break;
                case "--server": o.ParseServer(Value()); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--log": o.LogPath = Value(); break;
                case "--record": o.RecordPath = Value(); break;
                case "--replay": o.ReplayPath = Value(); break;
                case "--stall-limit": o.StallLimit = PositiveDouble(arg, Value()); break;
                case "--console":
                    string port = Value();
                    // 0 is let through here because Port accepts only 1 to 65535. ConsolePort then
                    // holds 0 for a free port, while null still means no console.
                    o.ConsolePort = port == "0" ? 0 : Port(arg, port);
                    break;
                case "--":
                    // What follows is the scripts' own: their global arg.
                    o.ScriptArguments = args.Skip(i + 1).ToArray();
                    // Ends the loop, so the scripts' arguments are not parsed as the client's.
                    i = args.Count;
                    break;
                case "--debug": o.DebugPort = Port(arg, Value()); break;
                case "--net-record": o.NetRecordPath = Value(); break;
                case "--no-hot-reload": o.HotReload = false; break;
                case "--inspector": o.OpenInspector = true; break;
                case "--inspect": o.InspectObject = Value(); break;
                case "--audio":
                    var audio = Value();
                    o.Audio = Quillmere.Engine.Audio.AudioOutputChoice.Parse(audio)
                        ?? throw new UsageException($"--audio must be device, none or wav:FILE, not '{audio}'");
                    break;
                case "--device": o.Device = ParseDevice(Value()); break;
                case "--rotation":
                    // Compared as text, so "090" or "-90" is refused. The value is only stored
                    // here, because --device may still follow; it is applied to the profile after
                    // the loop.
                    o.Rotation = Value() switch
                    {
                        "0" => 0,
                        "90" => 90,
                        "180" => 180,
                        "270" => 270,
                        var v => throw new UsageException($"--rotation must be 0, 90, 180 or 270, not '{v}'"),
                    };
                    break;
                case "--stats": o.StatsPath = Value(); break;
                case "--stats-startup":
                    var startup = Value();
                    // PositiveDouble does not fit, since 0 is allowed here and leaves nothing out
                    // of the steady figures. NaN fails the comparison with 0, and infinity fails
                    // IsFinite.
                    o.StatsStartupSeconds = double.TryParse(startup, NumberStyles.Float, CultureInfo.InvariantCulture, out var su) && su >= 0 && double.IsFinite(su)
                        ? su : throw new UsageException($"--stats-startup must be a number of seconds, 0 or more, not '{startup}'");
                    break;
                case "--write-lua-api": o.WriteLuaApiPath = Value(); break;
                case "--test-scripts": o.TestScriptsPath = Value(); break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new UsageException($"unknown option '{arg}'");
            }
        }
        // The checks from here on need the whole command line. Running them after the loop makes
        // the order of the options irrelevant: "--rotation 90 --device NAME" works like the
        // reverse.
        if (o.Rotation is { } rotation)
        {
            if (o.Device is null && o.Platform != AppPlatform.Android)
                throw new UsageException("--rotation turns an emulated phone: give --device NAME (or --platform android) with it");
            // The with expression changes a copy, so the profile in the shared table keeps its own
            // rotation. With "--platform android --rotation 180" and no device, the result is the
            // default profile starting at 180.
            o.Device = (o.Device ?? DeviceProfiles.Default) with { StartRotation = rotation };
        }
        // A chosen phone wins even over an explicit --platform desktop. The reverse does not hold:
        // --platform android alone leaves Device null.
        if (o.Device is not null)
            o.Platform = AppPlatform.Android;
        if (o.RecordPath is not null && o.ReplayPath is not null)
            throw new UsageException("--record and --replay cannot be used together");
        if (o.Bots > 0 && (o.TestScriptsPath is not null || o.WriteLuaApiPath is not null))
            throw new UsageException("--bots runs game clients; it cannot be used with --test-scripts or --write-lua-api");
        return o;
    }

    /// <summary>Replaces the relative file and folder paths given with full ones, from the working folder as it is now.</summary>
    public void MakePathsAbsolute()
    {
        // Null stays null, so "not given" can still be told from a path. A path option added to
        // the class needs its own line below, or it keeps following later changes of the working
        // folder.
        static string? Full(string? path) => path is null ? null : Path.GetFullPath(path);
        DataPath = Full(DataPath);
        StreamingPath = Full(StreamingPath);
        PersistentPath = Full(PersistentPath);
        PackagePath = Full(PackagePath);
        ScreenshotPath = Full(ScreenshotPath);
        LogPath = Full(LogPath);
        RecordPath = Full(RecordPath);
        ReplayPath = Full(ReplayPath);
        NetRecordPath = Full(NetRecordPath);
        StatsPath = Full(StatsPath);
        WriteLuaApiPath = Full(WriteLuaApiPath);
        TestScriptsPath = Full(TestScriptsPath);
        // The WAV path sits inside the audio choice, so the choice is replaced by a copy with the
        // full path; one without a WAV path stays as it is.
        if (Audio.WavPath is { } wav) Audio = Audio with { WavPath = Path.GetFullPath(wav) };
    }

    /// <summary>
    /// The two mode words are tried first; anything else must be HOST:PORT. The properties are
    /// assigned only after the whole value has passed, so a refused value changes nothing.
    /// </summary>
    private void ParseServer(string value)
    {
        switch (value)
        {
            case "embedded": Server = ServerMode.Embedded; return;
            case "none": Server = ServerMode.None; return;
        }
        // The last colon separates the port, which leaves room for a bracketed IPv6 host:
        // "[::1]:7000" splits at index 5 into host "::1", its brackets trimmed below, and port
        // 7000. An index of 0 or less means an empty host or no colon, and is refused.
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new UsageException($"--server must be embedded, none or HOST:PORT with a port from 1 to 65535, not '{value}'");
        Server = ServerMode.Remote;
        ServerHost = value[..colon].Trim('[', ']');
        ServerPort = port;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" are refused. A number too
    /// large for an int fails to parse and gets the same message.
    /// </summary>
    private static int PositiveInt(string option, string value)
        => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new UsageException($"{option} must be a whole number above 0, not '{value}'");

    private static int Port(string option, string value)
        => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 65535
            ? n : throw new UsageException($"{option} must be a port from 1 to 65535, not '{value}'");

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine, and exponents such as
    /// "1e-2" are accepted. NaN fails the comparison with 0; IsFinite stops infinity.
    /// </summary>
    private static double PositiveDouble(string option, string value)
        => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d : throw new UsageException($"{option} must be a number of seconds above 0, not '{value}'");

    private static (int, int) Size(string value)
    {
        // Exactly two parts are required: "1280x720" gives (1280, 720), while "1280" and
        // "1280x720x2" fall through to the exception, as does a side outside the range.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new UsageException($"--size must be WIDTHxHEIGHT with sides from 64 to 16384, not '{value}'");
    }
}

/// <summary>
/// Reports a mistake in the command line. Program.Main shows the message to the user as it stands,
/// so it should name the option and the value at fault.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
