-- Lua side of the binding layer. Native wrappers never raise errors themselves (an error
-- unwinding through a managed frame would end the process): they return the failure marker
-- followed by the message, and the trampolines below raise it here, in Lua.
local FAIL, report, printed = ...
local error, type, tostring, rawget, rawset, setmetatable, select =
      error, type, tostring, rawget, rawset, setmetatable, select
local traceback = debug.traceback

local R = {}
-- Metatables of the math value kinds, by name (filled below).
local values = {}
R.values = values

local function check(a, ...)
  if a == FAIL then error((...), 2) end
  return a, ...
end

-- Wraps a native function. arity >= 0: called with exactly that many arguments and one result,
-- which keeps the trampoline free of varargs; arity < 0: any arguments and results.
function R.wrap(f, arity)
  if arity == 0 then
    return function() local r, m = f() if r == FAIL then error(m, 2) end return r end
  elseif arity == 1 then
    return function(a) local r, m = f(a) if r == FAIL then error(m, 2) end return r end
  elseif arity == 2 then
    return function(a, b) local r, m = f(a, b) if r == FAIL then error(m, 2) end return r end
  elseif arity == 3 then
    return function(a, b, c) local r, m = f(a, b, c) if r == FAIL then error(m, 2) end return r end
  elseif arity == 4 then
    return function(a, b, c, d) local r, m = f(a, b, c, d) if r == FAIL then error(m, 2) end return r end
  end
  return function(...) return check(f(...)) end
end

-- The traceback of an error the host reports: from the function that raised it (as a stand-alone
-- Lua shows it), without the frames of this runtime's trampolines.
-- A tool watching errors (the debugger's break on error) sets registry["quillmere.errors"]; it is
-- called at the error, before the stack unwinds.
local registry = debug.getregistry()
function R.traceback(m)
  local observe = registry["quillmere.errors"]
  if observe ~= nil then observe(m) end
  if type(m) ~= "string" then m = tostring(m) end
  return (traceback(m, 2):gsub("\n\tquillmere%.[%w_.]+:%d+: in [^\n]*", ""))
end

-- Metamethod-aware lookups, always run under lua_pcall by the host.
local function split(path)
  local parts, n = {}, 0
  for part in path:gmatch("[^%.]+") do n = n + 1 parts[n] = part end
  return parts, n
end
local function walk(parts, n)
  local v = _G
  for i = 1, n do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[parts[i]]
    if v == nil then return nil end
  end
  return v
end
function R.lookup(path) return walk(split(path)) end
-- The same lookup for a path named once: the parts are split here, so each call of the
-- returned function only indexes (no pattern matching, no garbage).
function R.resolver(path)
  local parts, n = split(path)
  return function() return walk(parts, n) end
end
function R.get(t, k) return t[k] end
function R.set(t, k, v) t[k] = v end
-- Sets a global, or a field at a dotted path whose tables exist (a.b = v sets field b of global a).
function R.setglobal(path, v)
  local t, last = _G, nil
  for part in path:gmatch("[^%.]+") do
    if last ~= nil then
      t = t[last]
      if type(t) ~= "table" and type(t) ~= "userdata" then error("cannot set " .. path .. ": " .. last .. " is not a table", 0) end
    end
    last = part
  end
  t[last] = v
end
-- A full collection may run script finalizers, which may raise: the host calls this under pcall.
function R.collect() collectgarbage("collect") end

local function readOnly(cls, k)
  error("'" .. cls .. "." .. tostring(k) .. "' is read-only", 3)
end

-- Builds an exported class: the global class table (statics, New) and the instance metatable.
-- Getters and setters are raw native functions (or direct calls): the metamethods check the
-- failure marker themselves, which saves a trampoline per property access.
-- What each exported class offers scripts, by class name (see R.membersOf).
local classes = {}

-- Declared classes: their global tables exist from the start and are filled in by the host the
-- first time a script touches one (or the host hands the scripts an object of the class).
local buildClass
local declared = {}      -- name -> the class table made at declaration, until it is built
local declaredName = {}  -- that table -> its name
local function build(t)
  local name = declaredName[t]
  if name ~= nil then
    local r, m = buildClass(name)
    if r == FAIL then error(m, 3) end
  end
end
local Declared = {
  __index = function(t, k) build(t) return t[k] end,
  __newindex = function(t, k, v) build(t) t[k] = v end,
  __tostring = function(t) return "class " .. tostring(declaredName[t]) end,
}
function R.initClasses(builder) buildClass = builder end
function R.declareClasses(names)
  for i = 1, #names do
    local name = names[i]
    local t = setmetatable({}, Declared)
    declared[name] = t
    declaredName[t] = name
    _G[name] = t
  end
end

-- The functions the host collected for a class: per function its table (1 class, 2 class-wide
-- reads, 3 class-wide writes, 4 methods, 5 reads, 6 writes), name, native function, arity, and
-- its direct form's pointer and shape (false without one).
local function wrapAll(name, tables, wraps)
  local wrap, ffiWrap = R.wrap, R.ffiWrap
  for i = 1, #wraps, 6 do
    local k, ptr = wraps[i + 1], wraps[i + 4]
    local f = wrap(wraps[i + 2], wraps[i + 3])
    if ptr then f = ffiWrap(ptr, wraps[i + 5], name .. "." .. k, f) end
    tables[wraps[i]][k] = f
  end
end

function R.defineClass(name, cls, sget, sset, methods, get, set, meta, gc, tostr, numIndex, numNewIndex, len, wraps)
  if wraps then wrapAll(name, { cls, sget, sset, methods, get, set }, wraps) end
  local placeholder = declared[name]
  if placeholder ~= nil then
    -- Built into the table the scripts may already hold.
    declared[name] = nil
    declaredName[placeholder] = nil
    setmetatable(placeholder, nil)
    for k, v in next, cls do rawset(placeholder, k, v) end
    cls = placeholder
  end
  classes[name] = { cls = cls, sget = sget, sset = sset, methods = methods, get = get, set = set }
  setmetatable(cls, {
    __index = function(_, k)
      local g = sget[k]
      if g ~= nil then
        local r, m = g()
        if r == FAIL then error(m, 2) end
        return r
      end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = sset[k]
      if s ~= nil then
        local r, m = s(v)
        if r == FAIL then error(m, 2) end
        return
      end
      if sget[k] ~= nil or rawget(cls, k) ~= nil then readOnly(name, k) end
      rawset(t, k, v)
    end,
    __tostring = function() return "class " .. name end,
  })
  meta.__name = name
  meta.__quill = true
  local function index(o, k)
    local g = get[k]
    if g ~= nil then
      local r, m = g(o)
      if r == FAIL then error(m, 2) end
      return r
    end
    return methods[k]
  end
  if numIndex then
    meta.__index = function(o, k)
      if type(k) == "number" then return numIndex(o, k) end
      return index(o, k)
    end
  else
    meta.__index = index
  end
  meta.__newindex = function(o, k, v)
    if numNewIndex and type(k) == "number" then return numNewIndex(o, k, v) end
    local s = set[k]
    if s ~= nil then
      local r, m = s(o, v)
      if r == FAIL then error(m, 2) end
      return
    end
    if get[k] ~= nil or methods[k] ~= nil then readOnly(name, k) end
    error("'" .. name .. "' has no member '" .. tostring(k) .. "'", 2)
  end
  meta.__gc = gc
  meta.__tostring = tostr
  if len then meta.__len = len end
  if placeholder == nil then _G[name] = cls end
end

function R.defineEnum(name, values)
  classes[name] = { sget = values }
  _G[name] = setmetatable({}, {
    __index = values,
    __newindex = function(_, k) error("'" .. name .. "." .. tostring(k) .. "' is read-only", 2) end,
    __tostring = function() return "enum " .. name end,
  })
end

-- The members a class offers scripts, as "kind name" texts: static (Class.Name(...), New among
-- them), sget and sset (Class.Name read and written), method (obj:Name(...)), get and set
-- (obj.Name read and written). A global table that is not an exported class (the math values)
-- lists its functions as static. Nil for an unknown name.
function R.membersOf(name)
  local t = declared[name]
  if t ~= nil then build(t) end
  local c = classes[name]
  local out = {}
  local function add(kind, t)
    if t then for k in pairs(t) do out[#out + 1] = kind .. " " .. tostring(k) end end
  end
  if c then
    if c.cls then for k, v in pairs(c.cls) do if type(v) == "function" then out[#out + 1] = "static " .. k end end end
    add("sget", c.sget) add("sset", c.sset) add("method", c.methods) add("get", c.get) add("set", c.set)
  elseif type(_G[name]) == "table" then
    for k, v in pairs(_G[name]) do if type(v) == "function" then out[#out + 1] = "static " .. k end end
  else
    return nil
  end
  table.sort(out)
  return out
end

-- The module searcher that asks the installed file loader comes first; Lua's own file searcher
-- follows it, over package.path, so that libraries installed for Lua 5.1 (LuaSocket's socket,
-- ltn12, mime, socket.http...) load as they do in a stand-alone Lua. Entries that search the
-- working folder ("./?.lua", "./?.so") are dropped: a game must not load code from wherever it was
-- started.
local function withoutWorkingFolder(path)
  local kept = {}
  for entry in path:gmatch("[^;]+") do
    if not entry:find("^%./") and not entry:find("^%?") then kept[#kept + 1] = entry end
  end
  return table.concat(kept, ";")
end
function R.installSearcher(search)
  local loaders = package.loaders
  local luaFiles = loaders[2]
  loaders[2] = search
  table.insert(loaders, 3, luaFiles)
  package.path = withoutWorkingFolder(package.path)
  package.cpath = withoutWorkingFolder(package.cpath)
end

-- print writes to standard output as in a stand-alone Lua, and the line goes to the engine log.
do
  local stdout, tostring, select, concat, error = io.stdout, tostring, select, table.concat, error
  print = function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do
      local s = tostring((select(i, ...)))
      if type(s) ~= "string" then error("'tostring' must return a string to 'print'", 2) end
      parts[i] = s
    end
    local line = concat(parts, "\t")
    stdout:write(line, "\n")
    stdout:flush()
    printed(line)
  end
end

-- Finalizers written in Lua run inside whatever allocation triggers the collector, which may be
-- one made by a native wrapper; this LuaJIT passes a finalizer's error on from there, through the
-- managed frame. So every way a script can install a finalizer gets it wrapped in pcall, and its
-- errors are reported instead.
do
  local pcall, getinfo = pcall, debug.getinfo
  local safe = setmetatable({}, { __mode = "k" })
  local function guard(f)
    if type(f) ~= "function" or safe[f] or getinfo(f, "S").what == "C" then return f end
    local g = function(o)
      local ok, e = pcall(f, o)
      if not ok then report("error in finalizer: " .. tostring(e)) end
    end
    safe[g] = true
    return g
  end
  local function guardTable(mt)
    if type(mt) == "table" then
      local f = rawget(mt, "__gc")
      if f ~= nil then rawset(mt, "__gc", guard(f)) end
    end
    return mt
  end
  local proxy = newproxy
  newproxy = function(arg)
    local p = proxy(arg)
    if arg == true then
      setmetatable(getmetatable(p), {
        __newindex = function(t, k, v)
          if k == "__gc" then v = guard(v) end
          rawset(t, k, v)
        end,
      })
    end
    return p
  end
  local setmeta = debug.setmetatable
  debug.setmetatable = function(o, mt) return setmeta(o, guardTable(mt)) end
  local okFfi, ffi = pcall(require, "ffi")
  if okFfi then
    local gc, metatype = ffi.gc, ffi.metatype
    ffi.gc = function(cd, f) return gc(cd, guard(f)) end
    ffi.metatype = function(ct, mt) return metatype(ct, guardTable(mt)) end
  end
end

---------------------------------------------------------------------------------------------
-- One hook, shared. LuaJIT keeps a single hook per state (coroutines included), so the layer owns
-- it and lets named users keep one each: "guard" (time limits of console chunks and reloads),
-- "debugger", "profiler" and "script" (what scripts set with debug.sethook). A user's function is
-- called with (event, line) and finds the running function at level 3 of debug.getinfo; a
-- script's hook that is the only one is installed as is, so it sees the usual level 2. Scripts
-- cannot remove another user's hook: debug.sethook and debug.gethook only see the "script" slot,
-- and the upvalues of the functions here are hidden from debug.getupvalue.
---------------------------------------------------------------------------------------------
local hooks = {}
R.hooks = hooks
do
  local rawsethook, getinfo = debug.sethook, debug.getinfo
  local getupvalue, setupvalue, upvalueid, upvaluejoin =
        debug.getupvalue, debug.setupvalue, debug.upvalueid, debug.upvaluejoin
  local find, min, huge = string.find, math.min, math.huge
  local order = { "guard", "debugger", "profiler", "script" }
  local slots = {}
  local active, n, tick = {}, 0, 0
  local hidden = setmetatable({}, { __mode = "k" })

  local function dispatch(event, line)
    for i = 1, n do
      local s = active[i]
      if event == "count" then
        if s.count > 0 then
          local acc = s.acc + tick
          if acc >= s.count then s.acc = 0 s.fn(event, line) else s.acc = acc end
        end
      elseif event == "line" then
        if s.line then s.fn(event, line) end
      elseif event == "call" then
        if s.call then s.fn(event, line) end
      elseif s.ret then
        s.fn(event, line)
      end
    end
  end

  local function apply()
    n = 0
    local mask, count = "", huge
    for _, owner in ipairs(order) do
      local s = slots[owner]
      if s then
        n = n + 1
        active[n] = s
        if s.call then mask = mask .. "c" end
        if s.ret then mask = mask .. "r" end
        if s.line then mask = mask .. "l" end
        if s.count > 0 then count = min(count, s.count) end
      end
    end
    for i = n + 1, #active do active[i] = nil end
    tick = count == huge and 0 or count
    if n == 0 then
      rawsethook()
    elseif n == 1 and slots.script then
      local s = slots.script
      rawsethook(s.fn, s.mask, s.count)
    else
      rawsethook(dispatch, mask, tick)
    end
  end

  -- Sets (fn) or clears (nil) the hook of a user; mask as debug.sethook's ("c", "r", "l"), count
  -- the instructions between "count" events (0: none).
  function hooks.set(owner, fn, mask, count)
    if slots[owner] == nil and fn ~= nil then
      local known = false
      for _, o in ipairs(order) do if o == owner then known = true end end
      if not known then order[#order + 1] = owner end
    end
    if fn == nil then
      slots[owner] = nil
    else
      mask, count = mask or "", count or 0
      slots[owner] = { fn = fn, mask = mask, count = count, acc = 0,
                       call = find(mask, "c", 1, true) ~= nil, ret = find(mask, "r", 1, true) ~= nil,
                       line = find(mask, "l", 1, true) ~= nil }
    end
    apply()
  end

  function hooks.get(owner)
    local s = slots[owner]
    if s then return s.fn, s.mask, s.count end
    return nil, "", 0
  end

  -- Marks functions whose upvalues scripts must not read or change (a time limit's state).
  function hooks.hide(f) hidden[f] = true return f end

  debug.sethook = function(a, b, c, ...)
    if type(a) == "thread" then a, b, c = b, c, ... end
    if type(a) ~= "function" then a = nil end
    hooks.set("script", a, b, c)
  end
  debug.gethook = function() return hooks.get("script") end
  debug.getupvalue = function(f, i)
    if hidden[f] then return nil end
    return getupvalue(f, i)
  end
  debug.setupvalue = function(f, i, v)
    if hidden[f] then return nil end
    return setupvalue(f, i, v)
  end
  if upvalueid then
    debug.upvalueid = function(f, i)
      if hidden[f] then error("bad argument #1 to 'upvalueid' (hidden function)", 2) end
      return upvalueid(f, i)
    end
  end
  if upvaluejoin then
    debug.upvaluejoin = function(f1, i1, f2, i2)
      if hidden[f1] or hidden[f2] then error("bad argument to 'upvaluejoin' (hidden function)", 2) end
      return upvaluejoin(f1, i1, f2, i2)
    end
  end

  -- A monotonic clock in seconds: os.clock counts the CPU time of every thread of the process.
  local now = os.clock
  local okFfi, ffi = pcall(require, "ffi")
  if okFfi and ffi.os ~= "Windows" then
    local okDef = pcall(ffi.cdef, "typedef struct { long tv_sec; long tv_nsec; } quill_timespec;" ..
                                  "int clock_gettime(int clk, quill_timespec *tp);")
    if okDef then
      local ts = ffi.new("quill_timespec")
      local monotonic = ffi.os == "OSX" and 6 or 1
      if pcall(ffi.C.clock_gettime, monotonic, ts) then
        now = function() ffi.C.clock_gettime(monotonic, ts) return tonumber(ts.tv_sec) + tonumber(ts.tv_nsec) * 1e-9 end
      end
    end
  end
  hooks.now = now

  -- Runs fn(...) with a time limit: true and its results, or false, the error and whether it was
  -- stopped for time. Past the limit the guard raises an error at every instruction until the
  -- call has unwound, so a pcall inside the call cannot catch its way past it. A single long call
  -- into native code (a pattern match, say) is not interrupted: hooks run between instructions.
  -- Compiled code runs no hooks, so the compiler is off while a limited call runs (turning it on
  -- again from inside is ignored); code compiled before keeps its traces.
  local jitlib = rawget(_G, "jit")
  local jitOn, jitOff, jitStatus = jitlib and jitlib.on, jitlib and jitlib.off, jitlib and jitlib.status
  local limited = 0
  if jitOn then
    jitlib.on = function(...) if limited == 0 then return jitOn(...) end end
    hidden[jitlib.on] = true
  end
  local exempt = {}
  local function pack(...) return select("#", ...), { ... } end
  exempt[pack] = true
  -- An xpcall handler runs where the error was raised, before the stack unwinds; for an error the
  -- guard raised that is inside the hook, where LuaJIT runs no hooks, so a handler that never
  -- returns could not be stopped. While a limited call runs, a Lua handler is therefore skipped
  -- once the guard has tripped, and otherwise runs inside a pcall of its own, which a trip inside
  -- the handler unwinds to.
  local rawxpcall, rawpcall = xpcall, pcall
  local savedXpcall, stopping = nil, false
  local function guardedXpcall(f, handler, ...)
    if type(handler) ~= "function" or getinfo(handler, "S").what == "C" then return rawxpcall(f, handler, ...) end
    return rawxpcall(f, function(e)
      if stopping then return e end
      local ok, r = rawpcall(handler, e)
      if ok then return r end
      return e
    end, ...)
  end
  local function leave(outer, wasOn)
    limited = limited - 1
    if outer then slots.guard = outer apply() else hooks.set("guard", nil) end
    if limited == 0 then
      if rawget(_G, "xpcall") == guardedXpcall then _G.xpcall = savedXpcall end
      if wasOn then jitOn() end
    end
  end
  exempt[leave] = true
  function hooks.runLimited(limit, message, fn, ...)
    local deadline, tripped = now() + limit, false
    local wasOn = jitStatus and jitStatus()
    if wasOn then jitOff() end
    limited = limited + 1
    if limited == 1 then savedXpcall = rawget(_G, "xpcall") _G.xpcall = guardedXpcall end
    local outer = slots.guard
    local function guard()
      local f = getinfo(3, "f")
      if f and exempt[f.func] then return end
      if not tripped then
        if now() <= deadline then return end
        tripped = true
        stopping = true
        hooks.set("guard", guard, "", 1)
      end
      error(message, 0)
    end
    hidden[guard] = true
    hooks.set("guard", guard, "", 1000)
    local count, results = pack(pcall(fn, ...))
    stopping = false
    leave(outer, wasOn)
    if tripped then return false, message, true end
    if not results[1] then return false, results[2], false end
    return unpack(results, 1, count)
  end
  exempt[hooks.runLimited] = true
  exempt[hooks.set] = true
  exempt[apply] = true
  for _, f in ipairs({ dispatch, apply, leave, hooks.set, hooks.get, hooks.hide, hooks.runLimited, pack,
                       debug.sethook, debug.gethook, debug.getupvalue, debug.setupvalue }) do hidden[f] = true end
end

-- The script profiler module, preloaded so that require("ScriptProfiler") finds it; its records
-- outlive the module table so the host can clear them.
R.profile = {}
function R.installProfiler(chunk)
  package.preload["ScriptProfiler"] = function() return chunk(R.profile, hooks) end
end
function R.clearProfile()
  for k in pairs(R.profile) do R.profile[k] = nil end
end

-- Weak cache from object handle to its userdata, so one object keeps one userdata.
R.objects = setmetatable({}, { __mode = "v" })

---------------------------------------------------------------------------------------------
-- Direct calls through LuaJIT's FFI. A direct member is a native function taking and returning
-- only numbers (booleans as int, objects as the userdata's payload pointer, math values as their
-- components). A failure sets the shared flag; the trampoline checks it after the call.
---------------------------------------------------------------------------------------------
local hasFfi, ffi = pcall(require, "ffi")
local flag, takeError

function R.initFfi(flagPtr, take)
  takeError = take
  if hasFfi then flag = ffi.cast("int*", flagPtr) end
end

local function raise()
  flag[0] = 0
  error(takeError(), 2)
end

local function argError(member, n, expected, v)
  error(string.format("bad argument #%d to '%s' (%s expected, got %s)", n, member, expected, type(v)), 2)
end

local function selfError(member, expected, v)
  error(string.format("bad self to '%s' (%s expected, got %s; call methods with ':')", member, expected, type(v)), 2)
end

local fields = { ["2"] = { "x", "y" }, ["3"] = { "x", "y", "z" }, ["4"] = { "x", "y", "z", "w" },
                 q = { "x", "y", "z", "w" }, c = { "r", "g", "b", "a" } }
local metaName = { ["2"] = "Vector2", ["3"] = "Vector3", ["4"] = "Vector4", q = "Quaternion", c = "Color" }

-- shape: parameter kinds, ':', result kind, and optionally ':' and the defaults of the arguments
-- (Lua literals, comma-separated, empty for a required one). Kinds: n number, b boolean, s object
-- (self), 2 3 4 q c math values, v nothing (result only). Falls back to the wrapped native
-- function when the FFI is missing.
function R.ffiWrap(ptr, shape, member, fallback)
  if not hasFfi or not flag then return fallback end
  local params, result, rest = shape:match("^(.-):(.)(.*)$")
  local defaults = {}
  if rest ~= "" then
    for d in (rest:sub(2) .. ","):gmatch("([^,]*),") do defaults[#defaults + 1] = d end
  end
  -- The state's flag words come first (the call marks itself running there and reports a failure).
  local ctypes, args, checks, pass = { "int*" }, {}, {}, { "flag" }
  local argNo = 0
  for i = 1, #params do
    local k = params:sub(i, i)
    local a = "a" .. i
    args[#args + 1] = a
    if k == "s" then
      ctypes[#ctypes + 1] = "void*"
      checks[#checks + 1] = ("do local m = type(%s) == 'userdata' and getmetatable(%s) if not m or m.__quill ~= true then return selfError(M, T, %s) end end"):format(a, a, a)
      pass[#pass + 1] = a
    else
      argNo = argNo + 1
      local default = defaults[argNo]
      -- An optional argument left out takes its default; one given is checked like any other.
      local test = (default and default ~= "") and ("if %s == nil then %s = %s elseif"):format(a, a, default) or "if"
      if k == "n" then
        ctypes[#ctypes + 1] = "double"
        checks[#checks + 1] = ("%s type(%s) ~= 'number' then return argError(M, %d, 'number', %s) end"):format(test, a, argNo, a)
        pass[#pass + 1] = a
      elseif k == "b" then
        ctypes[#ctypes + 1] = "int"
        checks[#checks + 1] = ("%s type(%s) ~= 'boolean' then return argError(M, %d, 'boolean', %s) end"):format(test, a, argNo, a)
        pass[#pass + 1] = ("(%s and 1 or 0)"):format(a)
      else
        checks[#checks + 1] = ("if type(%s) ~= 'table' then return argError(M, %d, '%s', %s) end"):format(a, argNo, metaName[k], a)
        for _, f in ipairs(fields[k]) do
          ctypes[#ctypes + 1] = "double"
          pass[#pass + 1] = ("(%s.%s or 0)"):format(a, f)
        end
      end
    end
  end
  local ret, convert, vectorTail = "double", "r", nil
  if result == "v" then ret, convert = "void", nil
  elseif result == "b" then ret, convert = "int", "r ~= 0"
  elseif result ~= "n" then
    ret = "void"
    ctypes[#ctypes + 1] = "double*"
    pass[#pass + 1] = "out"
    -- A constant-shaped table literal compiles to a template copy; then fill its fields.
    local init, sets = {}, {}
    for j, f in ipairs(fields[result]) do
      init[j] = f .. " = 0"
      sets[j] = ("t.%s = out[%d]"):format(f, j - 1)
    end
    convert = false
    vectorTail = ("local t = { %s } %s return setmetatable(t, VM)"):format(table.concat(init, ", "), table.concat(sets, " "))
  end
  local signature = ret .. "(*)(" .. table.concat(ctypes, ", ") .. ")"
  local call = "f(" .. table.concat(pass, ", ") .. ")"
  local body
  if convert == false then
    body = call .. " if flag[0] ~= 0 then return raise() end " .. vectorTail
  elseif convert == nil then
    body = call .. " if flag[0] ~= 0 then return raise() end"
  else
    body = "local r = " .. call .. " if flag[0] ~= 0 then return raise() end return " .. convert
  end
  local src = "local f, flag, raise, argError, selfError, M, T, out, VM, setmetatable, type, getmetatable = ...\n" ..
    "return function(" .. table.concat(args, ", ") .. ") " .. table.concat(checks, " ") .. " " .. body .. " end"
  local chunk = assert(loadstring(src, "=" .. member))
  local f = ffi.cast(signature, ptr)
  local out = result:match("[234qc]") and ffi.new("double[4]") or nil
  local VM = metaName[result] and values[metaName[result]]
  local owner = member:match("^(.-)%.") or member
  return chunk(f, flag, raise, argError, selfError, member, owner, out, VM, setmetatable, type, getmetatable)
end

---------------------------------------------------------------------------------------------
-- Math values: plain tables with fields and a shared metatable per kind.
---------------------------------------------------------------------------------------------
local sqrt, acos, sin, cos, rad, deg, abs, min, max, atan2, asin =
  math.sqrt, math.acos, math.sin, math.cos, math.rad, math.deg, math.abs, math.min, math.max,
  math.atan2, math.asin
local format = string.format

-- Argument checks of the constructors and operators: a value of the wrong kind is refused where it
-- enters, with the binding's usual message, instead of turning into a value that fails later.
-- Level 4 (past this function, the check and the constructor or metamethod) names the script line
-- that called the constructor or used the operator.
local function badArg(n, member, expected, v)
  error(format("bad argument #%d to '%s' (%s expected, got %s)", n, member, expected, type(v)), 4)
end
local function num(v, default, n, member)
  if v == nil then return default end
  if type(v) ~= "number" then badArg(n, member, "number", v) end
  return v
end
local function scalar(v, n, member)
  if type(v) ~= "number" then badArg(n, member, "number", v) end
end
-- A value of a kind: a table whose named components are numbers (a metatable is not required).
local function kindCheck(kind, a, b, c, d)
  if d then
    return function(v, n, member)
      if type(v) ~= "table" or type(v[a]) ~= "number" or type(v[b]) ~= "number" or type(v[c]) ~= "number"
         or type(v[d]) ~= "number" then badArg(n, member, kind, v) end
    end
  elseif c then
    return function(v, n, member)
      if type(v) ~= "table" or type(v[a]) ~= "number" or type(v[b]) ~= "number" or type(v[c]) ~= "number" then
        badArg(n, member, kind, v)
      end
    end
  end
  return function(v, n, member)
    if type(v) ~= "table" or type(v[a]) ~= "number" or type(v[b]) ~= "number" then badArg(n, member, kind, v) end
  end
end
local isV2, isV3 = kindCheck("Vector2", "x", "y"), kindCheck("Vector3", "x", "y", "z")
local isV4, isQ = kindCheck("Vector4", "x", "y", "z", "w"), kindCheck("Quaternion", "x", "y", "z", "w")
local isC = kindCheck("Color", "r", "g", "b", "a")
-- The arithmetic metamethods of a kind, with both operands checked.
local function binary(check, name, op, make)
  local member = name .. "." .. op
  return function(a, b)
    check(a, 1, member)
    check(b, 2, member)
    return make(a, b)
  end
end
local function scaled(check, name, make)
  local member = name .. ".__mul"
  return function(a, b)
    if type(a) == "number" then check(b, 2, member) return make(b, a) end
    if type(b) == "number" then check(a, 1, member) return make(a, b) end
    check(a, 1, member)
    check(b, 2, member)
    return make(a, b)
  end
end


local function valueKind(name)
  local class = {}
  local mt = { __index = class, __name = name }
  class.__meta = mt
  values[name] = mt
  setmetatable(class, { __call = function(c, ...) return c.New(...) end })
  _G[name] = class
  return class, mt
end

-- Vector2
local V2, V2mt = valueKind("Vector2")
local function v2(x, y) return setmetatable({ x = x, y = y }, V2mt) end
function V2.New(x, y) return v2(num(x, 0, 1, "Vector2.New"), num(y, 0, 2, "Vector2.New")) end
function V2.Zero() return v2(0, 0) end
function V2.One() return v2(1, 1) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function V2.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
function V2.Normalize(a) local m = V2.Magnitude(a) if m > 1e-5 then return v2(a.x / m, a.y / m) end return v2(0, 0) end
function V2.Distance(a, b) local x, y = a.x - b.x, a.y - b.y return sqrt(x * x + y * y) end
function V2.Lerp(a, b, t) t = min(max(t, 0), 1) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V2.Clone(a) return v2(a.x, a.y) end
function V2.Set(a, x, y) a.x, a.y = x, y return a end
V2mt.__add = binary(isV2, "Vector2", "__add", function(a, b) return v2(a.x + b.x, a.y + b.y) end)
V2mt.__sub = binary(isV2, "Vector2", "__sub", function(a, b) return v2(a.x - b.x, a.y - b.y) end)
V2mt.__mul = scaled(isV2, "Vector2", function(a, b)
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end)
V2mt.__div = function(a, d) isV2(a, 1, "Vector2.__div") scalar(d, 2, "Vector2.__div") return v2(a.x / d, a.y / d) end
V2mt.__unm = function(a) isV2(a, 1, "Vector2.__unm") return v2(-a.x, -a.y) end
V2mt.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2mt.__tostring = function(a) return format("(%g, %g)", a.x, a.y) end

-- Vector3
local V3, V3mt = valueKind("Vector3")
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3mt) end
function V3.New(x, y, z)
  return v3(num(x, 0, 1, "Vector3.New"), num(y, 0, 2, "Vector3.New"), num(z, 0, 3, "Vector3.New"))
end
function V3.Zero() return v3(0, 0, 0) end
function V3.One() return v3(1, 1, 1) end
function V3.Up() return v3(0, 1, 0) end
function V3.Right() return v3(1, 0, 0) end
function V3.Forward() return v3(0, 0, 1) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function V3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function V3.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y + a.z * a.z)
  if m > 1e-5 then return v3(a.x / m, a.y / m, a.z / m) end
  return v3(0, 0, 0)
end
function V3.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(x * x + y * y + z * z) end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.Angle(a, b)
  local d = sqrt(V3.SqrMagnitude(a) * V3.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return deg(acos(min(max(V3.Dot(a, b) / d, -1), 1)))
end
function V3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3.Clone(a) return v3(a.x, a.y, a.z) end
function V3.Set(a, x, y, z) a.x, a.y, a.z = x, y, z return a end
V3mt.__add = binary(isV3, "Vector3", "__add", function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end)
V3mt.__sub = binary(isV3, "Vector3", "__sub", function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end)
V3mt.__mul = scaled(isV3, "Vector3", function(a, b)
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end)
V3mt.__div = function(a, d) isV3(a, 1, "Vector3.__div") scalar(d, 2, "Vector3.__div") return v3(a.x / d, a.y / d, a.z / d) end
V3mt.__unm = function(a) isV3(a, 1, "Vector3.__unm") return v3(-a.x, -a.y, -a.z) end
V3mt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3mt.__tostring = function(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end

-- Vector4
local V4, V4mt = valueKind("Vector4")
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, V4mt) end
function V4.New(x, y, z, w)
  local m = "Vector4.New"
  return v4(num(x, 0, 1, m), num(y, 0, 2, m), num(z, 0, 3, m), num(w, 0, 4, m))
end
function V4.Zero() return v4(0, 0, 0, 0) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V4.Magnitude(a) return sqrt(V4.Dot(a, a)) end
function V4.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
function V4.Clone(a) return v4(a.x, a.y, a.z, a.w) end
V4mt.__add = binary(isV4, "Vector4", "__add", function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end)
V4mt.__sub = binary(isV4, "Vector4", "__sub", function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end)
V4mt.__mul = scaled(isV4, "Vector4", function(a, b)
  if type(b) == "number" then return v4(a.x * b, a.y * b, a.z * b, a.w * b) end
  return v4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end)
V4mt.__div = function(a, d)
  isV4(a, 1, "Vector4.__div") scalar(d, 2, "Vector4.__div")
  return v4(a.x / d, a.y / d, a.z / d, a.w / d)
end
V4mt.__unm = function(a) isV4(a, 1, "Vector4.__unm") return v4(-a.x, -a.y, -a.z, -a.w) end
V4mt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4mt.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

-- Quaternion (x, y, z, w); Euler angles in degrees, applied roll (Z), then pitch (X), then yaw (Y).
local Q, Qmt = valueKind("Quaternion")
local function q(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Qmt) end
function Q.New(x, y, z, w)
  local m = "Quaternion.New"
  return q(num(x, 0, 1, m), num(y, 0, 2, m), num(z, 0, 3, m), num(w, 1, 4, m))
end
function Q.Identity() return q(0, 0, 0, 1) end
function Q.AngleAxis(angle, axis)
  scalar(angle, 1, "Quaternion.AngleAxis")
  isV3(axis, 2, "Quaternion.AngleAxis")
  local n = V3.Normalize(axis)
  local h = rad(angle) * 0.5
  local s = sin(h)
  return q(n.x * s, n.y * s, n.z * s, cos(h))
end
local function qmul(a, b)
  return q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
           a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
           a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
           a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Q.Euler(x, y, z)
  if type(x) == "table" then
    isV3(x, 1, "Quaternion.Euler")
    x, y, z = x.x, x.y, x.z
  else
    scalar(x, 1, "Quaternion.Euler") scalar(y, 2, "Quaternion.Euler") scalar(z, 3, "Quaternion.Euler")
  end
  local qx = Q.AngleAxis(x, v3(1, 0, 0))
  local qy = Q.AngleAxis(y, v3(0, 1, 0))
  local qz = Q.AngleAxis(z, v3(0, 0, 1))
  return qmul(qmul(qy, qx), qz)
end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q.Inverse(a)
  local n = Q.Dot(a, a)
  if n < 1e-15 then return q(0, 0, 0, 1) end
  return q(-a.x / n, -a.y / n, -a.z / n, a.w / n)
end
function Q.Normalize(a)
  local m = sqrt(Q.Dot(a, a))
  if m < 1e-15 then return q(0, 0, 0, 1) end
  return q(a.x / m, a.y / m, a.z / m, a.w / m)
end
function Q.Angle(a, b)
  local d = min(abs(Q.Dot(a, b)), 1)
  return deg(2 * acos(d))
end
function Q.Clone(a) return q(a.x, a.y, a.z, a.w) end
local function rotate(r, v)
  local x, y, z = r.x * 2, r.y * 2, r.z * 2
  local xx, yy, zz = r.x * x, r.y * y, r.z * z
  local xy, xz, yz = r.x * y, r.x * z, r.y * z
  local wx, wy, wz = r.w * x, r.w * y, r.w * z
  return v3((1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z)
end
Qmt.__mul = function(a, b)
  isQ(a, 1, "Quaternion.__mul")
  if getmetatable(b) == V3mt then isV3(b, 2, "Quaternion.__mul") return rotate(a, b) end
  isQ(b, 2, "Quaternion.__mul")
  return qmul(a, b)
end
Qmt.__unm = function(a) isQ(a, 1, "Quaternion.__unm") return q(-a.x, -a.y, -a.z, -a.w) end
Qmt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Qmt.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

-- Color (r, g, b, a), components 0..1
local C, Cmt = valueKind("Color")
local function col(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, Cmt) end
function C.New(r, g, b, a)
  local m = "Color.New"
  return col(num(r, 0, 1, m), num(g, 0, 2, m), num(b, 0, 3, m), num(a, 1, 4, m))
end
function C.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return col(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
function C.Clone(a) return col(a.r, a.g, a.b, a.a) end
Cmt.__add = binary(isC, "Color", "__add", function(a, b) return col(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end)
Cmt.__sub = binary(isC, "Color", "__sub", function(a, b) return col(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end)
Cmt.__mul = scaled(isC, "Color", function(a, b)
  if type(b) == "number" then return col(a.r * b, a.g * b, a.b * b, a.a * b) end
  return col(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end)
Cmt.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
Cmt.__tostring = function(a) return format("RGBA(%g, %g, %g, %g)", a.r, a.g, a.b, a.a) end

return R
