/*
 * Exercises both directions between C# and Lua on a booted desktop host. Scripts load native
 * modules with require, and C# calls script functions by dotted name, through the NorvLuaUtil hook
 * or with a LuaFunction it holds. Errors take two routes: CallFunction and the callbacks log them
 * and carry on, while DoString and DoFile throw to their caller. The constructor's main.lua
 * supplies the Net functions that several tests call.
 */
using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.Tests.Script;

/// <summary>What scripts get from a booted host: native modules, calls by name, errors from native calls.</summary>
public sealed class LuaManagerScriptTests : ScriptHostTest
{
    public LuaManagerScriptTests()
    {
        // Net.Reader.process ends with an explicit nil to show that a trailing nil is kept in the
        // results. Net.fail must stay on the fifth line, because a test expects that number in the
        // error.
        Write("data/Brenlow/Lua/main.lua", """
            function Main() end
            function OnLevelWasLoaded() end
            Net = { Reader = {} }
            function Net.Reader.process(a, b) return a + b, a .. "/" .. b, nil end
            function Net.fail(x) error("callback failed with " .. tostring(x)) end
            """);
        Boot();
    }

    private object?[] Run(string chunk) => Host.State!.DoString(chunk);

    [Fact]
    public void Native_modules_load_through_require_and_bit_is_open()
    {
        Assert.Equal([true, true, true, true, true], Run("""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local socket = require "socket.core"
            local mime = require "mime.core"
            return type(cjson.encode) == "function", type(safe.decode) == "function",
                   type(socket.tcp) == "function", type(mime.b64) == "function", package.loaded["cjson"] == cjson
            """));
        // 0xF0 and 0x3C share the bits 0x30, which is 48; 1 shifted left by 8 is 256; and the 2
        // asks tohex for two digits.
        Assert.Equal([48.0, 256.0, "ff"], Run("return bit.band(0xF0, 0x3C), bit.lshift(1, 8), bit.tohex(255, 2)"));
        // The extra parentheses cut the call down to its first result, so the comparison sees one
        // value.
        Assert.Equal(["aGVsbG8="], Run("return ((require 'mime.core').b64('hello'))"));
    }

    [Fact]
    public void A_table_round_trips_through_cjson_and_the_safe_variant_returns_errors()
    {
        Assert.Equal([true, "Brenlow", 3.0, 2.5, true], Run("""
            local cjson = require "cjson"
            local t = { name = "Brenlow", list = { 1, 2, 3 }, nested = { ratio = 2.5, ok = true } }
            local back = cjson.decode(cjson.encode(t))
            return back.name == t.name, back.name, #back.list, back.nested.ratio, back.nested.ok
            """));
        // The safe variant returns nil and a message where plain cjson would raise an error.
        var r = Run("return (require 'cjson.safe').decode('{broken')");
        Assert.Null(r[0]);
        Assert.Contains("Expected", Assert.IsType<string>(r[1]));
    }

    [Fact]
    public async Task Socket_core_connects_to_a_local_listener_and_exchanges_bytes()
    {
        // Port 0 lets the system pick a free port, which is read back below and placed in the
        // script.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The peer runs on another task because Run blocks this thread until the script returns.
        // Accepting only afterwards would leave the script waiting for its answer until the
        // five-second timeout.
        var accepted = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var buffer = new byte[4];
            await stream.ReadExactlyAsync(buffer);
            await stream.WriteAsync("pong\n"u8.ToArray());
            return System.Text.Encoding.ASCII.GetString(buffer);
        });

        // The peer reads exactly the four bytes of "ping" before it replies. Receiving with "*l"
        // reads up to the newline and drops it, so "pong\n" arrives as "pong".
        var r = Run($"""
            local socket = require "socket.core"
            local c = socket.tcp()
            c:settimeout(5)
            local ok, err = c:connect("127.0.0.1", {port})
            if not ok then return false, err end
            c:send("ping")
            local line = c:receive("*l")
            c:close()
            return true, line
            """);

        Assert.Equal([true, "pong"], r);
        Assert.Equal("ping", await accepted);
    }

    [Fact]
    public void CallFunction_calls_dotted_names_and_gives_none_for_missing_or_failing_functions()
    {
        // 2 and 3 give the sum 5.0 and the text "2/3", so whole numbers passed from C# print
        // without a decimal part.
        Assert.Equal([5.0, "2/3", null], Host.CallFunction("Net.Reader.process", 2, 3));
        Assert.Null(Host.CallFunction("Net.Reader.missing"));
        Assert.Null(Host.CallFunction("Nowhere.at.all", 1));
        // Net exists but is a table, so it gets a different message from the names that cannot be
        // found.
        Assert.Null(Host.CallFunction("Net"));
        Assert.Equal(["Lua function Net.Reader.missing not exists", "Lua function Nowhere.at.all not exists", "Net not a lua function"], Errors);

        // A function that fails also gives null, so the caller can tell it from a missing one only
        // by the log.
        Assert.Null(Host.CallFunction("Net.fail", 42));
        string error = Errors.Last();
        // Case is ignored because the chunk may be named Main.lua, as it was requested, and not
        // main.lua as stored.
        Assert.Contains("main.lua:5: callback failed with 42", error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void Native_code_reaches_scripts_through_the_installed_hook()
    {
        // The hook joins both names with a dot, so this reaches the same function as
        // Net.Reader.process.
        Assert.Equal([9.0, "4/5", null], NorvLuaUtil.CallMethod("Net.Reader", "process", 4, 5));
        Assert.Null(NorvLuaUtil.CallMethod("Net", "missing"));

        Host.Destroy();
        // With the host destroyed, native callers get null and no exception.
        Assert.Null(NorvLuaUtil.CallMethod("Net.Reader", "process", 4, 5));
    }

    [Fact]
    public void Byte_and_json_callbacks_reach_the_script_and_are_logged()
    {
        Run("function got(s) received = s end function fails() error('json handler failed') end");
        using var got = Host.State!.GetFunction("got")!;
        // The zero byte and the 255 show that the data crosses as raw bytes: it is neither cut at
        // the zero nor decoded as text, so three bytes arrive and the third is still 255.
        LuaHelper.OnCallLuaFunc([104, 0, 255], got);
        Assert.Equal(["string", 3.0, 255.0], Run("return type(received), #received, received:byte(3)"));
        // Null data with a null function is accepted and logged as length 0.
        LuaHelper.OnCallLuaFunc(null, null);

        LuaHelper.OnJsonCallFunc("{\"a\":1}", got);
        Assert.Equal(["{\"a\":1}"], Run("return received"));
        using var fails = Host.State.GetFunction("fails")!;
        LuaHelper.OnJsonCallFunc("x", fails);

        // The text must match letter for letter, including the spelling "lenght". The 7 is the
        // number of characters in {"a":1}.
        Assert.Equal(["OnCallLuaFunc length:>>3", "OnCallLuaFunc length:>>0", "OnJsonCallback data:>>{\"a\":1} lenght:>>7", "OnJsonCallback data:>>x lenght:>>1"],
            Log.Texts(LogLevel.Warning).Where(w => w.StartsWith("On")));
        Assert.Contains(Errors, e => e.Contains("json handler failed") && e.Contains("stack traceback:"));
    }

    [Fact]
    public void A_script_can_install_its_own_call_hook()
    {
        // The script's hook replaces the host's for later native calls. It gets the joined name
        // and the arguments as one table, and the table it returns is spread into the result
        // array.
        Run("""
            NorvLuaUtil.SetCallLuaFunction(function(name, args)
                hooked = name .. ":" .. tostring(args and #args)
                return { name, 99 }
            end)
            """);
        Assert.Equal(["NorvaneLua.InitEngine", 99.0], NorvLuaUtil.CallMethod("NorvaneLua", "InitEngine", 1, 2));
        Assert.Equal("NorvaneLua.InitEngine:2", Host.State!["hooked"]);
    }

    [Fact]
    public void DoString_and_DoFile_raise_script_errors_to_their_caller()
    {
        Host.DoString("answer = 42");
        Assert.Equal(42.0, Host.State!["answer"]);
        // The caller has to catch this itself, unlike with CallFunction, which logs the failure
        // and returns null.
        var e = Assert.Throws<LuaScriptException>(() => Host.DoString("error('boom')"));
        Assert.Contains("boom", e.Message);
        var missing = Assert.Throws<LuaScriptException>(() => Host.DoFile("nothing/here.lua"));
        Assert.StartsWith("cannot open nothing/here.lua: No such file or directory\n\tno file '", missing.Message);
    }

    [Fact]
    public void Lua_tables_are_found_by_path_and_collected()
    {
        using var reader = Host.GetLuaTable("Net.Reader");
        Assert.NotNull(reader);
        Assert.IsType<LuaFunction>(reader["process"]);
        Assert.Null(Host.GetLuaTable("Net.Nothing"));
        // The tables are unreachable once garbage is nil but still count as used memory until a
        // collection, so the reading after LuaGC must be lower.
        Run("garbage = {} for i = 1, 10000 do garbage[i] = { i } end garbage = nil");
        long before = Host.State!.MemoryBytes;
        Host.LuaGC();
        Assert.True(Host.State.MemoryBytes < before);
    }

    [Fact]
    public void Splash_is_shown_hidden_and_destroyed_and_the_main_camera_parent_kept()
    {
        Host.SetActiveSplash(false);
        Assert.False(SplashObject.ActiveSelf);
        Host.SetActiveSplash(true);
        Assert.True(SplashObject.ActiveSelf);

        var camera = Host.MainCamera;
        Assert.NotNull(camera);
        // Asking twice must give the same object, not a new wrapper for each call.
        Assert.Same(camera, Host.MainCamera);
        SceneLoader.LoadNow(new SceneDocument { Name = "Next" }, 1);
        Assert.False(CameraObject.IsDestroyed, "the camera rig is kept across scene loads");
        Assert.False(SplashObject.IsDestroyed, "the splash is kept across scene loads");

        Host.DestroySplash();
        Assert.True(SplashObject.IsDestroyed);
        // Destroying a splash that is already gone must not throw.
        Host.DestroySplash();
    }
}
