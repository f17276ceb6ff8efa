using Quillmere.Engine;

namespace Quillmere.Lua;

/// <summary>
/// Where script errors from calls made by native code go (callbacks, events, frame events): the
/// host keeps running and the message, with its script traceback, is reported here.
/// </summary>
public static class LuaErrorReporter
{
    private static readonly Action<string> s_engineLog = message => EngineLog.Error(message);
    private static Action<string> s_sink = s_engineLog;

    /// <summary>The engine log's error level by default; tests may capture it.</summary>
    public static Action<string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? s_engineLog;
    }

    public static void Report(string message)
    {
        try { s_sink(message); }
#pragma warning disable RS0030 // the last resort when the error sink itself failed
        catch (Exception e) { Console.Error.WriteLine(message + " (error sink failed: " + e.Message + ")"); }
#pragma warning restore RS0030
    }
}
