-- The way into the field: the look the player picked and the scene load. The field's modules
-- read the look once the scene is in (Hero loads the player's character from it).

local Level = {}

--- The look a run without a pick plays: the first hero.
Level.DEFAULT_LOOK = { model = "hero", bundle = "model/hero" }

local state = { look = Level.DEFAULT_LOOK, onEntered = nil }

local function waitForField()
    local scene = SceneLoader.ActiveScene
    if scene == nil or scene.Name ~= GAME_SCENE then return end
    UpdateBeat:Remove(waitForField)
    local onEntered = state.onEntered
    state.onEntered = nil
    if onEntered ~= nil then onEntered(state.look) end
end

--- Loads the field for a look ({ model = NAME, bundle = BUNDLE }); onEntered(look), if given,
--- is called once the field scene is in.
function Level.Enter(look, onEntered)
    state.look = look or Level.DEFAULT_LOOK
    state.onEntered = onEntered
    Util.Log("Level: entering the field as " .. state.look.model)
    UpdateBeat:Remove(waitForField)
    if onEntered ~= nil then UpdateBeat:Add(waitForField) end
    SceneLoader.Load(GAME_SCENE)
end

--- The look the field is played with.
function Level.Look() return state.look end

return Level
