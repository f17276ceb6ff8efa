using Quillmere.Engine;

namespace Norvane;

/// <summary>Where the plug-in log's lines go: the engine log, debug and info lines at info level.</summary>
internal static class PluginLogSink
{
    /// <summary>Sees every written line with its plug-in level (tests).</summary>
    internal static Action<DEBUGLEVEL, string>? Observer;

    public static void Write(DEBUGLEVEL level, string line)
    {
        Observer?.Invoke(level, line);
        switch (level)
        {
            case DEBUGLEVEL.ERROR:
                EngineLog.Error(line);
                break;
            case DEBUGLEVEL.WARNING:
                EngineLog.Warning(line);
                break;
            default:
                EngineLog.Info(line);
                break;
        }
    }
}
