/*
 * Follows received bytes from NorvaneScripts.Process into the Lua function
 * NorvaneLua.MessageReader.process, by way of the hook the host installs. The constructor boots a
 * reader that counts calls and bytes and keeps its last arguments; the tests then replace the
 * reader, the hook or the whole state between calls. The hook is set through static methods and so
 * is shared by the process, which is why the class belongs to the process-wide collection.
 */
using Norvane;
using Quillmere.Lua;
using Quillmere.Lua.Native;

namespace Quillmere.Shell.Tests.Script;

/// <summary>
/// The received bytes' road into the scripts through the host's own hook: the reader's arguments,
/// the lookup at every call, errors, other hooks and a replaced state; and no allocation per call.
/// </summary>
[Collection(Support.ProcessWideCollection.Name)]
public sealed class MessageReaderCallTests : ScriptHostTest
{
    private const string Reader = "NorvaneLua.MessageReader.process";

    public MessageReaderCallTests()
    {
        // process counts through the local R, so a wrapper that calls it still updates the same
        // counters. Lua indexes the buffer from 1, so offset + 1 is the first byte of the range
        // and offset + count the last.
        Write("data/Brenlow/Lua/main.lua", """
            function Main() end
            function OnLevelWasLoaded() end
            NorvaneLua = { MessageReader = { calls = 0, bytes = 0 } }
            local R = NorvaneLua.MessageReader
            function R.process(buffer, offset, count)
                R.calls = R.calls + 1
                R.bytes = R.bytes + count
                R.last = { buffer, offset, count, type(offset), #buffer, buffer[offset + 1], buffer[offset + count] }
            end
            function Restart() LuaHelper.GetGameManager():OnResourceInited() end
            """);
        Boot();
    }

    private LuaState State => Host.State!;

    private object?[] Run(string chunk) => State.DoString(chunk);

    private double Calls => (double)State["NorvaneLua.MessageReader.calls"]!;

    private static byte[] Received()
    {
        // The highest value is 63 * 3 = 189, so no byte wraps and each position has its own value.
        var buffer = new byte[64];
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = (byte)(i * 3);
        return buffer;
    }

    [Fact]
    public void The_reader_gets_the_buffer_as_bytes_and_the_range_as_numbers_as_through_the_general_hook()
    {
        var buffer = Received();
        NorvaneScripts.Process(buffer, 10, 5);
        // With offset 10 and count 5 the range covers indexes 10 to 14, so its first byte is 30
        // and its last 42.
        Assert.Equal([10.0, 5.0, "number", 64.0, 30.0, 42.0], Run("local l = NorvaneLua.MessageReader.last return l[2], l[3], l[4], l[5], l[6], l[7]"));
        // The script holds the caller's own array and not a copy, so it comes back as the same
        // object.
        Assert.Same(buffer, Run("return NorvaneLua.MessageReader.last[1]")[0]);
        // A global keeps this userdata for the rawequal check, because the next call overwrites
        // last.
        Run("typed = NorvaneLua.MessageReader.last[1]");

        // The general hook hands over the same userdata, so scripts cannot tell the two roads apart.
        NorvLuaUtil.CallMethod(NorvaneScripts.ReaderModule, "process", buffer, 10u, 5u);
        Assert.Equal([true, 10.0], Run("local l = NorvaneLua.MessageReader.last return rawequal(l[1], typed), l[2]"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Reader_calls_allocate_nothing()
    {
        var buffer = Received();
        // These calls come before the measurement so that one-time work such as JIT compilation is
        // not counted. Offsets run from 0 to 31, so a count of 32 stays inside the 64 bytes.
        for (var i = 0; i < 100; i++)
            NorvaneScripts.Process(buffer, i % 32, 32);
        Run("collectgarbage('collect')");

        const int calls = 20_000;
        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++)
            NorvaneScripts.Process(buffer, i % 32, 32);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(100 + calls, Calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_reader_is_looked_up_at_every_call_and_a_missing_one_is_logged()
    {
        var buffer = Received();
        NorvaneScripts.Process(buffer, 0, 1);
        // First the function is replaced inside the table, then below the table itself, so a
        // reference kept to either would miss the change.
        Run("local old = NorvaneLua.MessageReader.process NorvaneLua.MessageReader.process = function(b, o, c) replaced = c old(b, o, c) end");
        NorvaneScripts.Process(buffer, 0, 2);
        Assert.Equal(2.0, State["replaced"]);
        Run("NorvaneLua.MessageReader = { process = function(b, o, c) reloaded = c end }");
        NorvaneScripts.Process(buffer, 0, 3);
        Assert.Equal(3.0, State["reloaded"]);
        Assert.Empty(Errors);

        // Three calls that cannot reach a reader follow: a number in place of the function, no
        // NorvaneLua table, and a table whose lookup raises an error. The last logs two errors,
        // its own and then "not exists", which makes four.
        Run("NorvaneLua.MessageReader.process = 7");
        NorvaneScripts.Process(buffer, 0, 4);
        Run("NorvaneLua = nil");
        NorvaneScripts.Process(buffer, 0, 5);
        Run("NorvaneLua = setmetatable({}, { __index = function(_, k) error('no ' .. k .. ' here') end })");
        NorvaneScripts.Process(buffer, 0, 6);
        var errors = Errors.ToArray();
        Assert.Equal(4, errors.Length);
        Assert.Equal($"{Reader} not a lua function", errors[0]);
        Assert.Equal($"Lua function {Reader} not exists", errors[1]);
        Assert.Contains("no MessageReader here", errors[2]);
        Assert.Equal($"Lua function {Reader} not exists", errors[3]);
    }

    [Fact]
    public void A_failing_reader_is_reported_with_its_traceback_and_the_next_call_runs()
    {
        Run("""
            local process = NorvaneLua.MessageReader.process
            NorvaneLua.MessageReader.process = function(b, o, c)
                if c == 13 then error("bad message of " .. c .. " bytes") end
                process(b, o, c)
            end
            """);
        var buffer = Received();
        // The stack height is taken before the calls and compared afterwards, since a failed call
        // that left its message or traceback behind would make the stack grow each time.
        var top = LuaApi.lua_gettop(State.Handle);
        NorvaneScripts.Process(buffer, 0, 13);
        NorvaneScripts.Process(buffer, 0, 14);

        var error = Assert.Single(Errors);
        Assert.Contains("bad message of 13 bytes", error);
        Assert.Contains("stack traceback:", error);
        // The call with 13 bytes fails before it reaches the counting reader, so the one counted
        // call is the one with 14.
        Assert.Equal(1.0, Calls);
        Assert.Equal(top, LuaApi.lua_gettop(State.Handle));
    }

    [Fact]
    public void Another_hook_gets_the_calls_and_without_a_hook_nothing_is_called()
    {
        Run("""
            NorvLuaUtil.SetCallLuaFunction(function(name, args)
                hooked = name .. ":" .. #args .. ":" .. args[2] .. ":" .. args[3]
            end)
            """);
        var buffer = Received();
        NorvaneScripts.Process(buffer, 8, 9);
        // The hook gets the function's name and a table of three arguments; with offset 8 and
        // count 9 the text ends in 3:8:9.
        Assert.Equal($"{Reader}:3:8:9", State["hooked"]);
        Assert.Equal(0.0, Calls);

        // Clearing leaves no hook at all, the host's own included, so the bytes are dropped
        // without an error.
        NorvLuaUtil.ClearCallLuaFunction();
        NorvaneScripts.Process(buffer, 8, 9);
        Assert.Equal(0.0, Calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void After_a_second_start_the_reader_of_the_new_state_is_called()
    {
        var buffer = Received();
        NorvaneScripts.Process(buffer, 0, 1);
        var first = State;
        first.DoString("Restart()");
        UntilBootSettles();
        Frames(2);
        Assert.NotSame(first, State);
        Assert.True(first.IsDisposed);

        NorvaneScripts.Process(buffer, 0, 2);
        // The new state ran the main script again, so its counters began at zero. The first call's
        // byte was counted in the old state, which leaves 1 call and 2 bytes here.
        Assert.Equal(1.0, Calls);
        Assert.Equal(2.0, State["NorvaneLua.MessageReader.bytes"]);

        Host.Destroy();
        // Once the host is destroyed, received bytes must be ignored without an error.
        NorvaneScripts.Process(buffer, 0, 3);
        Assert.Empty(Errors);
    }
}
