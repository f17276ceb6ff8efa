using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>A Lua function as a load callback: called in protected mode, its reference let go on release.</summary>
public sealed class LuaScriptFunction : IScriptFunction
{
    private readonly LuaFunction _function;

    public LuaScriptFunction(LuaFunction function) => _function = function ?? throw new ArgumentNullException(nameof(function));

    public bool IsReleased => !_function.IsAlive;

    /// <summary>A script error surfaces as an exception, which the bundle manager logs.</summary>
    public void Call(params object?[] args)
    {
        if (_function.IsAlive) _function.Call(args);
    }

    public void Release() => _function.Dispose();
}
