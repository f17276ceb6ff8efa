namespace Quillmere.Lua;

/// <summary>
/// Where script errors from calls made by native code go (callbacks, events, frame events): the
/// host keeps running and the message, with its script traceback, is reported here.
/// </summary>
public static class LuaErrorReporter
{
    private static Action<string> s_sink = message => Console.Error.WriteLine(message);

    /// <summary>Replaces the sink; the script host points it at the engine log.</summary>
    public static Action<string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? (message => Console.Error.WriteLine(message));
    }

    public static void Report(string message)
    {
        try { s_sink(message); }
        catch (Exception e) { Console.Error.WriteLine(message + " (error sink failed: " + e.Message + ")"); }
    }
}
