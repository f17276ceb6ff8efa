-- Start-up script of the binding layer: the frame events and script threads.
local report, wait, cancel = ...
local xpcall, traceback, setmetatable, type, tostring = xpcall, debug.traceback, setmetatable, type, tostring
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status

-- A script event: handlers (a function, or a method with its object) run in the order added.
-- Adding or removing during a dispatch takes effect from the next dispatch; an error in one
-- handler is reported with its traceback and the others still run.
local ScriptEvent = {}
ScriptEvent.__index = ScriptEvent

-- Every event made, so that hot reload can re-bind their handlers (ScriptEvent.Rebind).
local events = setmetatable({}, { __mode = "k" })

function ScriptEvent.New(name)
  local e = setmetatable({ name = name, handlers = {}, count = 0 }, ScriptEvent)
  events[e] = true
  return e
end

-- Hot reload: every handler that is an old version of a reloaded function (a key of map) becomes
-- its new version (map's value), and a handler the new version added again is kept once.
function ScriptEvent.Rebind(map)
  local fresh = {}
  for _, f in pairs(map) do fresh[f] = true end
  local NONE = {}
  for e in pairs(events) do
    local list, n, seen, changed = {}, 0, {}, false
    for i = 1, e.count do
      local h = e.handlers[i]
      local fn = map[h.fn] or h.fn
      local keep = true
      if fresh[fn] then
        local byObj = seen[fn] or {}
        seen[fn] = byObj
        local o = h.obj == nil and NONE or h.obj
        if byObj[o] then keep = false else byObj[o] = true end
      end
      if keep then
        n = n + 1
        list[n] = fn == h.fn and h or { fn = fn, obj = h.obj }
      end
      if fn ~= h.fn or not keep then changed = true end
    end
    if changed then e.handlers, e.count = list, n end
  end
end

function ScriptEvent:Add(fn, obj)
  if type(fn) ~= "function" then error("bad argument #1 to '" .. self.name .. ":Add' (function expected, got " .. type(fn) .. ")", 2) end
  local list = {}
  for i = 1, self.count do list[i] = self.handlers[i] end
  self.count = self.count + 1
  list[self.count] = { fn = fn, obj = obj }
  self.handlers = list
end

function ScriptEvent:Remove(fn, obj)
  local list, n = {}, 0
  local removed = false
  for i = 1, self.count do
    local h = self.handlers[i]
    if not removed and h.fn == fn and h.obj == obj then
      removed = true
    else
      n = n + 1
      list[n] = h
    end
  end
  self.handlers, self.count = list, n
  return removed
end

function ScriptEvent:Clear()
  self.handlers, self.count = {}, 0
end

function ScriptEvent:Count() return self.count end

local registry = debug.getregistry()
-- The traceback from the handler that raised, without the frames of this file and its xpcall.
local function handlerError(e)
  local observe = registry["quillmere.errors"] -- see runtime.lua
  if observe ~= nil then observe(e) end
  local text = traceback(tostring(e), 2):gsub("\n\tquillmere%.[%w_.]+:%d+: in [^\n]*", "")
  return (text:gsub("\n\t%[C%]: in function 'xpcall'$", ""))
end

function ScriptEvent:Fire(a, b)
  local list, n = self.handlers, self.count
  for i = 1, n do
    local h = list[i]
    local ok, err
    if h.obj ~= nil then ok, err = xpcall(h.fn, handlerError, h.obj, a, b)
    else ok, err = xpcall(h.fn, handlerError, a, b) end
    if not ok then report(self.name .. ": " .. err) end
  end
end

ScriptEvent.__call = ScriptEvent.Fire
_G.ScriptEvent = ScriptEvent
_G.UpdateBeat = ScriptEvent.New("UpdateBeat")
_G.LateUpdateBeat = ScriptEvent.New("LateUpdateBeat")
_G.FixedUpdateBeat = ScriptEvent.New("FixedUpdateBeat")

-- Script threads: coroutines that wait for the host component to resume them. A thread that
-- yields other than through a wait would never be resumed, so that is reported; a thread stopped
-- from inside itself stops at its next wait.
local ScriptThread = {}
local names = setmetatable({}, { __mode = "k" })   -- thread -> where its function was defined
local stopped = setmetatable({}, { __mode = "k" }) -- threads stopped while running
local waited                                       -- the thread that yielded through a wait

local function resumeThread(co, ...)
  waited = nil
  local ok, err = resume(co, ...)
  if not ok then
    report("script thread: " .. traceback(co, tostring(err)))
  elseif waited ~= co and not stopped[co] and status(co) == "suspended" then
    report("script thread started at " .. (names[co] or tostring(co)) .. " yielded outside ScriptThread.Wait*; "
      .. "nothing will resume it (a bare coroutine.yield() in a script thread?)")
  end
end

function ScriptThread.Start(fn, ...)
  local co = create(fn)
  local info = debug.getinfo(fn, "S")
  names[co] = info.short_src .. ":" .. tostring(info.linedefined)
  resumeThread(co, ...)
  return co
end

local function waitFor(kind, value, name)
  local co = running()
  if co == nil then error("'ScriptThread." .. name .. "' must be called from a script thread", 3) end
  waited = co
  if stopped[co] then return yield() end -- never resumed
  wait(co, kind, value)
  return yield()
end

function ScriptThread.WaitSeconds(seconds)
  if type(seconds) ~= "number" then error("bad argument #1 to 'ScriptThread.WaitSeconds' (number expected, got " .. type(seconds) .. ")", 2) end
  return waitFor(1, seconds, "WaitSeconds")
end
function ScriptThread.WaitFrame() return waitFor(0, 0, "WaitFrame") end
function ScriptThread.WaitFixedStep() return waitFor(2, 0, "WaitFixedStep") end
function ScriptThread.WaitEndOfFrame() return waitFor(3, 0, "WaitEndOfFrame") end
function ScriptThread.WaitOperation(op)
  if op == nil then error("bad argument #1 to 'ScriptThread.WaitOperation' (operation expected, got nil)", 2) end
  return waitFor(5, op, "WaitOperation")
end

-- Cancels the thread's pending wait; the thread is never resumed. Called from inside the
-- thread itself, it takes effect at the thread's next wait.
function ScriptThread.Stop(co)
  if co == nil then return end
  if co == running() then stopped[co] = true end
  cancel(co)
end

function ScriptThread.IsDone(co) return status(co) == "dead" end

_G.ScriptThread = ScriptThread
return resumeThread
