-- textkit's own test suite: a tiny TAP-style runner, as small libraries carry.
-- Usage: luajit checks/run.lua [REPORT]   (the report is also printed)
local textkit = require("textkit")

local report = {}
local function say(line) report[#report + 1] = line print(line) end

-- Paths differ between machines: keep the file's name only.
local function tidy(s)
  return (tostring(s):gsub("[^%s'\"]*/([%w_]+%.lua)", "%1"))
end

local n, failed = 0, 0
local function it(name, fn)
  n = n + 1
  local ok, err = pcall(fn)
  if ok then say("ok " .. n .. " - " .. name)
  else
    failed = failed + 1
    say("not ok " .. n .. " - " .. name)
    say("# " .. tidy(err))
  end
end
local function eq(a, b)
  if a ~= b then error("expected " .. tostring(b) .. ", got " .. tostring(a), 2) end
end

it("splits on a separator", function()
  local parts = textkit.split("a,b,,c")
  eq(#parts, 4) eq(parts[3], "") eq(parts[4], "c")
  eq(#textkit.split("x.y", "."), 2)
end)
it("trims", function() eq(textkit.trim("  hi there \t"), "hi there") end)
it("fills a template", function() eq(textkit.template("hello ${who}", { who = "world" }), "hello world") end)
it("names the caller when a template value is missing", function()
  local ok, err = pcall(function() return textkit.template("${nope}", {}) end)
  eq(ok, false)
  say("# " .. tidy(err))
end)
it("wraps words", function()
  local lines = textkit.wrap("the quick brown fox jumps over the lazy dog", 10)
  eq(#lines, 5) eq(lines[1], "the quick") eq(lines[5], "dog")
end)
it("reads its stop words from the file next to it", function()
  eq(textkit.isStopword("The"), true) eq(textkit.isStopword("fox"), false)
end)
it("a failing check reports the check's line", function() eq(textkit.trim(" a "), "b") end)
it("a syntax error in a required module names the file", function()
  local ok, err = pcall(require, "checks.broken")
  eq(ok, false)
  say("# " .. tidy(err):gsub("\n", " | "))
end)
it("a missing module is not found", function()
  local ok, err = pcall(require, "textkit.nothing_here")
  eq(ok, false)
  say("# " .. tostring(err):match("^[^\n]*"))
end)
it("a traceback starts where the error was raised", function()
  local _, tb = xpcall(function() textkit.wrap("x", -1) end, debug.traceback)
  local lines = {}
  for line in tostring(tb):gmatch("[^\n]+") do lines[#lines + 1] = tidy(line) end
  for i = 1, 4 do say("# " .. (lines[i] or "")) end
end)
it("gets the command line's arguments", function()
  eq(type(arg), "table")
  say("# " .. #arg .. " argument(s), the last " .. tostring(arg[#arg]):match("[^/]*$"))
end)
it("uses LuaSocket's Lua modules", function()
  local socket = require("socket")
  local url = require("socket.url")
  local ltn12 = require("ltn12")
  local mime = require("mime")
  eq(type(socket.gettime()), "number")
  eq(url.parse("http://example.org:8080/a/b?c=d").port, "8080")
  local out = {}
  ltn12.pump.all(ltn12.source.string("hello"), (ltn12.sink.table(out)))
  eq(table.concat(out), "hello")
  eq((mime.b64("hi")), "aGk=")
  eq(type(require("socket.http").request), "function")
end)

say("1.." .. n)
say("# " .. (n - failed) .. " passed, " .. failed .. " failed")

if arg and arg[1] then
  local f = assert(io.open(arg[1], "w"))
  f:write(table.concat(report, "\n"), "\n")
  f:close()
end
return failed
