namespace Quillmere.Lua;

/// <summary>A script failed: a syntax error, a runtime error, or a script file that was not found.</summary>
public class LuaScriptException(string message, string? traceback = null) : Exception(message)
{
    /// <summary>The script traceback at the point of failure, when there was one.</summary>
    public string? ScriptTraceback { get; } = traceback;

    /// <summary>The message followed by the traceback, as error reports show it.</summary>
    public string FullText => ScriptTraceback is null ? Message : Message + "\n" + ScriptTraceback;
}

/// <summary>
/// A wrong argument to an exported member. Thrown by the argument readers inside wrappers and
/// turned into a Lua error there; it never leaves a wrapper.
/// </summary>
public sealed class LuaArgumentException(string message) : Exception(message);
