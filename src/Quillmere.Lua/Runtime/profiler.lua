-- The script profiler: counts calls and time per function while started.
-- require("ScriptProfiler") gives the module; start(self) and stop(self) switch the hook on and off.
local records = ...
local sethook, getinfo, clock = debug.sethook, debug.getinfo, os.clock
local format, sort = string.format, table.sort

local P = { records = records }
local stack = {}
local depth = 0

local function key(info)
  return format("%s:%d %s", info.short_src or "?", info.linedefined or 0, info.name or "?")
end

local function hook(event)
  if event == "call" then
    local info = getinfo(2, "Sn")
    if info == nil then return end
    depth = depth + 1
    stack[depth] = { key(info), clock() }
  elseif depth > 0 then
    local top = stack[depth]
    stack[depth] = nil
    depth = depth - 1
    local r = records[top[1]]
    if r == nil then r = { calls = 0, time = 0 } records[top[1]] = r end
    r.calls = r.calls + 1
    r.time = r.time + (clock() - top[2])
  end
end

function P.start(self)
  depth = 0
  sethook(hook, "cr")
end

function P.stop(self)
  sethook()
  depth = 0
  -- The next require loads the module afresh.
  package.loaded["ScriptProfiler"] = nil
end

-- Records as text, most time first.
function P.report(self)
  local rows = {}
  for k, r in pairs(records) do rows[#rows + 1] = { k, r.calls, r.time } end
  sort(rows, function(a, b) return a[3] > b[3] end)
  local out = {}
  for i, row in ipairs(rows) do out[i] = format("%8d %10.4f  %s", row[2], row[3], row[1]) end
  return table.concat(out, "\n")
end

return P
