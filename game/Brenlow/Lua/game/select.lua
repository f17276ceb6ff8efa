-- The character select: after the login, in the "Lobby" scene, the hero's two looks stand side by
-- side on a small stage, each frozen in a moment of its attack (Bake + Sample). The player picks
-- one with the mouse (on the hero or on its name card; Left/Right and A/D work too) and enters
-- with the button, Enter or Space. The pick is stored and preselected next time. The lobby's
-- heroes come from the CharacterPool when it holds them, and go back into it on leaving.
-- Headless nobody can pick: the stored (or first) look is taken at once.

local Screens = require("game.screens")

local Select = {}

Select.SCENE = "Lobby"
Select.LOOK_KEY = "Quillmere_HeroLook"

--- The looks on offer, left to right: the model and its bundle (what Level.Enter takes), the
--- names on the card (the texts label and label .. "_detail" of the language in use), and the
--- moment of attack01 (seconds) the preview is frozen at.
Select.LOOKS = {
    { model = "hero", bundle = "model/hero", label = "look_hero", pose = 0.3 },
    { model = "hero2", bundle = "model/hero2", label = "look_hero2", pose = 0.56 },
}

--- nil: wait for a pick in a window and take the stored look headless; true: always wait (tests
--- drive the screen with simulated input); false: never wait.
Select.interactive = nil

local CLIP_NAMES = { "idle01", "run", "attack01", "die" }
local SPOTS = { -1.25, 1.25 }    -- the heroes' x on the stage
local YAWS = { 162, 198 }        -- facing the camera, turned a little towards each other
local FEET_Y = 0.22              -- the pedestals' top
local PICK_HALF_WIDTH = 0.45     -- half the width of a hero's pick rectangle, in world units
local HEAD_Y = 2.05
local HOVER_SCALE = 1.05
-- Upright, the stage is narrower than the two heroes: the camera steps back and widens its view
-- until this half-width of the stage (world units, at the heroes) shows.
local STAGE_HALF_WIDTH = 2.1
local UPRIGHT_STEP_BACK = 2.5

-- Kept through a hot reload of this file, so an edit does not lose the lobby on screen.
local state = require("game.hotreload").KeepState("game.select", Select, {
    onPicked = nil, picked = 1, hovered = nil, heroes = {}, panel = nil, cards = {}, marker = nil,
    camera = nil, armed = false, active = false,
})

local function interactive()
    if Select.interactive ~= nil then return Select.interactive end
    return not AppHost.IsHeadless
end

--- The index in Select.LOOKS of the stored look; 1 when none is stored or it is no longer offered.
function Select.Stored()
    local model = Settings.GetString(Select.LOOK_KEY, "")
    for i, look in ipairs(Select.LOOKS) do
        if look.model == model then return i end
    end
    return 1
end

local function lookAt(i)
    local look = Select.LOOKS[i]
    return { model = look.model, bundle = look.bundle }
end

local function control(go) return LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl") end

local function declare(look)
    local loader = LuaHelper.GetCharacterLoader()
    for _, name in ipairs(CLIP_NAMES) do
        loader:AddModelClip(look.model, LuaHelper.StringToHash(look.bundle .. "@" .. name), 1)
    end
    loader:SetDefaultClip(look.model, LuaHelper.StringToHash(look.bundle .. "@idle01"))
end

-- A hero on its pedestal, frozen at its look's moment of the attack.
local function stand(i, go, from)
    if not state.active or LuaHelper.IsNull(go) then
        if not LuaHelper.IsNull(go) then SceneObject.Destroy(go) end
        return
    end
    local look = Select.LOOKS[i]
    go.Name = "SelectHero" .. i
    go:SetActive(true)
    go.Transform.Position = Vector3.New(SPOTS[i], FEET_Y, 0)
    go.Transform.Rotation = Quaternion.Euler(0, YAWS[i], 0)
    local kc = control(go)
    if kc ~= nil then
        kc:Bake(look.bundle .. "@attack01")
        kc:Sample(look.pose)
    end
    state.heroes[i] = go
    Util.Log("Select: " .. look.model .. " stands (" .. from .. ")")
end

local function bringHero(i)
    local look = Select.LOOKS[i]
    local cached = CharacterPool.Get(look.bundle)
    if cached ~= nil and not LuaHelper.IsNull(cached) then
        stand(i, Util.Copy(cached), "from the pool")
        return
    end
    declare(look)
    LuaHelper.GetCharacterLoader():Load(look.model, look.bundle, 0, 0, function(go)
        if LuaHelper.IsNull(go) then
            Util.LogError("Select: " .. look.bundle .. " did not load")
            return
        end
        stand(i, go, "loaded")
    end)
end

local function showPick()
    for i, card in pairs(state.cards) do
        if card.selected ~= (i == state.picked) then card.selected = i == state.picked end
    end
    if state.marker ~= nil and not LuaHelper.IsNull(state.marker) then
        local p = state.marker.Transform.Position
        state.marker.Transform.Position = Vector3.New(SPOTS[state.picked], p.y, p.z)
    end
end

--- Makes look i the pick (shown by its card and the lit ring under its hero).
function Select.Pick(i)
    if Select.LOOKS[i] == nil then return end
    if state.picked ~= i then Util.Log("Select: picked " .. Select.LOOKS[i].model) end
    state.picked = i
    showPick()
end

local function leave()
    state.active = false
    UpdateBeat:Remove(Select.Update)
    UpdateBeat:Remove(Select.FitCamera)
    if state.panel ~= nil then
        GRoot.inst:RemoveChild(state.panel)
        state.panel:Dispose()
    end
    ExUIPackage.RemovePackage("select")
    -- The heroes go back into the pool, ready for the next visit to the lobby.
    for i, go in pairs(state.heroes) do
        if not LuaHelper.IsNull(go) then
            go.Transform.LocalScale = Vector3.New(1, 1, 1)
            CharacterPool.Put(Select.LOOKS[i].bundle, go)
            SceneObject.Destroy(go)
        end
    end
    state.heroes, state.cards, state.panel, state.marker, state.camera, state.hovered = {}, {}, nil, nil, nil, nil
    state.sceneView, state.fittedAspect = nil, nil
end

local function finish(i)
    local onPicked = state.onPicked
    state.onPicked = nil
    if onPicked ~= nil then onPicked(lookAt(i)) end
end

--- Takes the current pick: stores it, leaves the lobby and hands the look on.
function Select.Confirm()
    if not state.active then return end
    local i = state.picked
    Settings.SetString(Select.LOOK_KEY, Select.LOOKS[i].model)
    Settings.Save()
    Util.Log("Select: entering with " .. Select.LOOKS[i].model)
    leave()
    finish(i)
end

-- Where a world point shows in the panel's coordinates (y down from its top left, which the safe
-- area may move), or nil behind the camera.
local function toPanel(x, y, z)
    local s = state.camera:WorldToScreenPoint(Vector3.New(x, y, z))
    if s.z <= 0 then return nil end
    local k = GRoot.contentScaleFactor
    local p = state.panel:GlobalToLocal(Vector2.New(s.x / k, (Screen.Height - s.y) / k))
    return p.x, p.y
end

--- The screen rectangle (pixels, from the bottom left) look i's hero is picked in, or nil.
function Select.ScreenRect(i)
    if state.camera == nil or LuaHelper.IsNull(state.camera) then return nil end
    local x = SPOTS[i]
    local lo = state.camera:WorldToScreenPoint(Vector3.New(x - PICK_HALF_WIDTH, FEET_Y, 0))
    local hi = state.camera:WorldToScreenPoint(Vector3.New(x + PICK_HALF_WIDTH, HEAD_Y, 0))
    if lo.z <= 0 or hi.z <= 0 then return nil end
    return math.min(lo.x, hi.x), math.min(lo.y, hi.y), math.max(lo.x, hi.x), math.max(lo.y, hi.y)
end

local function heroUnderPointer()
    if GRoot.inst.touchScreen then return nil end
    local p = Input.PointerPosition
    for i = 1, #Select.LOOKS do
        local x0, y0, x1, y1 = Select.ScreenRect(i)
        if x0 ~= nil and p.x >= x0 and p.x <= x1 and p.y >= y0 and p.y <= y1 then return i end
    end
    return nil
end

local function placeCards()
    if state.camera == nil or LuaHelper.IsNull(state.camera) then return end
    for i, card in pairs(state.cards) do
        -- Centred under the hero's feet, just below the front edge of the dais.
        local x = toPanel(SPOTS[i], FEET_Y, 0)
        local _, y = toPanel(SPOTS[i], 0.0, -0.6)
        if x ~= nil and y ~= nil then card:SetXY(math.floor(x - card.width / 2), math.floor(y + 6)) end
    end
end

local function hover(i)
    if state.hovered == i then return end
    state.hovered = i
    for j, go in pairs(state.heroes) do
        if not LuaHelper.IsNull(go) then
            local s = j == i and HOVER_SCALE or 1
            go.Transform.LocalScale = Vector3.New(s, s, s)
        end
    end
end

-- Fits the stage into the view: as the scene has it on a wide screen, stepped back and widened
-- on a tall one (both heroes in sight whichever way the phone is held).
function Select.FitCamera()
    local camera = state.camera
    if camera == nil or LuaHelper.IsNull(camera) then return end
    local aspect = Screen.Width / math.max(1, Screen.Height)
    if aspect == state.fittedAspect then return end
    state.fittedAspect = aspect
    local t = camera.SceneObject.Transform
    state.sceneView = state.sceneView or { position = t.LocalPosition, fov = camera.FieldOfView }
    local view = state.sceneView
    local distance = -view.position.z
    local halfWidth = distance * math.tan(math.rad(view.fov / 2)) * aspect
    if halfWidth >= STAGE_HALF_WIDTH then
        t.LocalPosition = view.position
        camera.FieldOfView = view.fov
        return
    end
    distance = distance + UPRIGHT_STEP_BACK
    t.LocalPosition = Vector3.New(view.position.x, view.position.y, -distance)
    camera.FieldOfView = 2 * math.deg(math.atan(STAGE_HALF_WIDTH / (distance * aspect)))
end

function Select.Update()
    if not state.active or state.panel == nil then return end
    Screens.KeepInSafeArea()
    placeCards()
    local under = heroUnderPointer()
    hover(under)
    if under ~= nil and Input.GetButtonDown(0) then Select.Pick(under) end
    -- Keys count from the frame after the panel appeared (the login's Enter must not enter too).
    if state.armed then
        if Input.GetKeyDown(Key.Left) or Input.GetKeyDown(Key.A) then Select.Pick(math.max(1, state.picked - 1)) end
        if Input.GetKeyDown(Key.Right) or Input.GetKeyDown(Key.D) then Select.Pick(math.min(#Select.LOOKS, state.picked + 1)) end
        if Input.GetKeyDown(Key.Enter) or Input.GetKeyDown(Key.Space) then Select.Confirm() return end
    end
    state.armed = true
end

local function showPanel()
    if not state.active then return end
    local panel = ExUIPackage.CreateObject("select", "SelectPanel")
    if panel == nil then
        Util.LogWarning("Select: no select panel; entering with the stored look")
        Select.Confirm()
        return
    end
    local root = GRoot.inst
    panel:SetSize(root.width, root.height)
    panel:AddRelation(root, RelationType.Size)
    root:AddChild(panel)
    local Lang = require("game.lang")
    panel:GetChild("title").text = Lang.T("select_title")
    panel:GetChild("start").title = Lang.T("select_enter")
    panel:GetChild("hint").text = Lang.T(Input.IsTouchDevice and "select_hint_touch" or "select_hint")
    for i, look in ipairs(Select.LOOKS) do
        local card = panel:GetChild("hero" .. i)
        if card ~= nil then
            card.title = Lang.T(look.label)
            card:GetChild("detail").text = Lang.T(look.label .. "_detail")
            card.onClick:Add(function() Select.Pick(i) end)
            state.cards[i] = card
        end
    end
    panel:GetChild("start").onClick:Add(Select.Confirm)
    state.panel = panel
    state.armed = false
    placeCards()
    showPick()
    UpdateBeat:Add(Select.Update)
    Util.Log("Select: choose a hero")
end

--- The lobby scene is in (main.lua's OnLevelWasLoaded calls this): the stage, the two heroes, the
--- login panel, then the select panel.
function Select.OnLobbyLoaded()
    if not state.active then return end
    local cameraObject = SceneObject.FindWithTag("MainCamera")
    state.camera = cameraObject ~= nil and LuaHelper.GetComponent(cameraObject, "Quillmere.Engine.Rendering.Camera") or nil
    UpdateBeat:Add(Select.FitCamera)
    LuaHelper.GetResManager():LoadPrefab("lobby/stage:stage", "lobby/stage", { "stage" }, function(_, _, objects)
        if not state.active or objects == nil or objects[1] == nil then return end
        Util.Copy(objects[1])
        state.marker = SceneObject.Find("Marker")
        showPick()
    end)
    for i = 1, #Select.LOOKS do bringHero(i) end
    Screens.Login(showPanel)
end

--- Shows the character select, then calls onPicked(look) with the look the player entered with
--- ({ model = NAME, bundle = BUNDLE }). Headless (unless Select.interactive) or without the
--- select package it picks the stored look at once.
function Select.Run(onPicked)
    state.onPicked = onPicked
    if state.active then return end
    state.picked = Select.Stored()
    if not interactive() then
        finish(state.picked)
        return
    end
    ExUIPackage.AddPackage("select")
    if not ExUIPackage.IsLoaded("select") then
        Util.LogWarning("Select: the select package is missing; entering with the stored look")
        finish(state.picked)
        return
    end
    state.active = true
    SceneLoader.Load(Select.SCENE)
end

--- The look index picked now, and the lobby's hero objects by index (for tests and tools).
function Select.State() return state.picked, state.heroes end

function Select.OnReload(previous)
    require("game.hotreload").MoveListener(UpdateBeat, previous.Update, Select.Update)
    require("game.hotreload").MoveListener(UpdateBeat, previous.FitCamera, Select.FitCamera)
end

--- Leaves the lobby without entering (the application ends or the scripts restart).
function Select.Detach()
    if state.active then leave() end
    state.onPicked = nil
end

return Select
