using System.Text;
using Quillmere.Lua;
using Quillmere.Shell.DevTools.Debugger;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>
/// The debugger's instrumented files behave as the originals, on the same lines: text that only
/// looks like a function (in strings, long strings and comments) is left alone.
/// </summary>
public sealed class SourceInstrumenterTests
{
    private const string Tricky = """
        #!/usr/bin/env luajit
        local s = "function(a) not code"   -- function(b) in a comment
        local long = [==[
        function(c) inside a long string ]] still inside
        ]==]
        --[[ function(d)
        ]]
        local t = { f = function(x) return x + 1 end, g = 'it\'s' }
        local function two(a, -- a comment in the parameters
                           b)
          return a * b
        end
        local n = 0x1p4 + 1e-1
        local function fails() error("line 14", 1) end
        return { s = s, long = long, one = t.f(1), two = two(3, 4), n = n, fails = fails, where = debug.getinfo(two, "S").linedefined }
        """;

    [Fact]
    public void Instrumented_code_runs_the_same_on_the_same_lines_and_counts_its_entries()
    {
        using var lua = new LuaState();
        LuaModules.OpenAll(lua);
        lua.BindAll();
        lua.Start();
        // The file's entry, as the debugger hands it out; it counts how often it was asked.
        lua.DoString("entries = 0 package.loaded['quillmere.debugger'] = { file = function() return { on = true, enter = function() entries = entries + 1 end } end }");
        byte[] code = SourceInstrumenter.Instrument("@tricky.lua", Encoding.UTF8.GetBytes(Tricky));
        string text = Encoding.UTF8.GetString(code);
        Assert.Equal(Tricky.Split('\n').Length, text.Split('\n').Length);
        Assert.Contains("\"function(a) not code\"", text, StringComparison.Ordinal);
        Assert.Contains("function(c) inside a long string ]] still inside", text, StringComparison.Ordinal);

        string path = Path.Combine(Path.GetTempPath(), $"qm-instr-{Environment.ProcessId}.lua");
        File.WriteAllBytes(path, code);
        try
        {
            var r = lua.DoString($"local m = dofile({Quote(path)}) local ok, e = pcall(m.fails) return m.s, m.long, m.one, m.two, m.n, m.where, e, entries");
            Assert.Equal("function(a) not code", r[0]);
            Assert.Equal("function(c) inside a long string ]] still inside\n", r[1]);
            Assert.Equal(2.0, r[2]);
            Assert.Equal(12.0, r[3]);
            Assert.Equal(16.1, (double)r[4]!, 6);
            Assert.Equal(9.0, r[5]);
            Assert.EndsWith(":14: line 14", (string?)r[6], StringComparison.Ordinal);
            // The chunk, t.f, two and fails were entered once each.
            Assert.Equal(4.0, r[7]);
        }
        finally { File.Delete(path); }
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal) + "\"";
}
