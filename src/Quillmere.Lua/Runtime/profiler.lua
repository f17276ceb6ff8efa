-- The script profiler: self and total time per function while started, from the call and return
-- events of the state's shared hook. Every moment between start and stop is charged to exactly one
-- row, the function running then (or "(outside scripts)" when no script runs), so the self times
-- add up to the time profiled. Total time counts a function once while it is on the stack, however
-- deeply it recurses. Tail calls and frames an error unwinds send no return event: a call event
-- first closes every frame above its caller. The JIT is off while it runs (compiled code calls no
-- hooks), so the figures are those of interpreted code.
-- require("ScriptProfiler") gives the module; start(self) and stop(self) switch it on and off,
-- report(self) gives the table as text and export(self, path) writes the calls in speedscope's
-- file format.
local records, hooks = ...
local getinfo, running = debug.getinfo, coroutine.running
local format, sort, concat = string.format, table.sort, table.concat
local now = hooks.now

local P = { records = records }

-- Calls kept for the export; past this many events only the table is kept.
local MAX_EVENTS = 2000000

local OUTSIDE = "(outside scripts)"
local stacks, current, last, startedAt, stoppedAt
local keys = setmetatable({}, { __mode = "k" })
local onStack = {}
local frames, frameIndex, events, eventCount, truncated

local function describe(f)
  local k = keys[f]
  if k then return k end
  local info = getinfo(f, "S")
  local name
  if info.what == "C" then
    name = "[C] " .. tostring(f):gsub("^builtin: ", ""):gsub("^function: ", "")
  else
    name = format("%s:%d", info.short_src or "?", info.linedefined or 0)
  end
  k = { key = name, source = info.short_src, line = info.linedefined }
  keys[f] = k
  return k
end

local function record(k, label)
  local r = records[k]
  if r == nil then
    r = { calls = 0, self = 0, total = 0, name = label }
    records[k] = r
  end
  return r
end

local function stackOf(co)
  local s = stacks[co or "main"]
  if s == nil then
    s = { n = 0, id = #stacks.ids + 1, events = {}, thread = co }
    stacks[co or "main"] = s
    stacks.ids[s.id] = s
  end
  return s
end

local function event(s, kind, frame, t)
  if eventCount >= MAX_EVENTS then truncated = true return end
  eventCount = eventCount + 1
  local e = s.events
  e[#e + 1] = { kind, frame, t - startedAt }
end

-- Charges the time since the last event to what was running.
local function charge(t)
  local s = current
  local r = s.n > 0 and s[s.n].r or record(OUTSIDE, OUTSIDE)
  r.self = r.self + (t - last)
  last = t
end

local function pop(s, t)
  local fr = s[s.n]
  s[s.n] = nil
  s.n = s.n - 1
  local k = fr.k
  local active = onStack[k]
  if active == 1 then fr.r.total = fr.r.total + (t - fr.start) end
  onStack[k] = active - 1
  event(s, "C", fr.frame, t)
end

local function frameOf(k, name)
  local i = frameIndex[k]
  if i == nil then
    i = #frames
    frames[i + 1] = { name = name, file = k.source, line = k.line }
    frameIndex[k] = i
  end
  return i
end

local function hook(ev)
  local t = now()
  charge(t)
  local s = stackOf(running())
  current = s
  local info = getinfo(3, "fn")
  if info == nil then return end
  if ev == "call" then
    -- Close the frames above the caller: a tail call replaced them, or an error unwound them.
    local caller = getinfo(4, "f")
    caller = caller and caller.func
    if caller and s.n > 0 and s[s.n].func ~= caller then
      local i = s.n - 1
      while i > 0 and s[i].func ~= caller do i = i - 1 end
      if i > 0 then while s.n > i do pop(s, t) end end
    end
    local k = describe(info.func)
    local name = (info.name and (info.name .. " ") or "") .. k.key
    local r = record(k.key, name)
    r.calls = r.calls + 1
    onStack[k.key] = (onStack[k.key] or 0) + 1
    s.n = s.n + 1
    local frame = frameOf(k, name)
    s[s.n] = { func = info.func, k = k.key, r = r, start = t, frame = frame }
    event(s, "O", frame, t)
  else
    local f = info.func
    local i = s.n
    while i > 0 and s[i].func ~= f do i = i - 1 end
    if i > 0 then while s.n >= i do pop(s, t) end end
  end
end

-- Compiled code runs no hooks: the JIT is off (and its traces flushed) while the profiler runs.
local jitlib = rawget(_G, "jit")
local jitWasOn = false

function P.start(self)
  if jitlib and (not startedAt or stoppedAt) then
    jitWasOn = jitlib and jitlib.status() or false
    if jitWasOn then jitlib.off() jitlib.flush() end
  end
  stacks = { ids = {} }
  frames, frameIndex, eventCount, truncated = {}, setmetatable({}, { __mode = "k" }), 0, false
  for k in pairs(onStack) do onStack[k] = nil end
  startedAt = now()
  last = startedAt
  stoppedAt = nil
  current = stackOf(running())
  record(OUTSIDE, OUTSIDE)
  hooks.set("profiler", hook, "cr", 0)
end

-- Closes the open frames at the stop, so each total covers the whole time profiled.
local function finish()
  if stoppedAt or not startedAt then return end
  hooks.set("profiler", nil)
  stoppedAt = now()
  if jitWasOn then jitlib.on() jitWasOn = false end
  charge(stoppedAt)
  for _, s in ipairs(stacks.ids) do
    while s.n > 0 do pop(s, stoppedAt) end
  end
end

function P.stop(self)
  finish()
  -- The next require loads the module afresh.
  package.loaded["ScriptProfiler"] = nil
end

-- Seconds profiled so far (to the stop, once stopped).
function P.elapsed(self)
  if not startedAt then return 0 end
  return (stoppedAt or now()) - startedAt
end

-- The rows, most self time first: { name, calls, self, total }.
function P.rows(self)
  if startedAt and not stoppedAt then charge(now()) end
  local rows = {}
  for _, r in pairs(records) do
    if r.calls > 0 or r.self > 0 then rows[#rows + 1] = { r.name, r.calls, r.self, r.total } end
  end
  sort(rows, function(a, b) if a[3] ~= b[3] then return a[3] > b[3] end return a[1] < b[1] end)
  return rows
end

-- The table as text: a line per function, "calls self total function", most self time first.
function P.report(self)
  local out = {}
  for i, row in ipairs(P.rows(self)) do
    out[i] = format("%8d %9.4f %9.4f  %s", row[2], row[3], row[4], row[1])
  end
  return concat(out, "\n")
end

local function jsonString(s)
  return '"' .. s:gsub('[%c"\\]', function(c)
    if c == '"' then return '\\"' elseif c == "\\" then return "\\\\" end
    return format("\\u%04x", c:byte())
  end) .. '"'
end

-- Writes the calls as a speedscope file ("evented" profiles, one per script thread). True, or nil
-- and the error.
function P.export(self, path)
  if not startedAt then return nil, "the profiler has not run" end
  local endAt = (stoppedAt or now()) - startedAt
  local file, err = io.open(path, "w")
  if not file then return nil, err end
  local out = {}
  out[#out + 1] = '{"$schema":"https://www.speedscope.app/file-format-schema.json","exporter":"Quillmere",'
  out[#out + 1] = '"name":"Lua scripts","activeProfileIndex":0,"shared":{"frames":['
  for i, f in ipairs(frames) do
    out[#out + 1] = (i > 1 and "," or "") .. format('{"name":%s,"file":%s,"line":%d}', jsonString(f.name),
      jsonString(f.file or "?"), f.line or 0)
  end
  out[#out + 1] = ']},"profiles":['
  for i, s in ipairs(stacks.ids) do
    local name = s.thread and ("script thread " .. (i - 1)) or "main"
    out[#out + 1] = (i > 1 and "," or "") ..
      format('{"type":"evented","name":%s,"unit":"seconds","startValue":0,"endValue":%.9f,"events":[', jsonString(name), endAt)
    -- Frames still open are closed at the end.
    local open, depth = {}, 0
    for j, e in ipairs(s.events) do
      out[#out + 1] = (j > 1 and "," or "") .. format('{"type":"%s","frame":%d,"at":%.9f}', e[1], e[2], e[3])
      if e[1] == "O" then depth = depth + 1 open[depth] = e[2] else open[depth] = nil depth = depth - 1 end
    end
    for d = depth, 1, -1 do
      out[#out + 1] = ((#s.events > 0 or d < depth) and "," or "") .. format('{"type":"C","frame":%d,"at":%.9f}', open[d], endAt)
    end
    out[#out + 1] = "]}"
  end
  out[#out + 1] = "]}"
  local ok, werr = file:write(concat(out))
  file:close()
  if not ok then return nil, werr end
  return true, truncated and "only the first " .. MAX_EVENTS .. " calls were kept" or nil
end

return P
