using System.ComponentModel;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua.Binding;

/// <summary>
/// How a native wrapper reports failure: it pushes the failure marker and the message and returns
/// normally; the Lua trampoline that called it raises the error. Used by generated code.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaCall
{
    public static int Fail(IntPtr L, string message)
    {
        lua_pushlightuserdata(L, LuaState.FailMarker);
        PushString(L, message);
        return 2;
    }

    /// <summary>Turns any exception from a member into a Lua error naming the member.</summary>
    public static int Fail(IntPtr L, string member, Exception e)
    {
        try
        {
            string message = e switch
            {
                LuaArgumentException => e.Message,
                LuaScriptException ls => ls.FullText,
                System.Reflection.TargetInvocationException { InnerException: { } inner } => $"{member}: {MessageOf(inner)}",
                _ => $"{member}: {MessageOf(e)}",
            };
            return Fail(L, message);
        }
        catch
        {
            return Fail(L, member + ": error");
        }
    }

    /// <summary>
    /// The exception's own text. An argument error's message ends in " (Parameter 'name')" (and an
    /// out-of-range one in the actual value after it): the parameter is the member's business, not the
    /// script's, and the text the member chose is what scripts and logs quote.
    /// </summary>
    internal static string MessageOf(Exception e)
    {
        string message = e.Message;
        if (e is ArgumentException { ParamName: { } name })
        {
            int at = message.IndexOf($" (Parameter '{name}')", StringComparison.Ordinal);
            if (at >= 0) return message[..at];
        }
        return message;
    }

    public static int NoOverload(IntPtr L, string member, int first, string expected)
    {
        var got = new System.Text.StringBuilder();
        int top = lua_gettop(L);
        for (int i = first; i <= top; i++)
        {
            if (got.Length > 0) got.Append(", ");
            got.Append(TypeName(lua_type(L, i)));
        }
        return Fail(L, $"no overload of '{member}' takes ({got}); expected {expected}");
    }
}
