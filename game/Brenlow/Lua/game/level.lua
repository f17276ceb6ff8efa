-- Entering the field: its scene bundle is loaded through the bundle manager, then its scene by
-- name. The look is the hero the player picked ({ model, bundle }); the field's modules read it
-- once the scene is in.

local Level = {}

Level.SCENE = "Field"
Level.BUNDLE = "level/field"
Level.DEFAULT_LOOK = { model = "hero", bundle = "model/hero" }

local state = { look = Level.DEFAULT_LOOK, onEntered = nil, entering = false }

--- Loads the field and enters it with a hero look ({ model = NAME, bundle = BUNDLE }); onEntered(look),
--- if given, runs once the field's play has started.
function Level.Enter(look, onEntered)
    state.look = look or Level.DEFAULT_LOOK
    state.onEntered = onEntered
    state.entering = true
    Util.Log("Level: entering " .. Level.SCENE .. " as " .. tostring(state.look.model))
    LuaHelper.GetResManager():LoadSceneRes(Level.BUNDLE, Level.SCENE, function()
        SceneLoader.Load(Level.SCENE)
    end)
end

--- Whether the active scene is the field.
function Level.IsField()
    local scene = SceneLoader.ActiveScene
    return scene ~= nil and scene.Name == Level.SCENE
end

--- The look the player entered with.
function Level.Look() return state.look end

--- Called by the game once the field is running: hands over to the caller of Enter.
function Level.Entered()
    if not state.entering then return end
    state.entering = false
    local fn = state.onEntered
    state.onEntered = nil
    if fn ~= nil then fn(state.look) end
end

return Level
