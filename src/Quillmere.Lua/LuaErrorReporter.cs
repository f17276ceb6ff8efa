using Quillmere.Engine;

namespace Quillmere.Lua;

/// <summary>
/// Where script errors from calls made by native code go (callbacks, events, frame events): the
/// host keeps running and the message, with its script traceback, is reported here: to the state's
/// own <see cref="LuaState.ErrorSink"/> when it has one, else to the process's <see cref="Sink"/>.
/// </summary>
public static class LuaErrorReporter
{
    private static readonly Action<string> s_engineLog = message => EngineLog.Error(message);
    private static Action<string> s_sink = s_engineLog;

    /// <summary>Where the reports of states without a sink of their own go: the engine log's error level by default.</summary>
    public static Action<string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? s_engineLog;
    }

    public static void Report(string message)
    {
        // The calling thread runs the state the error came from; its own sink, if set, hears of it.
        var sink = Binding.LuaFfi.EnteredState?.ErrorSink ?? s_sink;
        try { sink(message); }
#pragma warning disable RS0030 // the last resort when the error sink itself failed
        catch (Exception e) { Console.Error.WriteLine(message + " (error sink failed: " + e.Message + ")"); }
#pragma warning restore RS0030
    }
}
