using Quillmere.Engine;

namespace Norvane;

/// <summary>
/// The network plug-in's main component on "GameManager". It keeps its object across scene loads,
/// starts the plug-in when the start-up sequence asks, and at the start of every frame (the host's
/// input stage, with the rest of the work pool threads posted) delivers the events that the
/// connection's pool threads queued, so every connection outcome reaches the scripts on the main
/// thread in the frame after it happened, on the same clock as the bytes received, whatever the
/// fixed step or the time scale do.
/// </summary>
public class NorvMain : Behaviour
{
    private EngineHost? _pumpHost;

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

    // Hooks are told apart by their target, so a cloned copy (which starts with this one's fields) joins on its own.
    protected override void OnEnabled()
    {
        OnDisabled();
        _pumpHost = EngineHost.Current;
        _pumpHost.Stages.Add(FrameStage.Input, Pump);
    }

    protected override void OnDisabled()
    {
        _pumpHost?.Stages.Remove(FrameStage.Input, Pump);
        _pumpHost = null;
    }

    private void Pump()
    {
        if (IsMissing(this)) return;
        Event.processInEvents();
        Event.processOutEvents();
    }

    /// <summary>Handler of the "_closeNetwork" in-event: a pool thread saw the connection fail.</summary>
    public void _closeNetwork(NetworkInterface networkInterface) => networkInterface.close();

    protected override void OnDestroyed()
    {
        OnDisabled();
        NorvaneScripts.Destroy();
        Dbg.WARNING_MSG("Norvane::destroy()");
        Event.clear();
    }
}
