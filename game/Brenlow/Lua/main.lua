-- Entry script of the sample game. The shell runs this file once the resources are ready, then
-- calls Main; OnLevelWasLoaded follows every scene load and OnApplicationQuit the orderly end.

function Main()
    local luaManager = LuaHelper.GetLuaManager()
    if luaManager ~= nil then
        luaManager:SetActiveSplash(false)
    end
    Util.Log("Brenlow started")
end

function OnLevelWasLoaded(level)
    Util.Log("Brenlow level loaded: " .. tostring(level))
end

function OnApplicationQuit()
    Util.Log("Brenlow quits")
end
