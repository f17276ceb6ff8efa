/*
 * Checks the binding between Lua scripts and .NET types in both directions: members called from
 * scripts, and Lua functions called from .NET as delegates. Each test runs small scripts in its
 * own BoundState, through Eval for one expression, Run for a chunk with several results, and
 * ErrorOf for a chunk that must fail. Script errors with no script above them to catch them, as in
 * callbacks and finalizers, are gathered in Reports. The first class covers ordinary calls, and
 * the second covers members called through the FFI, which must give the same results and errors,
 * with the added rule that no script may run inside a fast call.
 */
using System.Numerics;

namespace Quillmere.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so globals set by one script and reports
    /// made by one test are not seen by the next.
    /// </summary>
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Numbers and enum values reach .NET as doubles, hence 5.0 for Mood.Angry. Overloads are
    /// chosen by the number and kind of the arguments, so Pick(2, 3) takes the two-number form. A
    /// nil among variable arguments keeps its place, as Join shows, and a nil for an optional
    /// argument counts as left out, as Aim shows. Reading a member that is not exposed, such as
    /// Secret, gives nil and no error.
    /// </summary>
    [Theory]
    [InlineData("Gadget.New('a', 3):Describe()", "a:3")]
    [InlineData("Gadget.New('a'):Describe()", "a:1")] // optional parameter left out
    [InlineData("Gadget.Add(1.5, 2)", 3.5)]
    [InlineData("Gadget.New():Pick(1)", "int:1")]
    [InlineData("Gadget.New():Pick('s')", "string:s")]
    [InlineData("Gadget.New():Pick(Gadget.New('q'))", "gadget:q")]
    [InlineData("Gadget.New():Pick(2, 3)", "two:5")]
    [InlineData("Gadget.New():Sum()", 0.0)]
    [InlineData("Gadget.New():Sum(1, 2, 3, 4)", 10.0)]
    [InlineData("Gadget.New():Join('-', 1, 'x', nil, true)", "1-x-nil-True")]
    [InlineData("Gadget.Kind", "gadget")]
    [InlineData("Gadget.New().Serial", 42.0)]
    [InlineData("Gadget.New().Mood", 0.0)]
    [InlineData("Mood.Angry", 5.0)]
    [InlineData("Gadget.New():Next(Mood.Calm)", 5.0)]
    [InlineData("Gadget.New().Secret", null)]
    [InlineData("Gadget.Total({1, 2, 3})", 6.0)]
    [InlineData("Gadget.Aim(Vector3.New(1, 0, 0))", "1 default up")]
    [InlineData("Gadget.Aim(Vector3.New(1, 0, 0), nil)", "1 default up")]
    [InlineData("Gadget.Aim(Vector3.New(1, 0, 0), Vector3.Up())", "1 up 1")]
    [InlineData("Gadget.Words('a b c')[3]", "c")]
    [InlineData("Gadget.Count({ Gadget.New(), Gadget.New() })", 2.0)]
    [InlineData("Gadget.Maybe(true)", 7.0)]
    [InlineData("Gadget.Maybe(false)", null)]
    [InlineData("#Gadget.Squares(4)", 4.0)]
    [InlineData("Gadget.Squares(4)[3]", 9.0)]
    public void MembersAreReachableUnderTheirNames(string expression, object? expected) =>
        Assert.Equal(expected, _s.Eval(expression));

    [Fact]
    public void PropertiesAndFieldsReadAndWrite()
    {
        object?[] r = _s.Run("""
            local g = Gadget.New('a', 1)
            g.Level = 9; g.Label = 'b'; g.Weight = 2.5; g.Mood = Mood.Sleepy
            Gadget.Created = 4
            return g.Level, g.Label, g.Weight, g.Mood, Gadget.Created, g:Describe()
            """);
        // Describe gives "b:9", so the writes to Label and Level reached the .NET object itself
        // and were not just kept on the script's side.
        Assert.Equal(new object?[] { 9.0, "b", 2.5, 9.0, 4.0, "b:9" }, r);
    }

    [Fact]
    public void OutAndRefComeBackAfterTheReturnValue()
    {
        // An out parameter takes no argument in the call, so TryHalf(8) passes only the number to
        // halve. Bump shows a value that goes in and comes back changed: Bump(1) returns 20 and
        // then 2, and Bump(1, 5) returns 60 and then 6. The select call proves that Split gives
        // exactly two results, with no trailing nil.
        object?[] r = _s.Run("""
            local g = Gadget.New()
            local even, half = g:TryHalf(8)
            local whole, fraction = g:Split(3.25)
            local n1, c1 = g:Bump(1)
            local n2, c2 = g:Bump(1, 5)
            return even, half, whole, fraction, n1, c1, n2, c2, select('#', g:Split(1))
            """);
        Assert.Equal(new object?[] { true, 4.0, 3.0, 0.25, 20.0, 2.0, 60.0, 6.0, 2.0 }, r);
    }

    /// <summary>
    /// Lua would turn the text '1' into a number in arithmetic, but the binding refuses it. When
    /// the argument count leaves a single overload, as in Pick(1, 'x'), the message names the bad
    /// argument; when several remain, it lists what each takes. Writing an unknown member is an
    /// error, although reading one gives nil.
    /// </summary>
    [Theory]
    [InlineData("Gadget.Add(1, 'x')", "bad argument #2 to 'Gadget.Add' (number expected, got string)")]
    [InlineData("Gadget.Add(1)", "bad argument #2 to 'Gadget.Add' (number expected, got nil)")]
    [InlineData("Gadget.Add('1', 2)", "bad argument #1 to 'Gadget.Add' (number expected, got string)")]
    [InlineData("Meter.Add('1', 2)", "bad argument #1 to 'Meter.Add' (number expected, got string)")]
    [InlineData("Gadget.New():TryHalf({})", "bad argument #1 to 'Gadget.TryHalf' (number expected, got table)")]
    [InlineData("Gadget.New():Pick(true)", "no overload of 'Gadget.Pick' takes (boolean); expected (number) or (string) or (Gadget) or (number, number)")]
    [InlineData("Gadget.New():Pick(1, 'x')", "bad argument #2 to 'Gadget.Pick' (number expected, got string)")]
    [InlineData("Gadget.New():Sum(1, 'x')", "bad argument #2 to 'Gadget.Sum' (number expected, got string)")]
    [InlineData("local g = Gadget.New() g.Describe(5)", "bad self to 'Gadget.Describe' (Gadget expected, got number; call methods with ':')")]
    [InlineData("Gadget.New():Fail('boom')", "Gadget.Fail: boom")]
    [InlineData("Gadget.New().ReadOnlyCount = 1", "'Gadget.ReadOnlyCount' is read-only")]
    [InlineData("Gadget.New().Serial = 1", "'Gadget.Serial' is read-only")]
    [InlineData("Gadget.New().Describe = 1", "'Gadget.Describe' is read-only")]
    [InlineData("Gadget.Kind = 'x'", "'Gadget.Kind' is read-only")]
    [InlineData("Gadget.New().Nope = 1", "'Gadget' has no member 'Nope'")]
    [InlineData("Mood.Calm = 3", "'Mood.Calm' is read-only")]
    [InlineData("Gadget.Length(5)", "bad argument #1 to 'Gadget.Length' (string or Bytes expected, got number)")]
    [InlineData("Gadget.Twice(5)", "bad argument #1 to 'Gadget.Twice' (Vector3 expected, got number)")]
    [InlineData("Gadget.New():Pick(Probe.New('p'))", "no overload of 'Gadget.Pick' takes (userdata); expected (number) or (string) or (Gadget) or (number, number)")]
    public void WrongUseBecomesACatchableLuaError(string chunk, string expected)
    {
        string message = _s.ErrorOf(chunk);
        // Only the end is compared, because the message begins with the script position.
        Assert.EndsWith(expected, message);
    }

    /// <summary>Integer parameters: (call, the value it gives, or the end of the error it raises); each runs on both paths.</summary>
    public static TheoryData<string, object> IntegerWidthCases => new()
    {
        { "Byte(255)", 255.0 },
        { "Byte(2.9)", 2.0 },                 // truncated towards zero, as a cast does
        { "Byte(-0.5)", 0.0 },
        { "Byte(300)", "bad argument #1 to 'W.Byte' (number from 0 to 255 expected, got 300)" },
        { "Byte(-1)", "bad argument #1 to 'W.Byte' (number from 0 to 255 expected, got -1)" },
        { "Byte(0/0)", "bad argument #1 to 'W.Byte' (number from 0 to 255 expected, got NaN)" },
        { "SByte(-128)", -128.0 },
        { "SByte(128)", "bad argument #1 to 'W.SByte' (number from -128 to 127 expected, got 128)" },
        { "Short(-32769)", "bad argument #1 to 'W.Short' (number from -32768 to 32767 expected, got -32769)" },
        { "UShort(65535)", 65535.0 },
        { "UShort(65536)", "bad argument #1 to 'W.UShort' (number from 0 to 65535 expected, got 65536)" },
        { "Int(-2147483648)", -2147483648.0 },
        { "Int(2147483648)", "bad argument #1 to 'W.Int' (number from -2147483648 to 2147483647 expected, got 2147483648)" },
        { "Int(1e300)", "bad argument #1 to 'W.Int' (number from -2147483648 to 2147483647 expected, got 1E+300)" },
        { "UInt(4294967295)", 4294967295.0 },
        { "UInt(-1)", "bad argument #1 to 'W.UInt' (number from 0 to 4294967295 expected, got -1)" },
        { "ULong(-1)", "ffffffffffffffff" },  // a negative number wraps, as a C cast does
        { "ULong(2^40)", "10000000000" },
        { "Char(65)", 65.0 },
        { "Char('@')", 64.0 },                // a one-character string is a character too
        { "Char('ab')", "bad argument #1 to 'W.Char' (one-character string or character code expected, got string)" },
        { "Char(-1)", "bad argument #1 to 'W.Char' (number from 0 to 65535 expected, got -1)" },
    };

    /// <summary>
    /// Runs every case against both classes, so the ordinary path and the FFI path must agree on
    /// range checks, truncation and wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntegerWidthCases))]
    public void Narrow_integer_parameters_refuse_numbers_outside_their_range_on_both_paths(string call, object expected)
    {
        foreach (string cls in new[] { "Widths", "FastWidths" })
        {
            // Called in a loop too, so that the direct path of the compiled trace is taken as well.
            string chunk = $"local r for i = 1, 200 do r = {cls}.{call} end return r";
            // A string can be an expected result as well as an error: ULong gives its value as hex
            // text, since a double cannot hold all 64 bits exactly. The "bad argument" prefix
            // tells the two apart, and the 'W.' in the message is then replaced by the name of the
            // class being tried.
            if (expected is string error && error.StartsWith("bad argument", StringComparison.Ordinal))
                Assert.EndsWith(error.Replace("'W.", "'" + cls + ".", StringComparison.Ordinal), _s.ErrorOf(chunk));
            else
                Assert.Equal(expected, _s.Run(chunk)[0]);
        }
    }

    [Fact]
    public void A_narrow_property_refuses_an_out_of_range_value_and_keeps_its_own()
    {
        foreach (string cls in new[] { "Widths", "FastWidths" })
        {
            _s.Run($"{cls}.Level = 200");
            // A plain cast to a byte would turn 256 into 0. The assignment must fail instead, and
            // the read after it shows that the 200 is still there.
            Assert.EndsWith($"bad argument #1 to '{cls}.Level' (number from 0 to 255 expected, got 256)", _s.ErrorOf($"{cls}.Level = 256"));
            Assert.Equal(200.0, _s.Eval($"{cls}.Level"));
        }
    }

    [Fact]
    public void ErrorsPointAtTheCallingScriptLine()
    {
        string message = _s.ErrorOf("\n\n Gadget.Add(1, 'x')");
        Assert.StartsWith("[string \"LuaState\"]:3:", message);
        string setter = _s.ErrorOf("\n Gadget.New().Serial = 1");
        Assert.StartsWith("[string \"LuaState\"]:2:", setter);
    }

    [Fact]
    public void RaisingAndCatchingManyTimesKeepsTheProcessAndMemoryFlat()
    {
        // Each pass raises two errors of different origin: one from checking an argument and one
        // from an exception thrown inside the .NET method. The collection before the count leaves
        // only memory that is still reachable.
        const string loop = """
            local g = Gadget.New()
            local caught = 0
            for i = 1, 100000 do
              local ok = pcall(Gadget.Add, 1, 'x')
              local ok2 = pcall(g.Fail, g, 'boom')
              if not ok and not ok2 then caught = caught + 1 end
            end
            collectgarbage('collect')
            return caught, collectgarbage('count')
            """;
        // The first run sets the baseline, with caches filled and code compiled, so growth in the
        // second run must come from the errors themselves.
        object?[] first = _s.Run(loop);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        object?[] second = _s.Run(loop);
        long managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(100000.0, first[0]);
        Assert.Equal(100000.0, second[0]);
        // Lua counts memory in kilobytes, so the slack is a tenth plus 64 KB. The managed limit
        // below is 4 MB over 200,000 errors, so a leak of as little as 21 bytes per error would
        // exceed it.
        Assert.InRange((double)second[1]!, 0, (double)first[1]! * 1.1 + 64);
        Assert.InRange(managedAfter, 0, managed + 4 * 1024 * 1024);
    }

    [Fact]
    public void DeepRecursionThroughNativeCallsIsStoppedAndReported()
    {
        // Each level goes from Lua into .NET and back through Apply, so the native stack fills
        // along with Lua's. The innermost failure is turned into a default result, which every
        // outer level then returns normally; that is why pcall succeeds and its second value is
        // nil.
        object?[] r = _s.Run("""
            local depth = 0
            local function dive(s)
              depth = depth + 1
              return Gadget.Apply(dive, s)
            end
            local ok, e = pcall(dive, 'x')
            return ok, depth > 50, e
            """);
        // The innermost callback fails; as a callback error it is reported and gives the default.
        Assert.Equal(new object?[] { true, true, null }, r);
        // However deep the recursion went, it leaves a single report, and the evaluation after it
        // shows that the state can still run scripts.
        Assert.Contains("stack overflow", Assert.Single(_s.Reports));
        Assert.Equal(2.0, _s.Eval("1 + 1"));
    }

    [Fact]
    public void ErrorsInScriptFinalizersAreReportedNotFatal()
    {
        // Collections triggered inside native wrappers run these finalizers there.
        object?[] r = _s.Run("""
            local ffi = require('ffi')
            ffi.cdef('typedef struct { int n; } qtest_box;')
            local Box = ffi.metatype('qtest_box', { __gc = function() error('metatype finalizer broke') end })
            for i = 1, 50 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() error('proxy finalizer broke') end
              ffi.gc(ffi.new('int[1]'), function() error('cdata finalizer broke') end)
              Box(i)
            end
            local made = 0
            for i = 1, 100000 do local g = Gadget.New('x' .. i) made = made + 1 end
            return made
            """);
        // A full collection runs the finalizers still outstanding, so the count is exact: 50
        // passes times 3 kinds is 150.
        _s.Lua.Collect();
        Assert.Equal(100000.0, r[0]);
        Assert.Equal(150, _s.Reports.Count);
        Assert.Contains(_s.Reports, m => m.Contains("proxy finalizer broke"));
        Assert.Contains(_s.Reports, m => m.Contains("cdata finalizer broke"));
        Assert.Contains(_s.Reports, m => m.Contains("metatype finalizer broke"));
    }

    [Fact]
    public void MathValuesCrossAsTablesWithArithmetic()
    {
        // The sum is (2, 4, 6) plus (2, 2, 2) minus (0, 1, 0), which gives (4, 5, 8). Forward
        // turned 90 degrees about the vertical axis points along x, and it is rounded to three
        // decimals because the rotation is not exact in floating point.
        object?[] r = _s.Run("""
            local v = Gadget.Twice(Vector3.New(1, 2, 3))
            local w = v + Vector3.New(1, 1, 1) * 2 - Vector3.Up()
            local q = Gadget.Turn(Quaternion.Euler(0, 90, 0))
            local rotated = q * Vector3.Forward()
            local f = Gadget.Flip(Vector2.New(1, 2))
            local c = Gadget.Dim(Color.New(1, 0.5, 0, 1))
            return v.x, v.y, v.z, tostring(w), getmetatable(v) == Vector3.__meta,
                   math.floor(rotated.x * 1000 + 0.5) / 1000, f.x, f.y, c.r, c.g, c.a, Vector3.New(3, 4, 0):Magnitude()
            """);
        Assert.Equal(new object?[] { 2.0, 4.0, 6.0, "(4, 5, 8)", true, 1.0, 2.0, 1.0, 0.5, 0.25, 0.5, 5.0 }, r);

        using LuaFunction f = _s.Lua.DoString("return function(v) return v * 3 end")[0] as LuaFunction ?? throw new InvalidOperationException();
        // The vector arrives in Lua as a table with arithmetic, so the script can multiply it, and
        // the resulting table is turned back into a Vector3 for .NET. The global read below comes
        // back as a Vector3 too, not as a table.
        Assert.Equal(new Vector3(3, 6, 9), f.Call<Vector3, Vector3>(new Vector3(1, 2, 3)));
        _s.Lua["pos"] = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), _s.Lua["pos"]);
    }

    [Fact]
    public void ByteArraysPassAsStringsAndComeBackAsBytesWithoutCopy()
    {
        // IsPayload accepts the Bytes value but not the string made from it, so Bytes refers to
        // the same array while a string makes a new one. Indexes start at 1, and reading past the
        // end gives nil, whereas writing there raises an error. Two Bytes values over the same
        // array compare equal.
        object?[] r = _s.Run("""
            local b = Gadget.Payload()
            local s = b:ToString()
            return Gadget.Length('hello'), #b, b[1], b[4], b[5], b.Length, #s, s:byte(4),
                   Gadget.IsPayload(b), Gadget.IsPayload(s), b:Sub(2, 3), Gadget.Payload() == b, tostring(Bytes.New(2)[1])
            """);
        Assert.Equal(new object?[] { 5.0, 4.0, 1.0, 250.0, null, 4.0, 4.0, 250.0, true, false, "\u0002\u0003", true, "0" }, r);
        Assert.EndsWith("Bytes value 300 is not a byte (0..255)", _s.ErrorOf("Bytes.New(1)[1] = 300"));
        Assert.EndsWith("Bytes index 3 out of range 1..1", _s.ErrorOf("Bytes.New(1)[3] = 1"));
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesAndEventHandlers()
    {
        var g = new Gadget();
        _s.Lua["g"] = g;
        // Tick gives the number of handlers called: 1, then 2 once the same function is added
        // again, then 0 after both are removed, so three calls are seen in all. Removal works only
        // because the function gives the same delegate each time.
        object?[] r = _s.Run("""
            local seen = {}
            local function onTick(n) seen[#seen + 1] = n end
            g:add_Ticked(onTick)
            local count = g:Tick(3)
            g:add_Ticked(onTick)          -- same function: same delegate, so a second handler
            local count2 = g:Tick(4)
            g:remove_Ticked(onTick)
            g:remove_Ticked(onTick)
            local count3 = g:Tick(5)
            g.Combiner = function(a, b) return a * b end
            return count, count2, count3, #seen, g:Combine(6, 7), Gadget.Apply(string.upper, 'abc')
            """);
        Assert.Equal(new object?[] { 1.0, 2.0, 0.0, 3.0, 42.0, "ABC" }, r);
        Assert.Equal(42, g.Combine(6, 7)); // callable from .NET as well
    }

    [Fact]
    public void ScriptErrorsInCallbacksAreReportedWithTracebackAndTheHostGoesOn()
    {
        var g = new Gadget();
        _s.Lua["g"] = g;
        // The script error must not pass through Combine into the .NET caller. It is reported
        // once, with its traceback, and the caller gets the default value of the return type, 0.
        _s.Run("g.Combiner = function(a, b) error('callback broke') end");
        Assert.Equal(0, g.Combine(1, 2));
        string report = Assert.Single(_s.Reports);
        Assert.Contains("callback broke", report);
        Assert.Contains("stack traceback:", report);
        Assert.Equal(2.0, _s.Eval("1 + 1"));
    }

    [Fact]
    public void DelegateMapRefreshDropsCollectedDelegates()
    {
        var g = new Gadget();
        _s.Lua["g"] = g;
        _s.Run("g.Combiner = function(a, b) return a + b end");
        // The count is taken while the gadget still holds the delegate. Clearing the property lets
        // the collector take it, and RefreshDelegates then drops the dead entry, so it has to come
        // after the collection.
        int before = _s.Lua.Delegates.Count;
        g.Combiner = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _s.Lua.RefreshDelegates();
        Assert.Equal(1, before);
        Assert.Equal(0, _s.Lua.Delegates.Count);
    }
}

/// <summary>Members called through the FFI behave like the ordinary ones, errors included.</summary>
public sealed class DirectCallTests : IDisposable
{
    /// <summary>
    /// As above, each test gets a fresh state, but Meter's static members, such as Scale and
    /// Callback, are shared by all states in the process.
    /// </summary>
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void DirectMembersComputeInsideCompiledLoops()
    {
        // The loop is long enough for LuaJIT to compile it, so the calls also run from machine
        // code. The sum of i + 1 over 300 passes is 45,450, and the value of 1.5 added each time
        // brings it to 45,900. Bump raises Count to 300, and the script adds one more.
        object?[] r = _s.Run("""
            local m = Meter.New()
            local s = 0
            for i = 1, 300 do s = s + Meter.Add(i, 1) + m.Value; m:Bump() end
            m.Value = 4; m.Count = m.Count + 1; m.On = true; m.Mood = Mood.Sleepy; Meter.Scale = 3
            m.Offset = Vector3.New(1, 2, 3)
            local v = Meter.Twice(Vector3.New(1, 2, 3))
            local q = Meter.Same(Quaternion.New(0, 0, 0, 1))
            local c = Meter.Dim(Color.New(1, 1, 1, 1))
            return s, m.Count, m.Value, m.On, m.Mood, Meter.Scale, m.Offset.z, v.x, v.z, getmetatable(v) == Vector3.__meta,
                   q.w, c.g, m:Toggle(true), m.On, m:Next(Mood.Calm), m:Name(), Meter.Half(8)
            """);
        Assert.Equal(new object?[] { 45900.0, 301.0, 4.0, true, 9.0, 3.0, 3.0, 2.0, 6.0, true, 1.0, 0.5, false, false, 5.0, "meter", 4.0 }, r);
    }

    [Fact]
    public void DirectMembersFillInLeftOutOptionalArguments()
    {
        // The results follow from defaults of 2, false and Mood.Angry, which is 5: Mix(1) is 1 * 2
        // + 5 = 7, and 300 of those make 2,100. Passing true negates the product, so Mix(3, 10,
        // true) is -30 + 5 = -25. A nil in the middle takes its default, which gives 3 * 2 + 0 = 6
        // in the last call.
        object?[] r = _s.Run("""
            local m = Meter.New()
            local s = 0
            for i = 1, 300 do s = s + m:Mix(1) end
            return s, m:Mix(3), m:Mix(3, 10), m:Mix(3, 10, true), m:Mix(3, 10, true, Mood.Sleepy), m:Mix(3, nil, nil, Mood.Calm)
            """);
        Assert.Equal(new object?[] { 2100.0, 11.0, 35.0, -25.0, -21.0, 6.0 }, r);
    }

    /// <summary>
    /// The self checks cover a number, an object of another bound type, and userdata that does not
    /// come from this binding at all. Each must be refused before the native call is made, as the
    /// FFI itself would not know one object from another. A number is not accepted as a boolean,
    /// although Lua treats 0 as true.
    /// </summary>
    [Theory]
    [InlineData("Meter.Add(1, 'x')", "bad argument #2 to 'Meter.Add' (number expected, got string)")]
    [InlineData("Meter.New():Mix(1, 'x')", "bad argument #2 to 'Meter.Mix' (number expected, got string)")]
    [InlineData("Meter.New():Mix(1, 2, 0)", "bad argument #3 to 'Meter.Mix' (boolean expected, got number)")]
    [InlineData("Meter.Half(3)", "Meter.Half: 3 is odd")]
    [InlineData("Meter.Twice(1)", "bad argument #1 to 'Meter.Twice' (Vector3 expected, got number)")]
    [InlineData("Meter.New():Toggle(1)", "bad argument #1 to 'Meter.Toggle' (boolean expected, got number)")]
    [InlineData("local m = Meter.New() m.Bump(5)", "bad self to 'Meter.Bump' (Meter expected, got number; call methods with ':')")]
    [InlineData("local m = Meter.New() m.Bump(Gadget.New())", "bad self to 'Meter.Bump' (Meter expected; call methods with ':')")]
    [InlineData("local m = Meter.New() m.Bump(require('socket.core').tcp())", "bad self to 'Meter.Bump' (Meter expected, got userdata; call methods with ':')")]
    [InlineData("Meter.New().ReadOnly = 1", "'Meter.ReadOnly' is read-only")]
    [InlineData("Meter.New().Value = 'x'", "bad argument #1 to 'Meter.Value' (number expected, got string)")]
    public void DirectMembersRaiseTheSameErrors(string chunk, string expected) =>
        Assert.EndsWith(expected, _s.ErrorOf(chunk));

    [Fact]
    public void AFastCallThatCallsAScriptIsRefusedNotFatal()
    {
        // The Lua function is held as a .NET delegate. Called from within the fast call it is
        // refused, which leaves a report and the default result 0; the same delegate called from
        // .NET runs and gives 8.
        _s.Run("Meter.SetCallback(function(x) return x * 2 end)");
        Assert.Equal(0.0, _s.Eval("Meter.CallBack(4)"));
        Assert.Contains("A script cannot run inside a fast call", Assert.Single(_s.Reports));
        Assert.Equal(8.0, Meter.Callback!(4)); // outside a fast call it works
    }

    [Fact]
    public void AFastCallRunningOnOneThreadLeavesAnotherStateFreeToRunScripts()
    {
        using var inCall = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // This callback is plain .NET code, so the fast call may run it. It signals that the call
        // is under way and then holds it open until the test lets go.
        Meter.Callback = x => { inCall.Set(); release.Wait(TimeSpan.FromSeconds(10)); return x; };
        object? result = null;
        // The first state is used by this thread alone until Join returns, and the result is read
        // only after that.
        var caller = new Thread(() => result = _s.Eval("Meter.CallBack(4)"));
        caller.Start();
        try
        {
            Assert.True(inCall.Wait(TimeSpan.FromSeconds(10)), "the fast call did not start");
            // The other state's own thread runs scripts while the first state is inside its fast call.
            using var other = new BoundState();
            // Evaluating here shows that the ban on scripts belongs to the thread inside the fast
            // call and does not hold for the whole process.
            Assert.Equal(3.0, other.Eval("1 + 2"));
            Assert.Empty(other.Reports);
        }
        finally
        {
            // The release must come before Join, or the caller would sit in its callback until the
            // wait ran out. The callback is static, so it is cleared to keep it from reaching
            // other tests.
            release.Set();
            caller.Join(TimeSpan.FromSeconds(10));
            Meter.Callback = null;
        }
        Assert.Equal(4.0, result);
        Assert.Empty(_s.Reports);
    }

    [Fact]
    public void FastGettersLeaveSettersAndMethodsFreeToCallScripts()
    {
        // Setting Level to 2 runs the hook once and stores 20, so the 300 reads add up to 6,000
        // without calling a script. Scaled may call the hook too: 3 * 20 * 10 is 600.
        object?[] r = _s.Run("""
            Gauge.Hook = function(x) return x * 10 end
            local g = Gauge.New()
            g.Level = 2
            local s = 0
            for i = 1, 300 do s = s + g.Level end
            return g.Level, s, g:Scaled(3)
            """);
        Assert.Equal(new object?[] { 20.0, 6000.0, 600.0 }, r);
        Assert.Empty(_s.Reports);
        // This getter does call the hook, and getters here are fast calls, so it is refused and
        // gives 0.
        Assert.Equal(0.0, _s.Eval("Gauge.New().Probe"));
        Assert.Contains("A script cannot run inside a fast call", Assert.Single(_s.Reports));
    }

    [Fact]
    public void DirectErrorsPointAtTheCallerAndRepeatSafely()
    {
        Assert.StartsWith("[string \"LuaState\"]:2:", _s.ErrorOf("\n Meter.Half(3)"));
        // Half throws for an odd number, and 100,000 repeats check that an exception caught on the
        // direct path leaves nothing behind that would upset later calls. Half(10) then still
        // gives 5.
        object?[] r = _s.Run("""
            local n = 0
            for i = 1, 100000 do if not pcall(Meter.Half, 3) then n = n + 1 end end
            return n, Meter.Half(10)
            """);
        Assert.Equal(new object?[] { 100000.0, 5.0 }, r);
    }
}
