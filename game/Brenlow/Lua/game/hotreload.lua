-- Lets a module of the sample game live through a hot reload of its file (desktop development
-- runs reload a changed module in place and call its OnReload with the previous fields).
local HotReload = {}

--- The state table of the version of moduleName that is loaded now, or fresh on the first load.
--- The table is kept on the module as _state, where the next version finds it.
function HotReload.KeepState(moduleName, M, fresh)
    local loaded = package.loaded[moduleName]
    local state = type(loaded) == "table" and rawget(loaded, "_state") or fresh
    M._state = state
    return state
end

--- Moves a listener of a script event (UpdateBeat...) from the previous version's function to the new one.
function HotReload.MoveListener(event, previousFn, newFn)
    if previousFn ~= nil and previousFn ~= newFn and event:Remove(previousFn) then event:Add(newFn) end
end

return HotReload
