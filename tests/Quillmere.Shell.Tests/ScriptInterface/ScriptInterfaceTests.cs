/*
 * Checks the script interface from a table of rows kept in a Lua file. The test loads the table,
 * asks the binding which members the named classes offer, starts the listed loads and waits for
 * them, then hands everything to the Lua runner. The runner turns each row into a chunk, calls it
 * under pcall and collects failure texts, so a call that raises does not stop the rows after it.
 * An instance is built on first use and shared by later rows of its class, so row order matters
 * where a call changes state.
 */
using System.Text;
using Quillmere.Lua;
using Quillmere.Shell.Tests.Characters;
using Quillmere.Shell.Tests.Script;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.ScriptInterface;

/// <summary>
/// Calls every script-visible member listed in script-interface.lua from Lua, through the real
/// binding, on a booted shell: a member that is missing, unreachable with its sample arguments or
/// answering other than its row expects fails here, with every failing row named.
/// </summary>
public sealed class ScriptInterfaceTests : ScriptHostTest
{
    /// <summary>
    /// A row holds class, member, kind, argument text and an optional check. For example, { "A",
    /// "F", "static", "1", "r == 2" } runs as "return A.F(1)", and the check is then evaluated with
    /// the result as r. A check starting with "raises: " instead demands an error containing the
    /// rest as plain text. Without a check, returning without an error is enough.
    /// </summary>
    private static readonly string RowsFile = Path.Combine(Repository.Root, "tests", "Quillmere.Shell.Tests", "ScriptInterface", "script-interface.lua");

    // Runs the rows; gives back one text per failing row (nothing when all pass).
    private const string Runner = """
        local listing, members, tmp = ...
        TMP = tmp
        local failures = {}
        local function fail(row, why)
          failures[#failures + 1] = ("%s.%s (%s): %s"):format(row[1], row[2], row[3], why)
        end
        local ok, err = pcall(assert(loadstring(listing.setup or "", "=setup")))
        if not ok then return "setup: " .. tostring(err) end
        local objects = {}
        local function instance(row)
          if row.on then return row.on end
          local cls = row[1]
          if objects[cls] == nil then
            local expr = listing.instances[cls]
            if not expr then return nil end
            objects[cls] = assert(loadstring("return " .. expr, "=" .. cls))()
          end
          return "__object"
        end
        local forms = {
          static = "return %s.%s(%s)", new = "return %s.New(%s)", sget = "return %s.%s", sset = "%s.%s = %s",
          method = "return __target:%s(%s)", get = "return __target.%s", set = "__target.%s = %s",
        }
        for _, row in ipairs(listing.rows) do
          local cls, name, kind, args, check = row[1], row[2], row[3], row[4] or "", row[5]
          local listed = kind == "new" and "static New" or (kind .. " " .. name)
          local form = forms[kind]
          if not form then fail(row, "unknown kind")
          elseif not members[cls] then fail(row, "no class of that name reaches scripts")
          elseif not members[cls][listed] then fail(row, "scripts do not see this member")
          else
            local src
            if kind == "new" then src = form:format(cls, args)
            elseif kind == "static" or kind == "sget" or kind == "sset" then src = form:format(cls, name, args)
            else
              local target = instance(row)
              if target == nil then fail(row, "no instance: add one to `instances` or give the row `on`") end
              if target == "__object" then
                __target = objects[cls]
              elseif target then
                __target = assert(loadstring("return " .. target, "=on"))()
              end
              if target then src = form:format(name, args) end
            end
            if src then
              if row.before then src = row.before .. "\n" .. src end
              local chunk, cerr = loadstring(src, "=" .. cls .. "." .. name)
              if not chunk then fail(row, "the row does not compile: " .. cerr)
              else
                local called, r = pcall(chunk)
                local raises = type(check) == "string" and check:match("^raises: (.*)$")
                if raises then
                  if called then fail(row, "returned; expected an error with " .. raises)
                  elseif not tostring(r):find(raises, 1, true) then fail(row, "raised " .. tostring(r)) end
                elseif not called then fail(row, "raised " .. tostring(r))
                elseif check then
                  local test = loadstring("local r = ... return " .. check, "=check")
                  local passed, verdict = pcall(test, r)
                  if not passed or not verdict then fail(row, "gave " .. tostring(r) .. ", expected " .. check) end
                end
              end
            end
          end
        end
        return unpack(failures)
        """;

    public ScriptInterfaceTests()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    [Fact]
    public void Every_listed_member_answers_from_lua()
    {
        LuaState lua = Host.State!;
        using var listing = (LuaTable)lua.DoString(File.ReadAllText(RowsFile), "@script-interface.lua")[0]!;
        using var members = MembersTable(lua, ClassNames(lua, listing));
        // Loads come before the runner so that rows can use what has arrived. The listing's setup
        // text and the global TMP are handled inside the runner, so load statements cannot rely on
        // either.
        StartLoads(lua, listing);
        // The wrapper makes the runner a vararg function, so its opening line can take the
        // listing, the members and the folder from "...".
        using var run = (LuaFunction)lua.DoString("return function(...) " + Runner + " end")[0]!;
        string tmp = Directory.CreateDirectory(Path.Combine(Root, "interface")).FullName;

        // unpack of an empty list returns no values, so a clean run gives a count of 0. A setup
        // that raises ends the run early with one text starting "setup: ".
        var failed = run.Call(listing, members, tmp).Cast<string>().ToList();
        // The connect attempt of its row reports through the plug-in's event queue.
        Until.Holds(() => lua["CONNECT_DONE"] is true, Norvane.Event.processInEvents, deadline: TimeSpan.FromSeconds(10));
        Assert.True(failed.Count == 0, "Script-interface rows that fail:\n" + string.Join("\n", failed));
    }

    /// <summary>Starts every entry of `loads` and runs frames until each one's expression holds.</summary>
    private void StartLoads(LuaState lua, LuaTable listing)
    {
        if (listing["loads"] is not LuaTable loads) return;
        lua["__loads"] = loads;
        var ready = new List<string>();
        // Each load crosses to C# as one string, statement and readiness expression joined by a
        // NUL, a separator that ordinary script text does not contain. The temporary global is
        // cleared before the chunk returns.
        foreach (var entry in lua.DoString("local out = {} for i, l in ipairs(__loads) do out[i] = l[1] .. '\0' .. l[2] end __loads = nil return unpack(out)").Cast<string>())
        {
            string[] parts = entry.Split('\0');
            lua.DoString(parts[0], "=loads");
            ready.Add(parts[1]);
        }
        // Waiting begins only after all loads have started, so they can progress during the same
        // frames. The expression must give the boolean true; another truthy Lua value, such as a
        // table, does not count.
        foreach (string expression in ready)
            Assert.True(RunUntil(() => lua.DoString("return " + expression, "=ready")[0] is true), "the load never arrived: " + expression);
    }

    private static List<string> ClassNames(LuaState lua, LuaTable listing)
    {
        // A global carries the table into the chunk, which clears it again. The names come back
        // once each, in order of first appearance.
        lua["__listing"] = listing;
        var names = lua.DoString("""
            local seen, out = {}, {}
            for _, row in ipairs(__listing.rows) do
              if not seen[row[1]] then seen[row[1]] = true out[#out + 1] = row[1] end
            end
            __listing = nil
            return unpack(out)
            """);
        return names.Cast<string>().ToList();
    }

    /// <summary>{ [class] = { ["kind name"] = true } } for the classes the rows name, as the binding reports them.</summary>
    private static LuaTable MembersTable(LuaState lua, List<string> classes)
    {
        // The table is built as Lua source, so a member reported as "static New" becomes ["static
        // New"] = true. Names are inserted unescaped and must therefore contain no quotes or
        // backslashes.
        var src = new StringBuilder("return {\n");
        foreach (string c in classes)
        {
            // A class unknown to the binding gets no entry, and the runner then reports each of
            // its rows as naming a class that does not reach scripts.
            if (lua.ScriptMembersOf(c) is not { } members) continue;
            src.Append("  [\"").Append(c).Append("\"] = {");
            foreach (string m in members) src.Append(" [\"").Append(m).Append("\"] = true,");
            src.Append(" },\n");
        }
        src.Append('}');
        return (LuaTable)lua.DoString(src.ToString(), "members")[0]!;
    }
}
