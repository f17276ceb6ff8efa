-- The field's regions: each trigger area of the level is a region with a name for the HUD and its
-- music. Areas lie inside each other (the pond and the boss arena inside the meadow); the region
-- the player is in is the last one entered and not yet left.

local Lang = require("game.lang")

local Regions = {}

-- Each region's name is a text of the language in use.
local REGIONS = {
    [101] = { name = "region_meadow", music = "bgm/field" },
    [103] = { name = "region_pond", music = "bgm/field" },
    [102] = { name = "region_den", music = "bgm/boss" },
}
local OUTSIDE = 101

local state = { inside = {}, onName = nil, playing = nil }

local function current()
    return REGIONS[state.inside[#state.inside] or OUTSIDE]
end

local function show()
    local region = current()
    if state.onName ~= nil then state.onName(Lang.T(region.name)) end
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil and state.playing ~= region.music then
        state.playing = region.music
        sound:PlayBGM(region.music, true)
    end
end

--- A trigger area entered or left (the camera rig passes them on).
function Regions.OnArea(id, entered)
    if REGIONS[id] == nil then return end
    for i = #state.inside, 1, -1 do
        if state.inside[i] == id then table.remove(state.inside, i) end
    end
    if entered then table.insert(state.inside, id) end
    show()
end

--- Starts in the meadow; onName(text) names the region on the HUD.
function Regions.Attach(onName)
    state.inside, state.onName, state.playing = {}, onName, nil
    Lang.OnChange(show)
    show()
end

--- The name of the region the player is in.
function Regions.Current() return Lang.T(current().name) end

return Regions
