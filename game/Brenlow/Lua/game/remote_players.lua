-- The other players on the server, each shown as a hero where the server last said it was:
-- it glides there, runs while it moves, idles when it stands and strikes when the server relays
-- its attack. Our own strikes go to the server for the others to see. Without a server nobody
-- else is there.

local RemotePlayers = {}

local MODEL, BUNDLE = "hero", "model/hero"
local CLIPS = { idle = "model/hero@idle01", run = "model/hero@run", attack = "model/hero@attack01" }
local GLIDE = 8              -- how fast a shown hero closes on its reported place (1/s)
local MOVING = 0.3           -- units per second above which a shown hero runs

local state = { heroes = {}, listening = false }

local function session() return NorvaneLua ~= nil and NorvaneLua.session or nil end

local function load(id, name)
    local hero = { name = name, go = nil, kc = nil, shownAttacks = 0 }
    state.heroes[id] = hero
    LuaHelper.GetCharacterLoader():Load(MODEL, BUNDLE, 0, 0, function(go)
        if LuaHelper.IsNull(go) then return end
        if state.heroes[id] ~= hero then SceneObject.Destroy(go) return end
        go.Name = "RemoteHero" .. id
        hero.go = go
        hero.kc = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
        Util.Log("Field: " .. name .. " (player " .. id .. ") is here")
    end)
end

-- Removes a shown hero, saying why and where it was last seen.
local function drop(id, why)
    local hero = state.heroes[id]
    state.heroes[id] = nil
    Util.Log("Field: " .. hero.name .. " (player " .. id .. ") " .. why)
    if hero.go ~= nil and not LuaHelper.IsNull(hero.go) then
        local p = hero.go.Transform.Position
        Util.Log(string.format("Field: saw player %d at %.1f %.1f", id, p.x, p.z))
        SceneObject.Destroy(hero.go)
    end
end

local function show(id, hero, at, attacks, dt)
    local kc = hero.kc
    if kc == nil or LuaHelper.IsNull(hero.go) then return end
    local t = hero.go.Transform
    if at ~= nil then
        local p = t.Position
        local k = 1 - math.exp(-GLIDE * dt)
        local nx, nz = p.x + (at.x - p.x) * k, p.z + (at.z - p.z) * k
        local dx, dz = nx - p.x, nz - p.z
        local speed = dt > 0 and math.sqrt(dx * dx + dz * dz) / dt or 0
        -- The server has the player's feet.
        t.Position = Vector3.New(nx, at.y, nz)
        if speed > 0.01 then t.Rotation = Quaternion.Euler(0, math.deg(math.atan2(dx, dz)), 0) end
        hero.moving = speed > MOVING
    end
    if attacks > hero.shownAttacks then
        hero.shownAttacks = attacks
        kc:CrossFade(CLIPS.attack, 0.1)
        return
    end
    if kc:IsPlaying(CLIPS.attack) then return end
    local current = kc:GetCurrentClipName()
    if hero.moving and current ~= CLIPS.run then kc:CrossFade(CLIPS.run, 0.15)
    elseif not hero.moving and current ~= CLIPS.idle then kc:CrossFade(CLIPS.idle, 0.2) end
end

function RemotePlayers.Update()
    local s = session()
    if s == nil then return end
    local dt = GameTime.DeltaTime
    -- Everyone the server lists (but ourselves) has a hero; a hero whose player left goes.
    for id, name in pairs(s.players) do
        if id ~= s.playerId and state.heroes[id] == nil then load(id, name) end
    end
    for id, hero in pairs(state.heroes) do
        if not s.loggedIn then drop(id, "is gone with the connection")
        elseif s.players[id] == nil then drop(id, "left")
        else show(id, hero, s.moves[id], s.attacks[id] or 0, dt) end
    end
    if s.loggedIn and Input.GetKeyDown(Key.Space) then NorvaneLua.attack() end
end

function RemotePlayers.Attach()
    if state.listening then return end
    state.listening = true
    UpdateBeat:Add(RemotePlayers.Update)
end

function RemotePlayers.Detach()
    if not state.listening then return end
    state.listening = false
    UpdateBeat:Remove(RemotePlayers.Update)
    for id in pairs(state.heroes) do drop(id, "is no longer shown") end
end

--- The shown heroes by player id (name, go, kc), for the game's other modules and tests.
function RemotePlayers.Heroes() return state.heroes end

return RemotePlayers
