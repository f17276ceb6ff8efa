-- The plug-in scripts' log: the engine log through NorvLuaUtil, or print while it is not bound.

local Log = {}

local function write(level, text)
    local util = rawget(_G, "NorvLuaUtil")
    if util ~= nil then
        if level == "error" then
            util.LogError(text)
        elseif level == "warning" then
            util.LogWarning(text)
        else
            util.Log(text)
        end
    else
        print("[" .. level .. "] " .. text)
    end
end

function Log.info(text) write("info", text) end
function Log.warning(text) write("warning", text) end
function Log.error(text) write("error", text) end

return Log
