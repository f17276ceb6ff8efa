namespace Quillmere.Lua.Tests;

/// <summary>A started state with every export bound, and the error reports it produced.</summary>
public sealed class BoundState : IDisposable
{
    public BoundState()
    {
        Lua = new LuaState();
        LuaModules.OpenAll(Lua);
        Lua.BindAll();
        Lua.Start();
        Lua.ErrorSink = Reports.Add;
    }

    public LuaState Lua { get; }
    public List<string> Reports { get; } = new();

    public object?[] Run(string chunk) => Lua.DoString(chunk);

    public object? Eval(string expression) => Lua.DoString("return " + expression).FirstOrDefault();

    /// <summary>The message of the error the chunk raises, caught by pcall inside Lua.</summary>
    public string ErrorOf(string chunk)
    {
        object?[] r = Lua.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    public void Dispose()
    {
        Lua.Dispose();
    }
}
