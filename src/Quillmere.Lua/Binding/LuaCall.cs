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
                System.Reflection.TargetInvocationException { InnerException: { } inner } => $"{member}: {inner.Message}",
                _ => $"{member}: {e.Message}",
            };
            return Fail(L, message);
        }
        catch
        {
            return Fail(L, member + ": error");
        }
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
