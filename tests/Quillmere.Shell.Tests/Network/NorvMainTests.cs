/*
 * Runs the plug-in's main component, NorvMain, on a headless engine and checks when it calls the
 * scripts and what it leaves behind. ScriptSide records the script calls in place of real scripts,
 * and PluginLog records the plug-in's lines. A test adds the component to an object, steps a
 * frame, calls initNorvane and then drives connections or destruction by stepping frames.
 */
using Norvane;
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class NorvMainTests : IDisposable
{
    /// <summary>
    /// Must stay above ScriptSide: initialisers run from top to bottom, and ScriptSide looks for a
    /// current engine when it is constructed, making a shell of its own if it finds none.
    /// </summary>
    private readonly HeadlessEngine _engine = new(frameTime: 0.02f);
    /// <summary>
    /// NorvMain handles "_closeNetwork" itself here, so a second handler would close the interface
    /// twice.
    /// </summary>
    private readonly ScriptSide _scripts = new(handleCloseRequests: false);
    private readonly PluginLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _scripts.Dispose();
        _engine.Dispose();
        Dbg.debugLevel = DEBUGLEVEL.DEBUG;
    }

    [Fact]
    public void The_plugin_survives_scene_loads_starts_the_scripts_and_pumps_connection_events_at_the_start_of_a_frame()
    {
        var gameManager = new SceneObject("GameManager");
        var plugin = gameManager.AddComponent<NorvMain>();
        plugin.debugLevel = DEBUGLEVEL.INFO;
        _engine.Frames(1);

        SceneLoader.LoadNow(new SceneDocument { Name = "Elsewhere" });
        Assert.False(EngineObject.IsMissing(gameManager));

        plugin.initNorvane();
        // ScriptSide set the level to DEBUG, so INFO here shows that initNorvane copied the
        // component's value.
        Assert.Equal(DEBUGLEVEL.INFO, Dbg.debugLevel);
        var init = Assert.Single(_scripts.Calls);
        Assert.Equal(("NorvaneLua.InitEngine", 0), (init.Name, init.Args.Length));

        // Outcomes reach the scripts in the frame's input stage, before the UI's input and any
        // fixed step: on the frame clock, so a paused game (no fixed steps at all) hears them too.
        GameTime.TimeScale = 0;
        int uiInputFrame = 0;
        // Notes the frame in which the UI input stage ran. In frame 12 the noted value is still 11
        // until that stage runs, so InInputStage is true just for what comes before it.
        _engine.Loop.Stages.Add(FrameStage.UiInput, () => uiInputFrame = GameTime.FrameCount);
        var inInputStage = new List<(string, bool)>();
        bool InInputStage() => !GameTime.InFixedStep && uiInputFrame < GameTime.FrameCount;
        // Set after initNorvane, so the InitEngine call is not in the list compared at the end.
        _scripts.OnCall = name => inInputStage.Add((name, InInputStage()));
        using var server = new RawServer();
        var ni = new NetworkInterface();
        var connected = false;
        ni.connectTo("127.0.0.1", server.Port, (_, _, success, _) =>
        {
            inInputStage.Add(("callback", InInputStage()));
            connected = success;
        }, null);
        _engine.FramesUntil(() => connected, "the connection");
        var peer = server.Accept();

        // A server that closes: the plug-in's close handler closes the interface in the next frame.
        peer.Close();
        _engine.FramesUntil(() => _scripts.CallsOf("NorvaneLua.NetworkInterface_onDisconnected").Length == 1, "the disconnect");
        Assert.False(ni.connected);
        // The scripts hear of the connection before the callback given to connectTo does, and all
        // three calls come before the UI input.
        Assert.Equal(
            [("NorvaneLua.NetworkInterface_onConnectionState", true), ("callback", true), ("NorvaneLua.NetworkInterface_onDisconnected", true)],
            inInputStage);
        Assert.False(_log.Has(DEBUGLEVEL.DEBUG, "connect to 127.0.0.1:" + server.Port)); // below the level copied from the component
    }

    [Fact]
    public void Destroying_the_plugin_tells_the_scripts_logs_and_clears_the_queue()
    {
        var plugin = new SceneObject("GameManager").AddComponent<NorvMain>();
        _engine.Frames(1);
        plugin.initNorvane();

        EngineObject.Destroy(plugin);
        // The destruction is carried out as the frame runs, so the script call and the log line
        // are looked for after it.
        _engine.Frames(1);

        Assert.Equal(["NorvaneLua.InitEngine", "NorvaneLua.Destroy"], _scripts.Calls.Select(c => c.Name));
        Assert.True(_log.Has(DEBUGLEVEL.WARNING, "Norvane::destroy()"));
        // NorvMain had subscribed to this event; the warning shows that its subscription is gone.
        Event.fireIn("_closeNetwork", new NetworkInterface());
        Assert.True(_log.Has(DEBUGLEVEL.WARNING, "Event::fireIn: event(_closeNetwork) not found!"));
    }

    [Fact]
    public void Plugin_lines_reach_the_engine_log_at_the_matching_level()
    {
        using var engineLog = new EngineLogCapture();
        // The braces look like a format placeholder. The text must come out unchanged, although
        // the capture passes it through EngineLog.Format.
        Dbg.DEBUG_MSG("a{0}");
        Dbg.INFO_MSG("b");
        Dbg.WARNING_MSG("c");
        Dbg.ERROR_MSG("d");
        // The engine log receives both DEBUG and INFO lines as Info.
        Assert.Equal([LogLevel.Info, LogLevel.Info, LogLevel.Warning, LogLevel.Error], engineLog.Lines.Select(l => l.Level));
        Assert.EndsWith("] a{0}", engineLog.Lines[0].Text);
    }
}
