using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Lua;
using NLuaState = NLua.Lua;

namespace Quillmere.Benchmarks.Lua;

/// <summary>
/// The binding layer against NLua, both calling the same C# methods. Each Lua→C# case runs a
/// loop of <see cref="Loop"/> calls inside one script function, so the figure is per call.
/// Baselines: an empty native function called through the same mechanism (Lua→C#) and an empty
/// script function called from C# (C#→Lua).
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaBindingBenchmarks
{
    private const int Loop = 1000;

    private LuaState _lua = null!;
    private LuaFunction _cAdd = null!, _cAddSmall = null!, _addSmall = null!, _cProp = null!, _cVec = null!, _cNop = null!;
    private LuaFunction _add = null!, _prop = null!, _vec = null!, _vecKept = null!, _nop = null!, _sum = null!, _empty = null!, _newVec = null!;

    private nint _ffiAdd;

    private NLuaState _nlua = null!;
    private NLua.LuaFunction _nAdd = null!, _nProp = null!, _nVec = null!, _nVecKept = null!, _nSum = null!;

    // Each engine is set up only for its own benchmarks (BenchmarkDotNet runs every benchmark in a
    // process of its own): both libraries export the lua_* names, and LuaJIT is loaded globally.
    [GlobalSetup(Targets = [nameof(Quillmere_StaticCall), nameof(Quillmere_SmallIntCall), nameof(Classic_SmallIntCall), nameof(Quillmere_PropertyRead), nameof(Quillmere_Vector3), nameof(Quillmere_Vector3Kept),
        nameof(Quillmere_EmptyNative), nameof(Quillmere_CallLua), nameof(Quillmere_CallEmptyLua), nameof(Lua_NewVector3), nameof(Raw_PCallEmptyLua), nameof(Raw_PCallAdd), nameof(Raw_FfiCallbackAdd),
        nameof(Classic_StaticCall), nameof(Classic_PropertyRead), nameof(Classic_Vector3), nameof(Classic_EmptyNative)])]
    public void SetupQuillmere()
    {
        _lua = new LuaState();
        _lua.BindAll();
        _lua.Start();
        _lua["target"] = new LuaBenchTarget();
        _add = Fn(_lua, "local Add = LuaBenchTarget.Add return function() local s = 0 for i = 1, 1000 do s = s + Add(i, 2) end return s end");
        _addSmall = Fn(_lua, "local Add = LuaBenchTarget.AddSmall return function() local s = 0 for i = 1, 1000 do s = s + Add(i, 2) end return s end");
        _prop = Fn(_lua, "local t = target return function() local s = 0 for i = 1, 1000 do s = s + t.Value end return s end");
        _vec = Fn(_lua, UseVector.Replace("TWICE", "LuaBenchTarget.Twice").Replace("FIELD", "x"));
        _vecKept = Fn(_lua, KeepVector.Replace("TWICE", "LuaBenchTarget.Twice"));
        _nop = Fn(_lua, "local Nop = LuaBenchTarget.Nop return function() for i = 1, 1000 do Nop() end end");
        _lua["classic"] = new LuaBenchClassic();
        _cAdd = Fn(_lua, "local Add = LuaBenchClassic.Add return function() local s = 0 for i = 1, 1000 do s = s + Add(i, 2) end return s end");
        _cAddSmall = Fn(_lua, "local Add = LuaBenchClassic.AddSmall return function() local s = 0 for i = 1, 1000 do s = s + Add(i, 2) end return s end");
        _cProp = Fn(_lua, "local t = classic return function() local s = 0 for i = 1, 1000 do s = s + t.Value end return s end");
        _cVec = Fn(_lua, UseVector.Replace("TWICE", "LuaBenchClassic.Twice").Replace("FIELD", "x"));
        _cNop = Fn(_lua, "local Nop = LuaBenchClassic.Nop return function() for i = 1, 1000 do Nop() end end");
        _newVec = Fn(_lua, "local mt = Vector3.__meta return function() local r for i = 1, 1000 do local t = { x = 0, y = 0, z = 0 } t.x = i t.y = 2 t.z = 3 r = setmetatable(t, mt) end return r end");
        _sum = Fn(_lua, "return function(a, b) return a + b end");
        // The other way into Lua: a C function pointer made by LuaJIT's FFI around the same function.
        var callback = _lua.DoString(
            "local ffi = require('ffi') local cb = ffi.cast('double(*)(double, double)', function(a, b) return a + b end) " +
            "__benchCallback = cb return tonumber(ffi.cast('intptr_t', cb))");
        _ffiAdd = (nint)(double)callback[0]!;
        _empty = Fn(_lua, "return function() end");
    }

    [GlobalSetup(Targets = [nameof(NLua_StaticCall), nameof(NLua_PropertyRead), nameof(NLua_Vector3), nameof(NLua_Vector3Kept), nameof(NLua_CallLua)])]
    public void SetupNLua()
    {

        _nlua = new NLuaState();
        _nlua.RegisterFunction("Add", typeof(LuaBenchTarget).GetMethod(nameof(LuaBenchTarget.Add)));
        _nlua.RegisterFunction("Twice", typeof(LuaBenchTarget).GetMethod(nameof(LuaBenchTarget.Twice)));
        _nlua["target"] = new LuaBenchTarget();
        _nlua["V"] = new Vector3(1, 2, 3);
        _nAdd = NFn("local Add = Add return function() local s = 0 for i = 1, 1000 do s = s + Add(i, 2) end return s end");
        _nProp = NFn("local t = target return function() local s = 0 for i = 1, 1000 do s = s + t.Value end return s end");
        _nVec = NFn(UseVector.Replace("TWICE", "Twice").Replace("FIELD", "X").Replace("Vector3.New(1, 2, 3)", "V"));
        _nVecKept = NFn(KeepVector.Replace("TWICE", "Twice").Replace("Vector3.New(1, 2, 3)", "V"));
        _nSum = NFn("return function(a, b) return a + b end");
    }

    // The 3-vector case in the two shapes scripts use. "Use": each result is read (here one field
    // is summed; NLua hands out the .NET struct, whose field is X), as when a script computes with the value; the trace compiler then never builds
    // the result table. "Keep": each result replaces the last and only the final one survives the
    // loop, so every result is a real table allocation, the same as storing each value away.
    private const string UseVector =
        "local Twice, V = TWICE, Vector3.New(1, 2, 3) return function() local s = 0 for i = 1, 1000 do s = s + Twice(V).FIELD end return s end";
    private const string KeepVector =
        "local Twice, V = TWICE, Vector3.New(1, 2, 3) return function() local r for i = 1, 1000 do r = Twice(V) end return r end";

    private static LuaFunction Fn(LuaState lua, string chunk) => (LuaFunction)lua.DoString(chunk)[0]!;

    private NLua.LuaFunction NFn(string chunk) => (NLua.LuaFunction)_nlua.DoString(chunk)[0];

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _nlua?.Dispose();
    }

    // --- Lua → C#: static call with two numbers ---

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("StaticCall")]
    public void Quillmere_StaticCall() => _add.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("StaticCall")]
    public void NLua_StaticCall() => _nAdd.Call();

    // --- Lua → C#: static call with two narrow integers (int, short), range-checked on the way in ---

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("SmallIntCall")]
    public void Quillmere_SmallIntCall() => _addSmall.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("SmallIntCall")]
    public void Classic_SmallIntCall() => _cAddSmall.Call();

    // --- Lua → C#: instance property read ---

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("PropertyRead")]
    public void Quillmere_PropertyRead() => _prop.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("PropertyRead")]
    public void NLua_PropertyRead() => _nProp.Call();

    // --- Lua → C#: method taking and returning a 3-vector ---

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Vector3")]
    public void Quillmere_Vector3() => _vec.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Vector3")]
    public void NLua_Vector3() => _nVec.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Vector3Kept")]
    public void Quillmere_Vector3Kept() => _vecKept.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Vector3Kept")]
    public void NLua_Vector3Kept() => _nVecKept.Call();

    // --- Lua → C# baseline: empty native function through the same mechanism ---

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Baseline")]
    public void Quillmere_EmptyNative() => _nop.Call();

    // --- the ordinary path (classes exported without fast calls) ---

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("StaticCall")]
    public void Classic_StaticCall() => _cAdd.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("PropertyRead")]
    public void Classic_PropertyRead() => _cProp.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Vector3")]
    public void Classic_Vector3() => _cVec.Call();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Baseline")]
    public void Classic_EmptyNative() => _cNop.Call();

    // --- Lua only: making the same 3-vector value in Lua (the floor of the kept vector case) ---

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Baseline")]
    public void Lua_NewVector3() => _newVec.Call();

    // --- C# → Lua: function call with two numbers ---

    [Benchmark, BenchmarkCategory("CallLua")]
    public double Quillmere_CallLua() => _sum.Call<double, double, double>(1, 2);

    [Benchmark, BenchmarkCategory("CallLua")]
    public object NLua_CallLua() => _nSum.Call(1.0, 2.0)[0];

    [Benchmark, BenchmarkCategory("Baseline")]
    public void Quillmere_CallEmptyLua() => _empty.Call();

    // --- C# → Lua floor: the bare C API, no handler, no checks ---

    [Benchmark, BenchmarkCategory("Baseline")]
    public void Raw_PCallEmptyLua()
    {
        IntPtr L = _lua.Handle;
        Quillmere.Lua.Native.LuaApi.lua_rawgeti(L, Quillmere.Lua.Native.LuaApi.LUA_REGISTRYINDEX, _empty.Reference);
        _ = Quillmere.Lua.Native.LuaApi.lua_pcall(L, 0, 0, 0);
    }

    // --- C# → Lua floor for the measured call: the same two-number call written against the bare C API ---

    [Benchmark, BenchmarkCategory("Baseline")]
    public double Raw_PCallAdd()
    {
        IntPtr L = _lua.Handle;
        Quillmere.Lua.Native.LuaApi.lua_rawgeti(L, Quillmere.Lua.Native.LuaApi.LUA_REGISTRYINDEX, _sum.Reference);
        Quillmere.Lua.Native.LuaApi.lua_pushnumber(L, 1);
        Quillmere.Lua.Native.LuaApi.lua_pushnumber(L, 2);
        _ = Quillmere.Lua.Native.LuaApi.lua_pcall(L, 2, 1, 0);
        double r = Quillmere.Lua.Native.LuaApi.lua_tonumber(L, -1);
        Quillmere.Lua.Native.LuaApi.lua_settop(L, -2);
        return r;
    }

    // --- C# → Lua through an FFI callback instead of lua_pcall: slower here, and unprotected ---

    [Benchmark, BenchmarkCategory("Baseline")]
    public double Raw_FfiCallbackAdd() => ((delegate* unmanaged<double, double, double>)_ffiAdd)(1, 2);
}
