namespace Norvane;

/// <summary>Where the plug-in log's lines go: the engine log at info, warning or error level.</summary>
internal static class PluginLogSink
{
    public static void Write(DEBUGLEVEL level, string line)
    {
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
