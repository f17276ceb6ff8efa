namespace Norvane;

/// <summary>Where the plug-in log's lines go: the engine log at info, warning or error level.</summary>
internal static class PluginLogSink
{
    /// <summary>Sees every written line (tests).</summary>
    internal static Action<DEBUGLEVEL, string>? Observer;

    public static void Write(DEBUGLEVEL level, string line)
    {
        Observer?.Invoke(level, line);
        switch (level)
        {
            case DEBUGLEVEL.ERROR:
                Console.Error.WriteLine(line);
                break;
            default:
                Console.Out.WriteLine(line);
                break;
        }
    }
}
