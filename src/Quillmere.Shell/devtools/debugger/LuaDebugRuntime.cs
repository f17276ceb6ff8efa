namespace Quillmere.Shell.DevTools.Debugger;

/// <summary>
/// The Lua side of the debugger, loaded into each script state the debugger attaches to. It owns
/// the breakpoints by file, the line hook (on only while a file with breakpoints runs, a step is
/// going or a pause was asked for) and, when it stops, a loop that hands control to the host's
/// <c>wait</c> and answers the commands it returns (stack, variables, evaluate, step, continue)
/// from inside the hook, where the stopped frames are still there to read. Results travel as JSON.
/// </summary>
internal static class LuaDebugRuntime
{
    /// <summary>The module instrumented chunks find their file entry in (package.loaded).</summary>
    public const string ModuleName = "quillmere.debugger";

    /// <summary>
    /// The chunk: called with the host's wait function (and the binding's shared hook table, when
    /// the state has one), returns the module table. wait(text) hands
    /// the host a stop event or the result of the last command and returns the next command and its
    /// JSON arguments.
    /// </summary>
    public const string Source = """
        local wait, hooks = ...
        local cjson = require("cjson")
        local getinfo, getlocal, getupvalue, sethook = debug.getinfo, debug.getlocal, debug.getupvalue, debug.sethook
        local getmeta = debug.getmetatable
        local running, status = coroutine.running, coroutine.status
        local huge, format, sort, concat, tostring, type, pairs, pcall = math.huge, string.format, table.sort, table.concat, tostring, type, pairs, pcall

        local D = {}
        -- Inside the hook function the running function is at this level (getinfo's own is 0).
        local BASE = 2

        local breakpoints = {}   -- path (lower case, '/') -> { [line] = { id, condition } }
        local files = {}         -- chunk name -> entry { on, enter } handed to instrumented chunks
        local linesOf = {}       -- chunk name -> merged breakpoint lines, or false (cache)
        local stepping = nil     -- { kind = "in" | "over" | "out", depth, co }
        local pausing = false
        local hookOn = false
        local stopped = false
        local breakOnError = false
        local refs, nextRef = {}, 1
        local threadIds = setmetatable({}, { __mode = "k" })
        local threadsSeen = setmetatable({}, { __mode = "k" })
        local nextThread = 2
        local hook

        -- The line hook: the debugger's slot of the binding's shared hook when there is one (the
        -- console's time limit and the profiler keep theirs), else the state's hook itself.
        local function setHook(on)
          if on == hookOn then return end
          hookOn = on
          if hooks ~= nil then
            hooks.set("debugger", on and hook or nil, "l")
          elseif on then
            sethook(hook, "l")
          else
            sethook()
          end
        end

        -- Which breakpoints a chunk has: its name ("@game/arena.lua", or a full path) is matched
        -- against each breakpoint file's path, case-insensitively, as a whole path or a tail of one.
        local function normal(p) return (p:gsub("\\", "/"):lower()) end
        local function linesFor(source)
          local cached = linesOf[source]
          if cached ~= nil then return cached end
          local s = source
          if s:sub(1, 1) == "@" then s = s:sub(2) end
          s = normal(s)
          local merged = false
          for path, lines in pairs(breakpoints) do
            if path == s or (#path > #s and path:sub(-#s - 1) == "/" .. s) or (#s > #path and s:sub(-#path - 1) == "/" .. path) then
              merged = merged or {}
              for line, bp in pairs(lines) do merged[line] = bp end
            end
          end
          linesOf[source] = merged
          return merged
        end

        local function refresh()
          linesOf = {}
          for source, entry in pairs(files) do entry.on = linesFor(source) ~= false end
        end

        local function enter() if not hookOn then setHook(true) end end

        function D.file(source)
          local entry = files[source]
          if entry == nil then
            entry = { on = false, enter = enter }
            files[source] = entry
          end
          entry.on = linesFor(source) ~= false
          return entry
        end

        local function threadId(co)
          if co == nil then return 1 end
          local id = threadIds[co]
          if id == nil then
            id = nextThread
            nextThread = nextThread + 1
            threadIds[co] = id
          end
          threadsSeen[co] = true
          return id
        end

        local function depthFrom(level)
          local d = 0
          while getinfo(level + d, "l") ~= nil do d = d + 1 end
          return d
        end

        ---------------------------------------------------------------- values

        local function show(v)
          local t = type(v)
          if t == "string" then
            if #v > 200 then return format("%q", v:sub(1, 200)) .. "..." end
            return format("%q", v)
          elseif t == "number" then
            return format("%.14g", v)
          elseif t == "table" then
            local n = 0
            for _ in pairs(v) do n = n + 1 if n > 999 then break end end
            local mt = getmeta(v)
            local name = type(mt) == "table" and rawget(mt, "__name")
            return (name and (name .. " ") or "") .. "table (" .. (n > 999 and "1000+" or n) .. " entries)"
          end
          local ok, s = pcall(tostring, v)
          return ok and s or t
        end

        local function ref(v)
          if type(v) == "table" then
            local id = nextRef
            nextRef = nextRef + 1
            refs[id] = { kind = "table", value = v }
            return id
          end
          return 0
        end

        local function variable(name, v)
          return { name = name, value = show(v), type = type(v), variablesReference = ref(v) }
        end

        local function keyName(k)
          if type(k) == "string" then return k end
          return "[" .. show(k) .. "]"
        end

        local function tableVariables(t)
          local keys = {}
          for k in pairs(t) do
            keys[#keys + 1] = k
            if #keys >= 1000 then break end
          end
          sort(keys, function(a, b)
            local ta, tb = type(a), type(b)
            if ta ~= tb then return ta < tb end
            if ta == "number" or ta == "string" then return a < b end
            return tostring(a) < tostring(b)
          end)
          local out = {}
          for _, k in ipairs(keys) do out[#out + 1] = variable(keyName(k), rawget(t, k)) end
          local mt = getmeta(t)
          if mt ~= nil then out[#out + 1] = variable("[metatable]", mt) end
          return out
        end

        ---------------------------------------------------------------- frames
        -- Each command runs in a function called from stop(), itself called from the hook, so the
        -- stopped function is at level BASE + 2 there and frame i (0 the top) at BASE + 2 + i.

        local function stackTrace(top)
          local frames = {}
          local level = top
          while true do
            local info = getinfo(level, "Sln")
            if info == nil then break end
            -- An error raised by error() shows where it was called, not inside error itself.
            if #frames == 0 and info.what == "C" then goto skip end
            frames[#frames + 1] = {
              id = level - top,
              name = info.name or (info.what == "main" and "main chunk") or "?",
              source = info.source, what = info.what, line = math.max(info.currentline or 0, 0),
            }
            ::skip::
            level = level + 1
          end
          return frames
        end

        local function localsOf(level)
          local out = {}
          for i = 1, 250 do
            local name, v = getlocal(level + 1, i)
            if name == nil then break end
            if name:sub(1, 1) ~= "(" and name ~= "__qdbg" then out[#out + 1] = { name, v } end
          end
          return out
        end

        local function upvaluesOf(level)
          local info = getinfo(level + 1, "f")
          local out = {}
          if info == nil or info.func == nil then return out end
          for i = 1, 250 do
            local name, v = getupvalue(info.func, i)
            if name == nil then break end
            if name ~= "__qdbg" then out[#out + 1] = { name, v } end
          end
          return out
        end

        -- Compiles an expression (or, failing that, a statement) that sees the frame's locals and
        -- upvalues (as they are now; assigning to them does not change the frame) and its globals.
        local function evaluate(level, text)
          local f, err = loadstring("return " .. text, "=(evaluate)")
          if f == nil then f, err = loadstring(text, "=(evaluate)") end
          if f == nil then return false, err end
          if level ~= nil then
            -- level: the frame's level as seen from here; one more inside the helpers.
            local values = {}
            for _, p in ipairs(upvaluesOf(level)) do values[p[1]] = p[2] end
            for _, p in ipairs(localsOf(level)) do values[p[1]] = p[2] end
            local info = getinfo(level, "f")
            local fenv = info and info.func and getfenv(info.func) or _G
            setfenv(f, setmetatable(values, { __index = fenv, __newindex = fenv }))
          end
          return pcall(f)
        end

        local function variables(top, id)
          local r = refs[id]
          if r == nil then return {} end
          local out = {}
          if r.kind == "locals" or r.kind == "upvalues" then
            local list = r.kind == "locals" and localsOf(top + r.frame) or upvaluesOf(top + r.frame)
            for _, p in ipairs(list) do out[#out + 1] = variable(p[1], p[2]) end
            return out
          end
          return tableVariables(r.value)
        end

        local function scope(kind, frame)
          local id = nextRef
          nextRef = nextRef + 1
          refs[id] = { kind = kind, frame = frame }
          return id
        end

        ---------------------------------------------------------------- commands

        -- The lines of a file that hold code, from its compiled functions (nil when it does not compile).
        local jutil = require("jit.util")
        local function codeLines(path)
          local f = loadfile(path)
          if f == nil then return nil end
          local lines = {}
          local function walk(fn)
            local pc = 1
            while jutil.funcbc(fn, pc) ~= nil do
              local info = jutil.funcinfo(fn, pc)
              if info and info.currentline then lines[info.currentline] = true end
              pc = pc + 1
            end
            local i = -1
            while true do
              local k = jutil.funck(fn, i)
              if k == nil then break end
              if type(k) == "proto" then walk(k) end
              i = i - 1
            end
          end
          walk(f)
          return lines
        end

        -- A breakpoint on a line without code moves to the next line that has some (0: none does).
        local function setBreakpoints(args)
          local path = normal(args.path)
          local code = codeLines(args.path)
          local last = 0
          if code then for l in pairs(code) do if l > last then last = l end end end
          local lines = {}
          local verified = {}
          for i, bp in ipairs(args.breakpoints or {}) do
            local condition = bp.condition
            if condition == "" or condition == cjson.null then condition = nil end
            local line = bp.line
            if code then
              while line <= last and not code[line] do line = line + 1 end
              if line > last then line = 0 end
            end
            if line > 0 then lines[line] = { id = bp.id or i, condition = condition } end
            verified[#verified + 1] = line
          end
          breakpoints[path] = next(lines) ~= nil and lines or nil
          refresh()
          return { lines = verified }
        end

        local function threads()
          local out = { { id = 1, name = "main" } }
          for co in pairs(threadsSeen) do
            if status(co) ~= "dead" then
              local info = getinfo(co, 0, "S")
              out[#out + 1] = { id = threadIds[co], name = "coroutine " .. threadIds[co] .. (info and (" (" .. info.short_src .. ")") or "") }
            end
          end
          sort(out, function(a, b) return a.id < b.id end)
          return out
        end

        local stopThread = 1

        -- Commands that need no stopped frame; nil when the command is not one of them.
        local function common(cmd, args)
          if cmd == "setBreakpoints" then return setBreakpoints(args)
          elseif cmd == "threads" then return threads()
          elseif cmd == "exceptions" then breakOnError = args.error == true return {}
          end
          return nil
        end

        -- Stopped: the host answers the editor while this loop runs the commands that read the
        -- stopped frames; continue or a step leaves it.
        -- top: the level of the stopped function inside the functions stop() calls.
        local function stop(top, reason, text)
          local co = running()
          stopThread = threadId(co)
          stopped = true
          refs, nextRef = {}, 1
          local cmd, arg = wait(cjson.encode({ event = "stopped", reason = reason, threadId = stopThread, text = text }))
          while true do
            local decoded, args = pcall(cjson.decode, arg or "{}")
            if not decoded or type(args) ~= "table" then args = {} end
            local result = common(cmd, args)
            if result ~= nil then
              -- answered
            elseif cmd == "stackTrace" then
              if args.threadId ~= nil and args.threadId ~= stopThread then result = {} else result = stackTrace(top) end
            elseif cmd == "scopes" then
              local frame = args.frameId or 0
              result = {
                { name = "Locals", variablesReference = scope("locals", frame) },
                { name = "Upvalues", variablesReference = scope("upvalues", frame) },
                { name = "Globals", variablesReference = ref(_G) },
              }
            elseif cmd == "variables" then
              result = variables(top, args.variablesReference)
            elseif cmd == "evaluate" then
              local ok, v = evaluate(args.frameId ~= nil and (top + args.frameId) or nil, args.expression or "")
              if ok then result = variable("result", v) else result = { error = tostring(v) } end
            elseif cmd == "continue" then
              stepping = nil
              break
            elseif cmd == "next" or cmd == "stepIn" or cmd == "stepOut" then
              stepping = { kind = cmd == "next" and "over" or cmd == "stepIn" and "in" or "out", depth = depthFrom(top), co = co }
              break
            elseif cmd == "detach" then
              stepping = nil
              breakpoints = {}
              refresh()
              break
            else
              result = { error = "unknown command " .. tostring(cmd) }
            end
            local encoded, text = pcall(cjson.encode, result)
            cmd, arg = wait(encoded and text or cjson.encode({ error = tostring(text) }))
          end
          stopped = false
          pausing = false
          refs, nextRef = {}, 1
          -- The hook stays on until the frame ends: the stopped function may hold more breakpoints.
        end

        -- Inside the hook the stopped function is at BASE; inside what stop() calls, at BASE + 2.
        -- When the binding layer shares one hook among tools, its dispatcher calls this one: a level more.
        hook = function(event, line)
          if stopped then return end
          local at2 = getinfo(2, "S")
          BASE = (at2 ~= nil and at2.source == "=quillmere.runtime") and 3 or 2
          local info = BASE == 2 and at2 or getinfo(BASE, "S")
          -- Only files stop: the binding's own Lua (the frame events' dispatch, a console chunk) is
          -- stepped through as if it were native.
          if info == nil or info.what == "C" or info.source:sub(1, 1) ~= "@" then return end
          local top = BASE + 2
          -- The header line of a function of several lines runs only the entry check: pauses and
          -- steps stop at its first line of code instead.
          local header = line == info.linedefined and info.lastlinedefined > line
          if pausing and not header then stop(top, "pause") return end
          local s = stepping
          if s ~= nil and not header then
            if s.kind == "in" then stop(top, "step") return end
            local co = running()
            if co == s.co then
              local depth = depthFrom(BASE + 1)
              if (s.kind == "over" and depth <= s.depth) or (s.kind == "out" and depth < s.depth) then stop(top, "step") return end
            elseif s.co ~= nil and status(s.co) ~= "normal" then
              -- The stepped coroutine yielded or ended: stop where its resumer goes on.
              stop(top, "step")
              return
            end
          end
          local lines = linesFor(info.source)
          local bp = lines and lines[line]
          if bp then
            if bp.condition ~= nil then
              local ok, v = evaluate(BASE + 1, bp.condition)
              if ok and not v then return end
              if not ok then stop(top, "breakpoint", "condition failed: " .. tostring(v)) return end
            end
            stop(top, "breakpoint")
          end
        end

        -- The host's calls while the game runs (between frames).
        function D.command(cmd, arg)
          local args = arg and cjson.decode(arg) or {}
          local result = common(cmd, args)
          if result == nil then
            if cmd == "pause" then
              pausing = true
              setHook(true)
              result = {}
            elseif cmd == "evaluate" then
              local ok, v = evaluate(nil, args.expression or "")
              if ok then result = variable("result", v) else result = { error = tostring(v) } end
            elseif cmd == "detach" then
              stepping, pausing = nil, false
              breakpoints = {}
              refresh()
              setHook(false)
              result = {}
            elseif cmd == "continue" then
              result = {}
            else
              result = { error = "the game is running, not stopped" }
            end
          end
          return cjson.encode(result)
        end

        -- Each frame: the line hook stays only while a step or a pause is going; a file with
        -- breakpoints turns it on again when one of its functions is entered.
        function D.tick()
          if hookOn and stepping == nil and not pausing and not stopped then setHook(false) end
        end

        -- An error on its way to the host: stops where it was raised (frames intact), when asked for.
        -- Called by the message handler of the protected call the error ends in, itself called at
        -- the error: the raising function is two levels above D.error.
        function D.error(message)
          if breakOnError and not stopped then
            local ok = pcall(stop, 6, "exception", tostring(message))
            if not ok then stopped = false end
          end
        end

        debug.getregistry()["quillmere.errors"] = D.error
        package.loaded["quillmere.debugger"] = D
        return D
        """;
}
