-- The other players on the server, each shown as a hero where the server last said it was, in
-- the look it reported: it glides there, runs while it moves, idles when it stands and strikes
-- when the server relays its attack, and lies fallen while its player is down; a name tag over its
-- head names its player. Our own look, strikes and falls go to the server for the others to see,
-- and each player comes in at a start of its own (by its id). Without a server nobody else is there.

local Controls = require("game.controls")

local RemotePlayers = {}

-- The looks the game knows, by model name; any other reported look shows as the first.
local LOOKS = { hero = "model/hero", hero2 = "model/hero2" }
local FIRST_LOOK = "hero"
local CLIP_NAMES = { idle = "idle01", run = "run", attack = "attack01", die = "die" }
local GLIDE = 8              -- how fast a shown hero closes on its reported place (1/s)
local MOVING = 0.3           -- units per second above which a shown hero runs
local TAG_HEIGHT = 2.3       -- units over a hero's feet where its name tag stands
local TAG_COLOUR = Color.New(0.85, 0.93, 1, 1)

-- Heroes loading at once. A crowd that arrives together (the roster after a login) would
-- otherwise queue every hero's clips ahead of the first hero's model, and nobody would show until
-- all had loaded; this way each hero stands as soon as it is in, one after another.
local LOADS_AT_ONCE = 2

local state = { heroes = {}, listening = false, lookSent = false, loading = 0, waiting = {}, down = false, downSent = false }

local function session() return NorvaneLua ~= nil and NorvaneLua.session or nil end

local function lookOf(model)
    if model ~= nil and LOOKS[model] ~= nil then return model end
    return FIRST_LOOK
end

local function clipsOf(model)
    local clips = {}
    for key, name in pairs(CLIP_NAMES) do clips[key] = LOOKS[model] .. "@" .. name end
    return clips
end

-- Which of a hero's clips (idle, run, attack) is playing, so a new look goes on with it.
local function playingKind(hero)
    if hero.kc == nil or LuaHelper.IsNull(hero.go) then return nil end
    local current = hero.kc:GetCurrentClipName()
    for kind, uri in pairs(hero.clips) do
        if uri == current then return kind end
    end
    return nil
end

-- Loads the hero of a look for a player; once it is in, it takes the place and the clip of the
-- hero it replaces (if any), which then goes.
local function dress(id, hero, model)
    hero.look = model
    if state.loading >= LOADS_AT_ONCE then
        -- Its turn comes when a load ends; a hero waiting already keeps its place in the line.
        if not hero.waiting then
            hero.waiting = true
            state.waiting[#state.waiting + 1] = id
        end
        return
    end
    state.loading = state.loading + 1
    local clips = clipsOf(model)
    local loader = LuaHelper.GetCharacterLoader()
    for _, uri in pairs(clips) do loader:AddModelClip(model, LuaHelper.StringToHash(uri), 1) end
    loader:SetDefaultClip(model, LuaHelper.StringToHash(clips.idle))
    loader:Load(model, LOOKS[model], 0, 0, function(go)
        -- The next waiting load starts from Update, not from here: a loader that calls back at once
        -- would otherwise nest one call in another for every waiting hero.
        state.loading = state.loading - 1
        if LuaHelper.IsNull(go) then return end
        -- The player left, or changed its look again while this one loaded.
        if state.heroes[id] ~= hero or hero.look ~= model then SceneObject.Destroy(go) return end
        local old, kind = hero.go, playingKind(hero)
        go.Name = "RemoteHero" .. id
        if old ~= nil and not LuaHelper.IsNull(old) then
            go.Transform.Position = old.Transform.Position
            go.Transform.Rotation = old.Transform.Rotation
            SceneObject.Destroy(old)
        end
        hero.go, hero.clips = go, clips
        hero.kc = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
        if kind ~= nil and hero.kc ~= nil then hero.kc:Play(clips[kind]) end
        if old == nil then
            Util.Log("Field: " .. hero.name .. " (player " .. id .. ") is here as " .. model)
        else
            Util.Log("Field: " .. hero.name .. " (player " .. id .. ") now looks like " .. model)
        end
    end)
end

-- Starts the loads that waited for their turn, oldest first; a player that left meanwhile is skipped.
local function startWaiting()
    while state.loading < LOADS_AT_ONCE and #state.waiting > 0 do
        local id = table.remove(state.waiting, 1)
        local hero = state.heroes[id]
        if hero ~= nil and hero.waiting then
            hero.waiting = false
            dress(id, hero, hero.look)
        end
    end
end

local function load(id, name, model)
    local hero = { name = name, go = nil, kc = nil, shownAttacks = 0, look = nil, clips = clipsOf(model) }
    state.heroes[id] = hero
    dress(id, hero, model)
end

-- The hero's name tag: a line of text on the UI root, under the screens (made on first use).
local function tagOf(hero)
    if hero.tag == nil and GRoot ~= nil then
        local tag = GTextField.New()
        tag.text = hero.name
        tag.fontSize = 16
        tag.align = AlignType.Center
        tag.color = TAG_COLOUR
        tag.stroke = 1
        tag:SetSize(200, 22)
        tag.visible = false
        GRoot.inst:AddChildAt(tag, 0)
        hero.tag = tag
    end
    return hero.tag
end

local function mainCamera()
    local cam = CameraControl ~= nil and CameraControl.Instance or nil
    if cam == nil or LuaHelper.IsNull(cam) then return nil end
    return LuaHelper.GetComponent(cam.SceneObject, "Quillmere.Engine.Rendering.Camera")
end

-- Stands the tag over the hero's head where the camera sees it; hidden behind the camera.
local function placeTag(hero, camera)
    local tag = tagOf(hero)
    if tag == nil then return end
    if camera == nil or hero.go == nil or LuaHelper.IsNull(hero.go) then tag.visible = false return end
    local p = hero.go.Transform.Position
    local s = camera:WorldToScreenPoint(Vector3.New(p.x, p.y + TAG_HEIGHT, p.z))
    if s.z <= 0 then tag.visible = false return end
    tag.visible = true
    -- Screen pixels (from the bottom) to the UI's design space (from the top).
    local k = GRoot.contentScaleFactor
    local at = GRoot.inst:GlobalToLocal(Vector2.New(s.x / k, (Screen.Height - s.y) / k))
    tag.x, tag.y = math.floor(at.x - tag.width / 2), math.floor(at.y - tag.height)
end

-- Removes a shown hero, saying why and where it was last seen.
local function drop(id, why)
    local hero = state.heroes[id]
    state.heroes[id] = nil
    if hero.tag ~= nil then hero.tag:Dispose() end
    Util.Log("Field: " .. hero.name .. " (player " .. id .. ") " .. why)
    if hero.go ~= nil and not LuaHelper.IsNull(hero.go) then
        local p = hero.go.Transform.Position
        Util.Log(string.format("Field: saw player %d at %.1f %.1f", id, p.x, p.z))
        SceneObject.Destroy(hero.go)
    end
end

local function show(id, hero, at, attacks, down, dt)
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
    -- A fallen player's hero lies in its die clip until the player stands up again.
    if down then
        hero.shownAttacks = attacks
        if kc:GetCurrentClipName() ~= hero.clips.die then kc:CrossFade(hero.clips.die, 0.1) end
        return
    end
    if attacks > hero.shownAttacks then
        hero.shownAttacks = attacks
        kc:CrossFade(hero.clips.attack, 0.1)
        return
    end
    if kc:IsPlaying(hero.clips.attack) then return end
    local current = kc:GetCurrentClipName()
    if hero.moving and current ~= hero.clips.run then kc:CrossFade(hero.clips.run, 0.15)
    elseif not hero.moving and current ~= hero.clips.idle then kc:CrossFade(hero.clips.idle, 0.2) end
end

function RemotePlayers.Update()
    local s = session()
    if s == nil then return end
    local dt = GameTime.DeltaTime
    -- Everyone the server lists (but ourselves) has a hero; a hero whose player left goes.
    -- Our look goes to the server once per login; the others hear it from there.
    if not s.loggedIn then state.lookSent, state.downSent = false, false
    elseif not state.lookSent then
        state.lookSent = true
        NorvaneLua.look(require("game.level").Look().model)
        require("game.arena").UseStartFor(s.playerId)
    end
    if s.loggedIn and state.downSent ~= state.down then
        state.downSent = state.down
        NorvaneLua.down(state.down)
    end
    for id, name in pairs(s.players) do
        if id ~= s.playerId and state.heroes[id] == nil then load(id, name, lookOf(s.looks[id])) end
    end
    startWaiting()
    for id, hero in pairs(state.heroes) do
        if not s.loggedIn then drop(id, "is gone with the connection")
        elseif s.players[id] == nil then drop(id, "left")
        else
            local look = lookOf(s.looks[id])
            if look ~= hero.look then dress(id, hero, look) end
            show(id, hero, s.moves[id], s.attacks[id] or 0, s.downs[id] == true, dt)
        end
    end
    local camera = mainCamera()
    for _, hero in pairs(state.heroes) do placeTag(hero, camera) end
    if s.loggedIn and Controls.StrikeDown() then NorvaneLua.attack() end
end

--- Our own player fell (true) or stood up (false): the server hears it (now, or once logged in).
function RemotePlayers.SetOwnDown(down) state.down = down == true end

function RemotePlayers.Attach()
    if state.listening then return end
    state.listening = true
    state.lookSent, state.down, state.downSent = false, false, false
    UpdateBeat:Add(RemotePlayers.Update)
end

function RemotePlayers.Detach()
    if not state.listening then return end
    state.listening = false
    UpdateBeat:Remove(RemotePlayers.Update)
    for id in pairs(state.heroes) do drop(id, "is no longer shown") end
    state.waiting = {}
end

--- The shown heroes by player id (name, look, go, kc, tag), for the game's other modules and tests.
function RemotePlayers.Heroes() return state.heroes end

return RemotePlayers
