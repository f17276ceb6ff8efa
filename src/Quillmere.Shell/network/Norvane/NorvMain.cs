using Quillmere.Engine;

namespace Norvane;

/// <summary>
/// The network plug-in's main component on "GameManager". It keeps its object across scene loads,
/// starts the plug-in when the start-up sequence asks, and at every fixed step delivers the events
/// that the connection's pool threads queued, so every connection outcome reaches the scripts on
/// the main thread.
/// </summary>
public class NorvMain : Behaviour
{
    /// <summary>Threshold copied into the plug-in log when the plug-in starts; settable from scene data.</summary>
    public DEBUGLEVEL debugLevel = DEBUGLEVEL.DEBUG;

    protected override void OnCreated() => World.KeepAcrossLoads(SceneObject);

    /// <summary>Starts the network plug-in: log level, the close request handler, then the scripts' "InitEngine".</summary>
    public void initNorvane()
    {
        Dbg.debugLevel = debugLevel;
        Event.registerIn("_closeNetwork", this, nameof(_closeNetwork));
        NorvaneScripts.InitEngine();
    }

    /// <summary>Ends the plug-in's scripts before they are started again (a development restart).</summary>
    internal void stopNorvane()
    {
        NorvaneScripts.Destroy();
        Event.deregisterIn(this);
    }

    protected override void OnFixedStep()
    {
        Event.processInEvents();
        Event.processOutEvents();
    }

    /// <summary>Handler of the "_closeNetwork" in-event: a pool thread saw the connection fail.</summary>
    public void _closeNetwork(NetworkInterface networkInterface) => networkInterface.close();

    protected override void OnDestroyed()
    {
        NorvaneScripts.Destroy();
        Dbg.WARNING_MSG("Norvane::destroy()");
        Event.clear();
    }
}
