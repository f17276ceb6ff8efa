--- textkit: small string helpers.
-- A fixture shaped like the pure-Lua libraries people bring: one module file, a submodule in a
-- folder of the same name, and a data file found next to the module through its own chunk name.
local textkit = { _VERSION = "textkit 0.3.1" }

-- The folder this file is in, from its chunk name ("@/path/to/textkit.lua").
local here = debug.getinfo(1, "S").source:match("^@(.*[/\\])") or "./"

function textkit.split(s, sep)
  sep = sep or ","
  local out = {}
  for piece in (s .. sep):gmatch("(.-)" .. sep:gsub("%p", "%%%0")) do out[#out + 1] = piece end
  return out
end

function textkit.trim(s)
  return (s:gsub("^%s+", ""):gsub("%s+$", ""))
end

function textkit.template(s, values)
  return (s:gsub("%${(%w+)}", function(k)
    local v = values[k]
    if v == nil then error("no value for '" .. k .. "'", 3) end
    return tostring(v)
  end))
end

local stopwords
function textkit.isStopword(word)
  if not stopwords then
    stopwords = {}
    local f = assert(io.open(here .. "textkit/stopwords.txt", "r"))
    for line in f:lines() do stopwords[line] = true end
    f:close()
  end
  return stopwords[word:lower()] == true
end

textkit.wrap = require("textkit.wrap")

return textkit
