-- The player's hero: the look picked on character select, loaded through CharacterLoader.Load,
-- stands in the arena's player body (which walks and turns); it idles when still, cross-fades to
-- running while the body walks, and strikes (attack01) on Space (or the phone's strike button) or
-- when the fights cast a skill.

local Controls = require("game.controls")

local Hero = {}

local CLIP_NAMES = { idle = "idle01", run = "run", attack = "attack01", die = "die" }

local state = { arena = nil, go = nil, kc = nil, clips = nil, attacking = false, down = false }

local function clipsOf(look)
    local clips = {}
    for key, name in pairs(CLIP_NAMES) do clips[key] = look.bundle .. "@" .. name end
    return clips
end

local function strike()
    if state.kc == nil or state.down then return end
    state.attacking = true
    state.kc:CrossFade(state.clips.attack, 0.1)
end

function Hero.Update()
    local kc = state.kc
    if kc == nil or LuaHelper.IsNull(state.go) or state.arena == nil or state.down then return end
    if state.attacking and not kc:IsPlaying(state.clips.attack) then state.attacking = false end
    if Controls.StrikeDown() and not state.attacking then
        strike()
        return
    end
    if state.attacking then return end
    local moving = state.arena.IsMoving()
    local current = kc:GetCurrentClipName()
    if moving and current ~= state.clips.run then
        kc:CrossFade(state.clips.run, 0.15)
    elseif not moving and current ~= state.clips.idle then
        kc:CrossFade(state.clips.idle, 0.2)
    end
end

--- Loads the hero of a look ({ model, bundle }; by default the look the level was entered with)
--- into the arena's player body.
function Hero.Attach(arena, look)
    state.arena = arena
    look = look or require("game.level").Look()
    state.clips = clipsOf(look)
    local loader = LuaHelper.GetCharacterLoader()
    for _, uri in pairs(state.clips) do loader:AddModelClip(look.model, LuaHelper.StringToHash(uri), 1) end
    loader:SetDefaultClip(look.model, LuaHelper.StringToHash(state.clips.idle))
    loader:Load(look.model, look.bundle, 0, 0, function(go)
        if LuaHelper.IsNull(go) or state.arena == nil then return end
        local body = arena.Player()
        if body == nil or LuaHelper.IsNull(body) then SceneObject.Destroy(go) return end
        go.Name = "PlayerHero"
        go.Transform:SetParent(body, false)
        go.Transform.LocalPosition = Vector3.New(0, 0, 0)
        go.Transform.LocalRotation = Quaternion.Euler(0, 0, 0)
        state.go = go
        state.kc = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
        UpdateBeat:Add(Hero.Update)
        Util.Log("Field: hero ready")
    end)
end

function Hero.Detach()
    if state.arena == nil then return end
    state.arena = nil
    UpdateBeat:Remove(Hero.Update)
    if state.go ~= nil and not LuaHelper.IsNull(state.go) then SceneObject.Destroy(state.go) end
    state.go, state.kc, state.attacking, state.down = nil, nil, false, false
end

--- Plays the strike (a skill's cast).
function Hero.Strike() strike() end

--- The hero falls (true: plays die and stays down) or stands up again (false).
function Hero.SetDown(down)
    state.down = down
    if Hero.onDown ~= nil then Hero.onDown(down) end
    state.attacking = false
    if state.kc ~= nil then state.kc:CrossFade(down and state.clips.die or state.clips.idle, 0.1) end
end

--- The hero's control component (nil until it has loaded), for the game's other modules and tests.
function Hero.Control() return state.kc end

--- The URI of one of the hero's clips ("idle", "run", "attack", "die") in the look it plays.
function Hero.Clip(key) return state.clips ~= nil and state.clips[key] or nil end

return Hero
