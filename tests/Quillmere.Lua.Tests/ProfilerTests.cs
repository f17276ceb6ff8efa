/*
 * Profiles known Lua workloads and checks the results in two forms: the rows of figures and the
 * exported JSON. The first test starts the profiler in one chunk, runs work from C# with pauses
 * between, then stops it and reads the rows in a last chunk. The second exports a short run to a
 * temporary file and replays its events against a stack. Both rely on start, then stop, then
 * reading.
 */
using System.Text.Json;

namespace Quillmere.Lua.Tests;

/// <summary>The script profiler's figures against the time it ran, and its speedscope export.</summary>
/// <remarks>
/// Run alone, after the others: on a busy machine the call count of the first test now and then
/// comes out about a tenth of the calls made (seen with the assembly's tests run one at a time
/// too, so not a matter of states on other threads); alone it has the machine's time more to
/// itself. The cause is not yet known.
/// </remarks>
[Collection(ProfilerCollection.Name)]
public sealed class ProfilerTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Self_times_add_up_to_the_time_profiled_and_totals_never_exceed_it_through_recursion_tail_calls_and_errors()
    {
        // P and work are globals because later chunks need them. The "+ 1" in deep keeps its call
        // from being a tail call, tail replaces its own frame, fails leaves by an error without
        // returning, and the coroutine stays suspended at its yield; the profiler has to account
        // for each of these ways out.
        _s.Run("""
            P = require('ScriptProfiler')
            local function spin(n) local s = 0 for i = 1, n do s = s + i end return s end
            function deep(n) if n == 0 then return spin(20000) end return deep(n - 1) + 1 end
            function tail(n) if n == 0 then return spin(20000) end return tail(n - 1) end
            function fails() spin(20000) error('boom') end
            function work()
              for i = 1, 20 do deep(30) tail(30) pcall(fails) end
              coroutine.wrap(function() spin(50000) coroutine.yield() end)()
            end
            P:start()
            """);
        for (int i = 0; i < 5; i++)
        {
            _s.Run("work()");
            // Five pauses of 30 ms make 0.15 s, the source of the lower bounds on elapsed and on
            // the outside row below.
            Thread.Sleep(30);   // time outside the scripts is profiled too
        }
        // A row holds the name, the call count, the self time and the total time, in that order.
        // Rows are keyed by the first word of the name, so the one for time outside scripts is
        // found under "(outside".
        var r = _s.Run("""
            P:stop()
            local elapsed, selfSum, worst = P:elapsed(), 0, 0
            local byName = {}
            for _, row in ipairs(P:rows()) do
              selfSum = selfSum + row[3]
              if row[4] > worst then worst = row[4] end
              byName[row[1]:match("^(%S+)")] = row
            end
            return elapsed, selfSum, worst, byName.deep[4], byName.deep[2], byName["(outside"][3]
            """);
        double elapsed = (double)r[0]!, selfSum = (double)r[1]!, worstTotal = (double)r[2]!;
        Assert.InRange(elapsed, 0.15, 30);
        Assert.InRange(selfSum, elapsed * 0.999, elapsed * 1.001);
        Assert.True(worstTotal <= elapsed * 1.001, $"a total of {worstTotal} s in {elapsed} s profiled");
        // Adding the total of each nested level would count the same time up to 31 times.
        Assert.True((double)r[3]! <= elapsed, "a recursive function counts its time once");
        // deep(30) runs for n from 30 down to 0, which is 31 calls, 20 times in each of 5 rounds:
        // 3100.
        Assert.Equal(5 * 20 * 31.0, r[4]);
        Assert.True((double)r[5]! >= 0.1, "the time outside the scripts has its row");
    }

    [Fact]
    public void The_export_is_a_speedscope_file_whose_events_nest()
    {
        string path = Path.Combine(Path.GetTempPath(), $"qm-profile-{Guid.NewGuid():N}.json");
        try
        {
            // The path goes into a quoted Lua string, where backslashes would start escapes, so
            // they become forward slashes. The coroutine is left suspended, so the export must
            // also close the frames still open in it.
            var r = _s.Run($$"""
                local P = require('ScriptProfiler')
                local function inner() local s = 0 for i = 1, 1000 do s = s + i end return s end
                local function outer() return inner() + inner() end
                P:start()
                for i = 1, 10 do outer() end
                coroutine.wrap(function() outer() coroutine.yield() end)()
                P:stop()
                return P:export('{{path.Replace("\\", "/", StringComparison.Ordinal)}}')
                """);
            Assert.Equal(true, r[0]);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal("https://www.speedscope.app/file-format-schema.json", root.GetProperty("$schema").GetString());
            int frames = root.GetProperty("shared").GetProperty("frames").GetArrayLength();
            var profiles = root.GetProperty("profiles").EnumerateArray().ToList();
            Assert.True(profiles.Count >= 2, "the script thread has a profile of its own");
            foreach (var profile in profiles)
            {
                Assert.Equal("evented", profile.GetProperty("type").GetString());
                // Each profile is replayed alone: an "O" event opens a frame and any other must
                // close the one on top. A close with nothing open makes Pop throw, and a frame
                // never closed fails the check for an empty stack.
                var open = new Stack<int>();
                double at = 0;
                foreach (var e in profile.GetProperty("events").EnumerateArray())
                {
                    int frame = e.GetProperty("frame").GetInt32();
                    Assert.InRange(frame, 0, frames - 1);
                    double t = e.GetProperty("at").GetDouble();
                    // Equal times are allowed, since neighbouring events may share a clock
                    // reading.
                    Assert.True(t >= at, "events in time order");
                    at = t;
                    if (e.GetProperty("type").GetString() == "O") open.Push(frame);
                    else Assert.Equal(open.Pop(), frame);
                }
                Assert.Empty(open);
            }
        }
        finally { File.Delete(path); }
    }
}

/// <summary>
/// xUnit matches this definition to the test class by the name string, so both use the constant.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProfilerCollection
{
    public const string Name = "Script profiler";
}
