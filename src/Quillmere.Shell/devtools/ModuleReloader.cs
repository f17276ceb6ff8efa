using Quillmere.Lua;

namespace Quillmere.Shell.DevTools;

/// <summary>What became of one module's reload.</summary>
/// <param name="StateNote">Why the module's state could not be kept, when it could not.</param>
public readonly record struct ReloadOutcome(string Module, bool Reloaded, string? Error, string? StateNote = null)
{
    public static ReloadOutcome Failed(string module, string error) => new(module, false, error);
}

/// <summary>
/// Loads a changed module again inside a running Lua state, keeping its state without the module
/// opting in. Only modules in <c>package.loaded</c> are reloaded; the new text is compiled and run
/// (under a time limit) with the module's name, as require does; a compile or run error leaves the
/// loaded version in place. When both versions are tables:
/// <list type="bullet">
/// <item>each new function runs on the old version's state: the locals of the old chunk it uses
/// (same name) that hold state are joined to the new function's, and local functions are matched
/// by name in turn. State is a table (or other object), or a variable some function of the module
/// assigns to (found in the bytecode); a local that is only read is a constant and takes the new
/// version's value, so an edited speed takes effect;</item>
/// <item>the old table keeps its identity: functions take their new version, a value the old
/// table already has keeps it, new fields are added, and the new version's own table forwards
/// reads and writes to the old one;</item>
/// <item>handlers registered through the shell (script events such as UpdateBeat, callbacks held
/// natively: UI clicks, timers) are re-bound to the new versions, each kept once;</item>
/// <item>the module's <c>OnReload(previous)</c> is called, if it has one, with a copy of the
/// fields from before the reload.</item>
/// </list>
/// What could not be kept (a module that is not a table, locals the new version no longer uses)
/// is reported with the outcome.
/// </summary>
public sealed class ModuleReloader : IDisposable
{
    private const string Script = """
        return function(hooks)
        local loaded, pairs, type, pcall, rawget, getmetatable, setmetatable, loadstring, lower =
              package.loaded, pairs, type, pcall, rawget, getmetatable, setmetatable, loadstring, string.lower
        local runLimited = hooks.runLimited
        local R = {}

        -- Names in package.loaded that a file's module name (lower case, dots) stands for.
        function R.find(moduleName)
          local found = {}
          for name in pairs(loaded) do
            if type(name) == "string" and lower(name):gsub("/", ".") == moduleName then found[#found + 1] = name end
          end
          table.sort(found)
          return table.concat(found, "\n")
        end

        local getupvalue, upvaluejoin, getregistry, getinfo =
              debug.getupvalue, debug.upvaluejoin, debug.getregistry, debug.getinfo

        local upvalueid = debug.upvalueid
        local okUtil, jutil = pcall(require, "jit.util")
        if not okUtil then jutil = nil end
        local band, rshift = bit.band, bit.rshift

        -- The opcodes that assign to an upvalue, read off probe functions (so no opcode number of
        -- a particular LuaJIT build is written here).
        local USET = {}
        if jutil then
          local u
          for _, probe in ipairs({ function(x) u = x end, function() u = "s" end, function() u = 1 end, function() u = true end }) do
            local ins = jutil.funcbc(probe, 1)
            if ins then USET[band(ins, 0xff)] = true end
          end
        end

        local function isLua(f) return getinfo(f, "S").what ~= "C" end

        -- Marks the variables that f or a local function it reaches assigns to: those are state, the
        -- others (read only) are constants, which take the new version's value.
        local function markWrites(f, written, seen)
          if seen[f] or not isLua(f) then return end
          seen[f] = true
          if jutil then
            local pc = 1
            while true do
              local ins = jutil.funcbc(f, pc)
              if not ins then break end
              if USET[band(ins, 0xff)] then written[upvalueid(f, band(rshift(ins, 8), 0xff) + 1)] = true end
              pc = pc + 1
            end
          end
          local i = 1
          while true do
            local n, v = getupvalue(f, i)
            if n == nil then break end
            if type(v) == "function" then markWrites(v, written, seen) end
            i = i + 1
          end
        end

        -- Whether the old function's upvalue j holds running state: a table or other object, or a
        -- variable some function of the module assigns to.
        local function holdsState(oldf, j, value, written)
          local t = type(value)
          if t == "table" or t == "userdata" or t == "thread" or t == "cdata" then return true end
          if t == "function" then return false end
          return written[upvalueid(oldf, j)] == true or not jutil
        end

        local function upvalues(f)
          local byName = {}
          if getinfo(f, "S").what == "C" then return byName end
          local i = 1
          while true do
            local n, v = getupvalue(f, i)
            if n == nil then break end
            byName[n] = i
            i = i + 1
          end
          return byName
        end

        -- Makes the new function run on the old one's state: each local of the old chunk that the
        -- new function uses under the same name and that holds a value (not a function) is joined,
        -- so both see one variable; a local function is matched by name in turn, so helpers share
        -- the state too. map gets old function -> new function.
        local function carry(newf, oldf, map, seen, kept, written)
          if seen[newf] or not isLua(newf) or not isLua(oldf) then return end
          seen[newf] = true
          map[oldf] = newf
          local olds = upvalues(oldf)
          local i = 1
          while true do
            local n, v = getupvalue(newf, i)
            if n == nil then break end
            local j = olds[n]
            if j then
              local _, ov = getupvalue(oldf, j)
              if type(v) == "function" and type(ov) == "function" then
                if v ~= ov then carry(v, ov, map, seen, kept, written) end
              elseif type(v) ~= "function" and holdsState(oldf, j, ov, written) then
                upvaluejoin(newf, i, oldf, j)
                kept[n] = true
              end
            end
            i = i + 1
          end
        end

        -- The locals holding state that the old module's functions used.
        local function stateLocals(t, written, into)
          for _, f in pairs(t) do
            if type(f) == "function" and isLua(f) then
              local i = 1
              while true do
                local n, v = getupvalue(f, i)
                if n == nil then break end
                if type(v) ~= "function" and v ~= t and holdsState(f, i, v, written) then into[n] = true end
                i = i + 1
              end
            end
          end
          return into
        end

        -- Functions and tables of functions (a class, a set of handlers) of the two versions, paired.
        local function pairFunctions(new, old, visit)
          for k, v in pairs(new) do
            local ov = rawget(old, k)
            if type(v) == "function" and type(ov) == "function" then visit(v, ov)
            elseif type(v) == "table" and type(ov) == "table" and v ~= new then
              for k2, v2 in pairs(v) do
                local o2 = rawget(ov, k2)
                if type(v2) == "function" and type(o2) == "function" then visit(v2, o2) end
              end
            end
          end
        end

        -- Returns ok, the OnReload error, and why the state could not be kept (nil when it was).
        function R.reload(name, code, chunkName, limit)
          local fn, err = loadstring(code, chunkName)
          if not fn then return false, err end
          local old = loaded[name]
          local ok, new = runLimited(limit, "its new top level ran longer than " .. limit .. " s and was stopped", fn, name)
          if not ok then return false, tostring(new) end
          if new == nil then new = loaded[name] end
          if new == nil then new = true end
          local previous = old
          local note
          if type(old) == "table" and type(new) == "table" and old ~= new then
            previous = {}
            for k, v in pairs(old) do previous[k] = v end
            local map, seen, kept, written, marked = {}, {}, {}, {}, {}
            pairFunctions(new, old, function(_, of) markWrites(of, written, marked) end)
            local before = stateLocals(old, written, {})
            pairFunctions(new, old, function(nf, of) carry(nf, of, map, seen, kept, written) end)
            -- Functions take their new version; a value the old table already has keeps it (the
            -- running state); what the new version adds is added.
            for k, v in pairs(new) do
              local ov = rawget(old, k)
              if type(v) == "function" or ov == nil then old[k] = v
              elseif type(v) == "table" and type(ov) == "table" then
                for k2, v2 in pairs(v) do
                  if type(v2) == "function" or rawget(ov, k2) == nil then ov[k2] = v2 end
                end
              end
            end
            local meta = getmetatable(new)
            if meta ~= nil then pcall(setmetatable, old, meta) end
            for k in pairs(new) do new[k] = nil end
            pcall(setmetatable, new, { __index = old, __newindex = old })
            new = old
            -- Handlers given to the shell's events and native callbacks (UI clicks, timers) run
            -- the new versions, once each.
            if ScriptEvent and ScriptEvent.Rebind then ScriptEvent.Rebind(map) end
            local reg = getregistry()
            for k, v in pairs(reg) do
              if type(v) == "function" and map[v] then reg[k] = map[v] end
            end
            local lost = {}
            for n in pairs(before) do
              if not kept[n] and n ~= "_ENV" then lost[#lost + 1] = n end
            end
            table.sort(lost)
            if #lost > 0 then note = "the new version no longer uses the local(s) " .. table.concat(lost, ", ") .. " of the old one; they start afresh" end
          elseif old ~= nil and old ~= new and type(old) ~= "table" then
            note = "the module is not a table, so nothing of the old version could be carried over"
          elseif type(old) == "table" and type(new) ~= "table" then
            note = "the new version is not a table, so nothing of the old version could be carried over"
          end
          loaded[name] = new
          local hook = type(new) == "table" and rawget(new, "OnReload")
          if type(hook) == "function" then
            local hookOk, hookErr = runLimited(limit, "ran longer than " .. limit .. " s and was stopped", hook, previous)
            if not hookOk then return true, "OnReload failed: " .. tostring(hookErr), note end
          end
          return true, nil, note
        end
        return R
        end
        """;

    private readonly LuaState _lua;
    private readonly LuaFunction _find;
    private readonly LuaFunction _reload;

    public ModuleReloader(LuaState lua)
    {
        _lua = lua;
        using var make = (LuaFunction)lua.DoString(Script, "=quillmere.reload")[0]!;
        using var hooks = lua.Hooks();
        using var table = (LuaTable)make.Call(hooks)[0]!;
        _find = table.GetFunction("find")!;
        _reload = table.GetFunction("reload")!;
    }

    public LuaState State => _lua;

    /// <summary>The loaded modules that a module path ("game/arena" or "game.arena", any case) names.</summary>
    public IReadOnlyList<string> LoadedModulesFor(string modulePath)
    {
        string key = modulePath.Replace('\\', '.').Replace('/', '.').ToLowerInvariant();
        var text = _find.Call(key)[0] as string;
        return string.IsNullOrEmpty(text) ? [] : text.Split('\n');
    }

    /// <summary>Reloads one loaded module from its new source, under the chunk name require gives it.</summary>
    public ReloadOutcome Reload(string module, string code, string chunkName, double seconds = 2)
    {
        object?[] r;
        try { r = _reload.Call(module, code, chunkName, seconds); }
        catch (LuaScriptException e) { return ReloadOutcome.Failed(module, e.Message); }
        bool reloaded = r.Length > 0 && r[0] is true;
        return new ReloadOutcome(module, reloaded, r.Length > 1 ? r[1] as string : null, r.Length > 2 ? r[2] as string : null);
    }

    public void Dispose()
    {
        _find.Dispose();
        _reload.Dispose();
    }
}
