-- The main camera's screen effects on the field, switched by keys 2-6 (bloom, water ripple, tube
-- filter, black and white, reduced resolution) and by the HUD's skill buttons. Bloom is on from
-- the start, as the level's camera has it.

local ScreenEffects = {}

local COMPONENTS = {
    bloom = "Quillmere.Shell.BloomEffect",
    waterWave = "Quillmere.Shell.WaterWaveEffect",
    crt = "Quillmere.Shell.CRTEffect",
    bw = "Quillmere.Shell.BWEffect",
    dynRes = "Quillmere.Shell.DynResEffect",
}
local KEYS = {
    { key = Key.Digit2, name = "bloom" },
    { key = Key.Digit3, name = "waterWave" },
    { key = Key.Digit4, name = "crt" },
    { key = Key.Digit5, name = "bw" },
    { key = Key.Digit6, name = "dynRes" },
}

local state = { effects = {}, listening = false, onChange = nil }

--- Whether an effect is on.
function ScreenEffects.IsOn(name)
    local e = state.effects[name]
    return e ~= nil and not LuaHelper.IsNull(e) and e.Enabled
end

--- Switches an effect on or off; the ripple starts a wave from the middle when it comes on.
function ScreenEffects.Toggle(name)
    local e = state.effects[name]
    if e == nil or LuaHelper.IsNull(e) then return end
    local on = not e.Enabled
    if on and name == "waterWave" then e:PlayAtCenter(false, 10, 30, 3, 0.5, 0.3) end
    e.Enabled = on
    Util.Log("Field: screen effect " .. name .. (on and " on" or " off"))
    if state.onChange ~= nil then state.onChange() end
end

function ScreenEffects.Update()
    for _, k in ipairs(KEYS) do
        if Input.GetKeyDown(k.key) then ScreenEffects.Toggle(k.name) end
    end
end

--- Finds the effects on the level's main camera; onChange() runs after every switch.
function ScreenEffects.Attach(onChange)
    state.effects, state.onChange = {}, onChange
    local cam = SceneObject.Find("MainCamera")
    if cam == nil then return false end
    for name, component in pairs(COMPONENTS) do state.effects[name] = LuaHelper.GetComponent(cam, component) end
    if not state.listening then
        state.listening = true
        UpdateBeat:Add(ScreenEffects.Update)
    end
    return true
end

function ScreenEffects.Detach()
    if not state.listening then return end
    state.listening = false
    UpdateBeat:Remove(ScreenEffects.Update)
end

return ScreenEffects
