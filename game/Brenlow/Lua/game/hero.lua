-- Orb Run's player as a hero: the ball still does the rolling (and the arena's rules), hidden; the
-- hero, loaded through CharacterLoader.Load, stands where the ball is, faces where it goes, idles
-- when still, cross-fades to running while it moves, and attacks on Space.

local Level = require("game.level")

local Hero = {}

-- A look's clips live in its own bundle under the same names: "model/hero2@run" plays like "model/hero@run".
local CLIP_NAMES = { idle = "idle01", run = "run", attack = "attack01", die = "die" }
local CLIPS = {}
local BALL_RADIUS = 0.4      -- the hero's feet are this far below the ball's centre
local MOVING = 0.5           -- units per second above which the hero runs

local state = { arena = nil, go = nil, kc = nil, last = nil, moving = false, attacking = false, ball = nil }

local function face(dx, dz)
    if dx * dx + dz * dz < 1e-8 then return end
    state.go.Transform.Rotation = Quaternion.Euler(0, math.deg(math.atan2(dx, dz)), 0)
end

function Hero.Update(dt)
    local kc = state.kc
    if kc == nil or LuaHelper.IsNull(state.go) or state.arena == nil then return end
    local p = state.arena.PlayerPosition()
    if p == nil then return end
    local feet = Vector3.New(p.x, p.y - BALL_RADIUS, p.z)
    local last = state.last or feet
    local dx, dz = feet.x - last.x, feet.z - last.z
    local speed = dt > 0 and math.sqrt(dx * dx + dz * dz) / dt or 0
    state.go.Transform.Position = feet
    state.last = feet
    face(dx, dz)

    if state.attacking and not kc:IsPlaying(CLIPS.attack) then state.attacking = false end
    if Input.GetKeyDown(Key.Space) and not state.attacking then
        state.attacking = true
        kc:CrossFade(CLIPS.attack, 0.1)
        return
    end
    if state.attacking then return end
    local moving = speed > MOVING
    local current = kc:GetCurrentClipName()
    if moving and current ~= CLIPS.run then
        kc:CrossFade(CLIPS.run, 0.15)
    elseif not moving and current == CLIPS.run then
        kc:CrossFade(CLIPS.idle, 0.2)
    end
end

--- Loads the hero for the arena's player; the ball is hidden once the hero stands in its place.
function Hero.Attach(arena)
    state.arena = arena
    local look = Level.Look()
    for key, name in pairs(CLIP_NAMES) do CLIPS[key] = look.bundle .. "@" .. name end
    local loader = LuaHelper.GetCharacterLoader()
    for _, uri in pairs(CLIPS) do loader:AddModelClip(look.model, LuaHelper.StringToHash(uri), 1) end
    loader:SetDefaultClip(look.model, LuaHelper.StringToHash(CLIPS.idle))
    loader:Load(look.model, look.bundle, 0, 0, function(go)
        if LuaHelper.IsNull(go) or state.arena == nil then return end
        go.Name = "PlayerHero"
        state.go = go
        state.kc = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
        local ball = SceneObject.Find("BlueBall")
        if ball ~= nil then
            state.ball = LuaHelper.GetComponent(ball, "Quillmere.Engine.Rendering.MeshRenderer")
            if state.ball ~= nil then state.ball.Visible = false end
        end
        UpdateBeat:Add(Hero.Update)
        Util.Log("Orb Run hero ready: " .. look.model)
    end)
end

function Hero.Detach()
    if state.arena == nil then return end
    state.arena = nil
    UpdateBeat:Remove(Hero.Update)
    if state.ball ~= nil and not LuaHelper.IsNull(state.ball) then state.ball.Visible = true end
    if state.go ~= nil and not LuaHelper.IsNull(state.go) then SceneObject.Destroy(state.go) end
    state.go, state.kc, state.last, state.ball, state.attacking = nil, nil, nil, nil, false
end

--- The hero's control component (nil until it has loaded), for the game's other modules and tests.
function Hero.Control() return state.kc end

--- The URI of one of the hero's clips ("idle", "run", "attack", "die") in the look it plays.
function Hero.Clip(key) return CLIPS[key] end

return Hero
