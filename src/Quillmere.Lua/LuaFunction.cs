using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>A Lua function held from .NET. Calls run in protected mode with a traceback.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with the arguments and returns every result; a script error throws <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[]? args)
    {
        IntPtr L = State.Handle;
        int top = Begin();
        int n = args?.Length ?? 0;
        if (n > 0 && lua_checkstack(L, n + 2) == 0) throw new InvalidOperationException("Lua stack overflow");
        for (int i = 0; i < n; i++) LuaValues.Push(State, L, args![i]);
        return State.PCallResults(top, n);
    }

    /// <summary>Calls as native code calling a script does: an error is reported (with traceback) and gives null.</summary>
    public object?[]? TryCall(params object?[]? args)
    {
        try { return Call(args); }
        catch (LuaScriptException e)
        {
            LuaErrorReporter.Report(e.FullText);
            return null;
        }
    }

    /// <summary>Calls with no arguments and no results.</summary>
    public void Call()
    {
        int top = Begin();
        Finish(top, 0, 0);
        lua_settop(State.Handle, top);
    }

    /// <summary>Typed call without boxing for numbers, booleans and math values.</summary>
    public TResult Call<T1, TResult>(T1 a)
    {
        IntPtr L = PushHandlerAndFunction();
        LuaValues.Push(State, L, a);
        return Result<TResult>(L, 1);
    }

    /// <summary>Typed call without boxing for numbers, booleans and math values.</summary>
    public TResult Call<T1, T2, TResult>(T1 a, T2 b)
    {
        IntPtr L = PushHandlerAndFunction();
        LuaValues.Push(State, L, a);
        LuaValues.Push(State, L, b);
        return Result<TResult>(L, 2);
    }

    /// <summary>Typed call without boxing for numbers, booleans and math values.</summary>
    public TResult Call<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        IntPtr L = PushHandlerAndFunction();
        LuaValues.Push(State, L, a);
        LuaValues.Push(State, L, b);
        LuaValues.Push(State, L, c);
        return Result<TResult>(L, 3);
    }

    // The typed calls address the handler relative to the top, which saves reading the top.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private IntPtr PushHandlerAndFunction()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "The Lua function reference was released.");
        Binding.LuaFfi.Entering(State);
        IntPtr L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private TResult Result<TResult>(IntPtr L, int nargs)
    {
        if (lua_pcall(L, nargs, 1, -(nargs + 2)) != LUA_OK) throw State.TakeError(lua_gettop(L) - 2);
        // Numbers, booleans and vectors read without throwing, so they need no try block (inside
        // one the JIT would not inline the native calls).
        if (typeof(TResult) == typeof(double) || typeof(TResult) == typeof(float) || typeof(TResult) == typeof(int) ||
            typeof(TResult) == typeof(long) || typeof(TResult) == typeof(bool) || typeof(TResult) == typeof(System.Numerics.Vector3))
        {
            TResult r = LuaValues.Read<TResult>(State, L, -1);
            lua_settop(L, -3);
            return r;
        }
        return ReadAndPop<TResult>(L);
    }

    private TResult ReadAndPop<TResult>(IntPtr L)
    {
        try { return LuaValues.Read<TResult>(State, L, -1); }
        finally { lua_settop(L, -3); }
    }

    /// <summary>Pushes the traceback handler and the function; returns the stack top before them.</summary>
    public int Begin()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "The Lua function reference was released.");
        Binding.LuaFfi.Entering(State);
        IntPtr L = State.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    /// <summary>Runs the call prepared by <see cref="Begin"/> plus pushed arguments; throws on a script error.</summary>
    public void Finish(int top, int nargs, int nresults)
    {
        if (lua_pcall(State.Handle, nargs, nresults, top + 1) != LUA_OK) throw State.TakeError(top);
    }

    /// <summary>As <see cref="Finish"/>, but reports the error and returns false (calls from native code).</summary>
    public bool FinishReported(int top, int nargs, int nresults) => State.PCallReported(top, nargs, nresults);
}
