using Quillmere.Lua;

namespace Quillmere.Shell.DevTools;

/// <summary>What became of one module's reload.</summary>
public readonly record struct ReloadOutcome(string Module, bool Reloaded, string? Error)
{
    public static ReloadOutcome Failed(string module, string error) => new(module, false, error);
}

/// <summary>
/// Loads a changed module again inside a running Lua state. The rule: only modules that are in
/// <c>package.loaded</c> are reloaded. The new text is compiled and run with the module's name, as
/// require does; a compile or run error leaves the loaded version in place. When the old and the
/// new version are both tables, the old table keeps its identity: the new version's fields are
/// copied into it, fields the new version does not define stay, and the new version's own table
/// forwards reads and writes to it, so the module's code and every holder of the table see one
/// table. Finally the module's <c>OnReload(previous)</c> is called, if it has one, with a copy of
/// the fields from before the reload, so it can carry its state over.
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

        function R.reload(name, code, chunkName, limit)
          local fn, err = loadstring(code, chunkName)
          if not fn then return false, err end
          local old = loaded[name]
          local ok, new = runLimited(limit, "its new top level ran longer than " .. limit .. " s and was stopped", fn, name)
          if not ok then return false, tostring(new) end
          if new == nil then new = loaded[name] end
          if new == nil then new = true end
          local previous = old
          if type(old) == "table" and type(new) == "table" and old ~= new then
            previous = {}
            for k, v in pairs(old) do previous[k] = v end
            for k, v in pairs(new) do old[k] = v end
            local meta = getmetatable(new)
            if meta ~= nil then pcall(setmetatable, old, meta) end
            for k in pairs(new) do new[k] = nil end
            pcall(setmetatable, new, { __index = old, __newindex = old })
            new = old
          end
          loaded[name] = new
          local hook = type(new) == "table" and rawget(new, "OnReload")
          if type(hook) == "function" then
            local hookOk, hookErr = runLimited(limit, "ran longer than " .. limit .. " s and was stopped", hook, previous)
            if not hookOk then return true, "OnReload failed: " .. tostring(hookErr) end
          end
          return true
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
        return new ReloadOutcome(module, reloaded, r.Length > 1 ? r[1] as string : null);
    }

    public void Dispose()
    {
        _find.Dispose();
        _reload.Dispose();
    }
}
