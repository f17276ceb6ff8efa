using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// Runs a game's own Lua tests without the game: every "*_test.lua" file under a folder, each in a
/// fresh state bound and searched the way the script host binds and searches the game's (so
/// <c>require "game.online"</c> finds the game's module), with the "quillmere.test" module for
/// declaring tests and checking values. Writes each failure and a closing "N passed, N failed".
/// </summary>
public static class ScriptTestRunner
{
    /// <summary>How test files are named.</summary>
    public const string FilePattern = "*_test.lua";

    /// <summary>Runs every test file under <paramref name="folder"/>; 0 when all passed, 1 otherwise.</summary>
    public static int Run(string folder, TextWriter output)
    {
        if (!Directory.Exists(folder))
        {
            output.WriteLine($"test-scripts: the folder '{folder}' does not exist");
            return 1;
        }
        string root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, FilePattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            output.WriteLine($"test-scripts: no test files ({FilePattern}) under '{folder}'");
            output.WriteLine("0 passed, 0 failed");
            return 1;
        }

        // The game's search folders, then the tests' own (for helpers they share).
        var loader = new LuaLoader();
        LuaManager.InitLuaPath(loader);
        loader.AddSearchPath(root);

        int passed = 0, failed = 0;
        foreach (string file in files)
        {
            string name = Path.GetRelativePath(root, file).Replace('\\', '/');
            foreach (var (test, error) in RunFile(file, loader))
            {
                if (error is null) { passed++; continue; }
                failed++;
                output.WriteLine($"FAIL {name}: {test}");
                foreach (string line in error.Split('\n')) output.WriteLine("    " + line);
            }
        }
        output.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The results of one file's tests: each test's name with null when it passed, or its failure.</summary>
    private static List<(string Test, string? Error)> RunFile(string file, LuaLoader loader)
    {
        var results = new List<(string, string?)>();
        using var lua = new LuaState { Loader = loader };
        LuaModules.OpenAll(lua, LuaConst.openLuaSocket);
        lua.BindAll();
        lua.Start();
        object?[] outcome;
        try
        {
            lua.DoString(TestModule, "=quillmere.test");
            lua.DoString(FileRunner, "=test-scripts");
            outcome = lua.DoString("return require('quillmere.test').runFile(" + Quote(file) + ")", "=test-scripts");
        }
        catch (LuaScriptException e)
        {
            return [("(runner)", e.Message)];
        }
        string text = outcome.Length > 0 && outcome[0] is string s ? s : "";
        // One record per test: name, a tab, "ok" or the failure; records end with a form feed.
        foreach (string record in text.Split('\f', StringSplitOptions.RemoveEmptyEntries))
        {
            int tab = record.IndexOf('\t', StringComparison.Ordinal);
            string test = record[..tab], result = record[(tab + 1)..];
            results.Add((test, result == "ok" ? null : result));
        }
        return results;
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    // The module test files require: T.test(name, fn) declares a test; the checks raise an error
    // naming what differed, at the line of the check.
    private const string TestModule = """
        local T = { tests = {} }
        local function show(v, depth)
          if type(v) == "string" then return string.format("%q", v) end
          if type(v) ~= "table" or (depth or 0) > 2 then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for i, k in ipairs(keys) do
            if i > 20 then parts[#parts + 1] = "..." break end
            parts[#parts + 1] = (type(k) == "string" and k or "[" .. show(k) .. "]") .. " = " .. show(v[k], (depth or 0) + 1)
          end
          return "{ " .. table.concat(parts, ", ") .. " }"
        end
        local function same(a, b, seen)
          if a == b then return true end
          if type(a) ~= "table" or type(b) ~= "table" then return false end
          seen = seen or {}
          if seen[a] == b then return true end
          seen[a] = b
          for k, v in pairs(a) do if not same(v, b[k], seen) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        local function fail(message, note)
          error((note and (note .. ": ") or "") .. message, 3)
        end
        --- Declares a test: fn runs with no arguments; an error fails it.
        function T.test(name, fn)
          if type(name) ~= "string" or type(fn) ~= "function" then error("T.test(name, fn) takes a name and a function", 2) end
          T.tests[#T.tests + 1] = { name = name, fn = fn }
        end
        --- actual equals expected (tables compared by contents).
        function T.equal(actual, expected, note)
          if not same(actual, expected) then fail("expected " .. show(expected) .. ", got " .. show(actual), note) end
        end
        function T.truthy(value, note)
          if not value then fail("expected a true value, got " .. show(value), note) end
        end
        function T.falsy(value, note)
          if value then fail("expected false or nil, got " .. show(value), note) end
        end
        --- |actual - expected| <= tolerance (default 1e-6).
        function T.near(actual, expected, tolerance, note)
          tolerance = tolerance or 1e-6
          if type(actual) ~= "number" or math.abs(actual - expected) > tolerance then
            fail("expected " .. show(expected) .. " within " .. show(tolerance) .. ", got " .. show(actual), note)
          end
        end
        --- fn raises an error; when pattern is given its message contains it (plain text).
        function T.fails(fn, pattern, note)
          local ok, e = pcall(fn)
          if ok then fail("expected an error, none was raised", note) end
          if pattern ~= nil and not tostring(e):find(pattern, 1, true) then
            fail("expected an error containing " .. show(pattern) .. ", got " .. show(tostring(e)), note)
          end
        end
        package.loaded["quillmere.test"] = T
        """;

    // Runs one file's chunk (which declares its tests), then each test under xpcall with a traceback.
    private const string FileRunner = """
        local T = require("quillmere.test")
        -- The traceback from the failing line down to the test, without the checks' and the runner's frames.
        local function trace(m)
          local lines = {}
          for line in debug.traceback(tostring(m), 2):gmatch("[^\n]+") do
            if line:find("in function 'xpcall'", 1, true) then break end
            if not line:find("quillmere.test:", 1, true) and not line:find("[C]: in function 'error'", 1, true) then
              lines[#lines + 1] = line
            end
          end
          return table.concat(lines, "\n")
        end
        function T.runFile(path)
          local out = {}
          local chunk, err = loadfile(path)
          if chunk == nil then return "(load)\t" .. tostring(err) .. "\f" end
          local ok, e = xpcall(chunk, trace)
          if not ok then return "(file)\t" .. tostring(e) .. "\f" end
          for _, t in ipairs(T.tests) do
            local passed, message = xpcall(t.fn, trace)
            out[#out + 1] = t.name .. "\t" .. (passed and "ok" or tostring(message)) .. "\f"
          end
          if #T.tests == 0 then out[1] = "(file)\tdeclares no tests\f" end
          return table.concat(out)
        end
        """;
}
