-- The field, the sample game's level: the player's body walks where the keys say, relative to
-- the camera's facing, on the ground's heights and round the trees and walls. The HUD's lines
-- (server, news, the slimes felled) are kept here and shown through a view (the UI screens) or
-- the text HUD. The fights, the hero's look and the camera are modules of their own.

local Terrain = require("game.terrain")
local Controls = require("game.controls")

local Arena = {}

local SPEED = 5.0          -- units per second
local RADIUS = 0.4         -- how close the player comes to a tree or a wall
-- Players on one server come in side by side, not inside each other: the level's start, then
-- places this far apart north and south of it, by the player's id.
local START_SPACING = 2.0
local START_SLOTS = 7

local state = require("game.hotreload").KeepState("game.arena", Arena, {
    running = false,
    score = 0,
    best = 0,
    player = nil,
    start = nil,
    camera = nil,
    hud = nil,
    server = "offline",
    news = "",
    listeners = {},
    moving = false,
})

local function refreshHud()
    if state.view ~= nil then state.view.Refresh(state) return end
    local hud = state.hud
    if hud == nil then return end
    hud:SetLine(0, "Brenlow field  -  fell the slimes, then the slime of the den")
    hud:SetLine(1, string.format("Slimes %d    Best %d", state.score, state.best))
    hud:SetLine(2, "WASD / arrows: walk    Space: strike    1: whirl    2-6: bloom, ripple, tube, black & white, low res")
    hud:SetLine(3, "Server: " .. state.server)
    hud:SetLine(4, state.news)
end

-- The keys (or the phone's stick) as a direction on the ground: forward is where the camera looks.
local function wanted()
    local ahead, side = Controls.Walk()
    if ahead == 0 and side == 0 then return nil end
    local fx, fz = 0, 1
    if state.camera ~= nil and not LuaHelper.IsNull(state.camera) then
        local f = state.camera.Forward
        local len = math.sqrt(f.x * f.x + f.z * f.z)
        if len > 1e-3 then fx, fz = f.x / len, f.z / len end
    end
    -- Right of forward on the ground (y up, left-handed): (fz, -fx).
    local dx, dz = fx * ahead + fz * side, fz * ahead - fx * side
    local len = math.sqrt(dx * dx + dz * dz)
    return dx / len, dz / len
end

local function walk(dt)
    local dx, dz = wanted()
    state.moving = dx ~= nil
    if dx == nil then return end
    local p = state.player.Position
    local x, z, bumped = Terrain.PushOut(p.x + dx * SPEED * dt, p.z + dz * SPEED * dt, RADIUS)
    state.player.Position = Vector3.New(x, Terrain.Height(x, z), z)
    state.player.Rotation = Quaternion.Euler(0, math.deg(math.atan2(dx, dz)), 0)
    if bumped and Arena.onBump then Arena.onBump(state.player.Position) end
end

function Arena.Update()
    if not state.running then return end
    if LuaHelper.IsNull(state.player) then
        Arena.Stop()
        return
    end
    if state.held then state.moving = false else walk(GameTime.DeltaTime) end
end

--- Starts play in the loaded field; false when the field's world or its player is not there.
function Arena.Start()
    local world = SceneObject.Find("Field")
    local player = world ~= nil and world.Transform:Find("Player") or nil
    if player == nil then
        Util.LogWarning("Field: the level's world or its player is missing; the game does not start")
        return false
    end
    Terrain.Read(world)
    state.world = world
    state.player = player
    local start = Terrain.SpawnPoints(world, 0)[1]
    state.levelStart = start ~= nil and { x = start.x, z = start.z } or { x = player.Position.x, z = player.Position.z }
    state.start = { x = state.levelStart.x, z = state.levelStart.z }
    Arena.ReturnToStart()
    local cam = SceneObject.Find("MainCamera")
    state.camera = cam ~= nil and cam.Transform or nil
    state.hud = LuaHelper.AddComponent(world, "Quillmere.SampleGame.HudText")
    state.score = 0
    state.moving = false
    state.running = true
    state.listeners = {} -- a field entered again starts with no listeners of the last one
    refreshHud()
    UpdateBeat:Remove(Arena.Update)
    UpdateBeat:Add(Arena.Update)
    Util.Log("Field started")
    return true
end

function Arena.Stop()
    if not state.running then return end
    state.running = false
    UpdateBeat:Remove(Arena.Update)
end

--- Holds the player still (true) while the field is still coming in or the hero is down, or lets it go (false).
function Arena.Hold(held) state.held = held end

--- Shows the arena through a view (the UI screens) instead of the text HUD.
function Arena.UseView(view)
    -- The text HUD keeps its lines (other modules still write them) but no longer draws.
    if state.hud ~= nil then state.hud.Enabled = false end
    state.view = view
    refreshHud()
end

--- Calls fn(felled) after every slime the player fells, with the number felled in this run.
function Arena.OnScore(fn)
    table.insert(state.listeners, fn)
end

--- Counts a felled slime (the fights call it).
function Arena.AddScore()
    state.score = state.score + 1
    if state.score > state.best then state.best = state.score end
    for _, listener in ipairs(state.listeners) do listener(state.score) end
    refreshHud()
end

--- What the HUD shows about the server connection, and the latest news line.
function Arena.SetServerStatus(text) state.server = text; refreshHud() end
function Arena.SetNews(text) state.news = text; refreshHud() end
function Arena.SetBest(best) if best > state.best then state.best = best end; refreshHud() end

function Arena.Score() return state.score end

--- Where the player's feet are (nil once the field is gone).
function Arena.PlayerPosition()
    if LuaHelper.IsNull(state.player) then return nil end
    return state.player.Position
end

--- The player's body (its transform): the hero stands in it, the camera orbits its anchor.
function Arena.Player() return state.player end

--- The level's world object.
function Arena.World() return state.world end

--- Whether the player walked in the last frame.
function Arena.IsMoving() return state.moving end

--- How far north (+) or south (-) of the level's start a player of that id on the server comes in:
--- 0 for the first (and offline, id 0 or nil), then one spacing further each side in turn.
function Arena.StartOffset(playerId)
    if playerId == nil or playerId <= 0 then return 0 end
    local slot = (playerId - 1) % START_SLOTS
    return math.ceil(slot / 2) * (slot % 2 == 1 and 1 or -1) * START_SPACING
end

--- Where a player of that id on the server comes in (nil before the field started).
function Arena.StartFor(playerId)
    local s = state.levelStart
    if s == nil then return nil end
    local x, z = Terrain.PushOut(s.x, s.z + Arena.StartOffset(playerId), RADIUS)
    return { x = x, z = z }
end

--- Makes the start that of the player with this id on the server; a player still standing at the
--- old start (it came in before the login ended) moves there at once.
function Arena.UseStartFor(playerId)
    local start = Arena.StartFor(playerId)
    if start == nil then return end
    local old, p = state.start, Arena.PlayerPosition()
    state.start = start
    if p ~= nil and old ~= nil and (p.x - old.x) ^ 2 + (p.z - old.z) ^ 2 < 0.01 then Arena.ReturnToStart() end
end

--- Puts the player back at its start.
function Arena.ReturnToStart()
    local s = state.start
    if s == nil or LuaHelper.IsNull(state.player) then return end
    state.player.Position = Vector3.New(s.x, Terrain.Height(s.x, s.z), s.z)
    state.player.Rotation = Quaternion.Euler(0, 0, 0)
end

function Arena.IsRunning() return state.running end
function Arena.Hud() return state.hud end

-- After a hot reload of this file the frame listener runs the new Update (the state carried over above).
function Arena.OnReload(previous) require("game.hotreload").MoveListener(UpdateBeat, previous.Update, Arena.Update) end

return Arena
