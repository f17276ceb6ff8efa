/*
 * Checks what scripts and the host get from native libraries: cjson, bit and the LuaSocket cores,
 * and the errors raised when a library is absent. Most tests run one chunk in a fresh BoundState
 * and compare the returned values, where Lua numbers arrive as doubles and nil as null. The socket
 * test also plays the server side in C#, and the quit test follows a script call through to the
 * engine host's static flag.
 */
using System.Net;
using System.Net.Sockets;
using Quillmere.Lua.Native;

namespace Quillmere.Lua.Tests;

public sealed class ModuleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the headless engine exists before the state is
    /// opened and bound.
    /// </summary>
    private readonly Quillmere.Engine.EngineHost _engine = Quillmere.Engine.EngineHost.CreateHeadless();
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void CJsonRoundTripsATable()
    {
        // The safe variant returns nil and a message for malformed text instead of raising, so the
        // chunk goes on to its return.
        object?[] r = _s.Run("""
            local cjson = require('cjson')
            local safe = require('cjson.safe')
            local text = cjson.encode({ name = 'Brenlow', level = 12, tags = { 'a', 'b' } })
            local back = cjson.decode(text)
            local bad, err = safe.decode('{oops')
            return back.name, back.level, back.tags[2], bad, type(err), package.loaded['cjson'] == cjson
            """);
        Assert.Equal(new object?[] { "Brenlow", 12.0, "b", null, "string", true }, r);
    }

    [Fact]
    public void BitIsLuaJitsOwn()
    {
        // 0xF0 and 0x0F combine to 255, 1 shifted by 4 is 16, and bnot(0) is -1 because bit
        // results are signed 32-bit numbers.
        Assert.Equal(new object?[] { 255.0, 16.0, -1.0 }, _s.Run("return bit.bor(0xF0, 0x0F), bit.lshift(1, 4), bit.bnot(0)"));
    }

    [Fact]
    public async Task SocketCoreConnectsToALocalListener()
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Started but not awaited, because the script's connect blocks this thread; the peer is
        // collected afterwards.
        Task<TcpClient> accept = listener.AcceptTcpClientAsync();
        // connect gives 1 on success and send the count of bytes, 5 for "ping" and its newline.
        // The parentheses around mime.b64 keep its first result only.
        object?[] r = _s.Run($$"""
            local socket = require('socket.core')
            local mime = require('mime.core')
            local c = socket.tcp()
            c:settimeout(5)
            local ok, err = c:connect('127.0.0.1', {{port}})
            local sent = c:send('ping\n')
            c:close()
            return ok, err, sent, (mime.b64('hi'))
            """);
        Assert.Equal(new object?[] { 1.0, null, 5.0, "aGk=" }, r);
        using TcpClient peer = await accept.WaitAsync(TimeSpan.FromSeconds(5));
        using var reader = new StreamReader(peer.GetStream());
        Assert.Equal("ping", await reader.ReadLineAsync());
    }

    [Fact]
    public void AMissingModuleLibraryNamesThePackage()
    {
        var e = Assert.Throws<LuaLibraryMissingException>(() => LuaLibraries.ModuleOpener("nothing/here.so", "luaopen_nothing", "lua-nothing"));
        Assert.Contains("apt-get install lua-nothing", e.Message);
    }

    [Fact]
    public void AMissingVirtualMachineNamesTheDebianPackage()
    {
        var e = Assert.Throws<LuaLibraryMissingException>(() => LuaLibraries.LoadVirtualMachine(["libnothing-5.1.so.9", "/nowhere/libluajit.so"]));
        Assert.Equal(
            "The LuaJIT library was not found (tried libnothing-5.1.so.9, /nowhere/libluajit.so). Install the Debian package libluajit2-5.1-2 " +
            "(apt-get install libluajit2-5.1-2) or set LuaLibrarySettings.VirtualMachine.", e.Message);
    }

    [Fact]
    public void AppHostQuitAsksTheLoopToQuit()
    {
        // The flag is static, so it must be seen false first for the later check to prove that the
        // script set it.
        Assert.False(Quillmere.Engine.EngineHost.QuitRequested);
        _s.Run("AppHost.Quit(3)");
        Assert.True(Quillmere.Engine.EngineHost.QuitRequested);
        Assert.Equal(true, _s.Eval("AppHost.IsQuitting"));
    }
}

public sealed class ModuleOpeningTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void SocketModulesArePreloadedAndCJsonIsAlreadyLoaded()
    {
        object?[] r = _s.Run("""
            return package.loaded['socket.core'] == nil, type(package.preload['socket.core']), type(package.preload['mime.core']),
                   type(package.loaded['cjson']), type(package.loaded['cjson.safe']), package.loaded['cjson'] ~= package.loaded['cjson.safe']
            """);
        Assert.Equal(new object?[] { true, "function", "function", "table", "table", true }, r);
        // Running a chunk must leave the Lua stack balanced.
        Assert.Equal(0, _s.Lua.GetTop());
    }
}
