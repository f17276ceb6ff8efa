-- Orb Run, the sample game: steer the blue ball over the field and collect the golden orb.
-- Runs in the "Showcase" scene; the sample game's showcase loader builds the world, this script plays in it.

local Arena = {}

local SPEED = 5.0                   -- units per second
local ORB_RADIUS = 0.9              -- pick-up distance between the ball's and the orb's centres
local BOUNDS = { minX = -9, maxX = 9, minZ = 2, maxZ = 13 }
local CAMERA_OFFSET = Vector3.New(0, 3.2, -5.5)
local CAMERA_LOOK = Vector3.New(0, 0.4, 1.5)

-- Things the ball cannot roll through: centre on the ground plane and radius.
local OBSTACLES = {
    { x = -2.6, z = 8.0, r = 1.3 },  -- brick tower
    { x = 2.4, z = 6.5, r = 1.1 },   -- crate
    { x = 0.2, z = 9.0, r = 1.2 },   -- red ball
}

local state = require("game.hotreload").KeepState("game.arena", Arena, {
    running = false,
    score = 0,
    best = 0,
    elapsed = 0,
    player = nil,
    orb = nil,
    orbBaseY = -2.3,
    camera = nil,
    hud = nil,
    server = "offline",
    news = "",
    listeners = {},
})

local function clamp(v, lo, hi)
    if v < lo then return lo elseif v > hi then return hi end
    return v
end

local function pushOutOfObstacles(x, z)
    for _, o in ipairs(OBSTACLES) do
        local dx, dz = x - o.x, z - o.z
        local d = math.sqrt(dx * dx + dz * dz)
        if d < o.r then
            if d < 1e-4 then dx, dz, d = 1, 0, 1 end
            x = o.x + dx / d * o.r
            z = o.z + dz / d * o.r
        end
    end
    return x, z
end

local function freeSpot()
    for _ = 1, 30 do
        local x = BOUNDS.minX + math.random() * (BOUNDS.maxX - BOUNDS.minX)
        local z = BOUNDS.minZ + math.random() * (BOUNDS.maxZ - BOUNDS.minZ)
        local px, pz = pushOutOfObstacles(x, z)
        local p = state.player.Position
        local far = (px - p.x) ^ 2 + (pz - p.z) ^ 2 > 9
        if px == x and pz == z and far then return x, z end
    end
    return 0, BOUNDS.maxZ - 1
end

local function refreshHud()
    if state.view ~= nil then state.view.Refresh(state) return end
    local hud = state.hud
    if hud == nil then return end
    hud:SetLine(0, "Orb Run  -  collect the golden orb")
    hud:SetLine(1, string.format("Score %d    Best %d", state.score, state.best))
    hud:SetLine(2, "WASD / arrows: roll    1-5: bloom, ripple, tube, black & white, low res")
    hud:SetLine(3, "Server: " .. state.server)
    hud:SetLine(4, state.news)
end

local function placeOrb()
    local x, z = freeSpot()
    state.orb.Position = Vector3.New(x, state.orbBaseY, z)
end

local function collect()
    state.score = state.score + 1
    if state.score > state.best then state.best = state.score end
    placeOrb()
    for _, listener in ipairs(state.listeners) do listener(state.score) end
    refreshHud()
end

local function steer(dt)
    local dx, dz = 0, 0
    if Input.GetKey(Key.W) or Input.GetKey(Key.Up) then dz = dz + 1 end
    if Input.GetKey(Key.S) or Input.GetKey(Key.Down) then dz = dz - 1 end
    if Input.GetKey(Key.D) or Input.GetKey(Key.Right) then dx = dx + 1 end
    if Input.GetKey(Key.A) or Input.GetKey(Key.Left) then dx = dx - 1 end
    if dx == 0 and dz == 0 then return end
    local len = math.sqrt(dx * dx + dz * dz)
    local p = state.player.Position
    local x = clamp(p.x + dx / len * SPEED * dt, BOUNDS.minX, BOUNDS.maxX)
    local z = clamp(p.z + dz / len * SPEED * dt, BOUNDS.minZ, BOUNDS.maxZ)
    local freeX, freeZ = x, z
    x, z = pushOutOfObstacles(x, z)
    state.player.Position = Vector3.New(x, p.y, z)
    if (x ~= freeX or z ~= freeZ) and Arena.onBump then Arena.onBump(state.player.Position) end
    -- Roll: turn about the axis perpendicular to the motion on the ground.
    local degrees = SPEED * dt / (0.4 * math.pi) * 180
    state.player:RotateAround(state.player.Position, Vector3.New(dz, 0, -dx), degrees)
end

local function follow(dt)
    local cam = state.camera
    if cam == nil then return end
    local target = state.player.Position
    local wanted = target + CAMERA_OFFSET
    local t = 1 - math.exp(-6 * dt)
    local now = cam.Position
    cam.Position = now + (wanted - now) * t
    cam:LookAt(target + CAMERA_LOOK)
end

function Arena.Update()
    if not state.running then return end
    if LuaHelper.IsNull(state.player) or LuaHelper.IsNull(state.orb) then
        Arena.Stop()
        return
    end
    local dt = GameTime.DeltaTime
    state.elapsed = state.elapsed + dt
    if not state.held then steer(dt) end
    local o = state.orb.Position
    state.orb.Position = Vector3.New(o.x, state.orbBaseY + math.sin(state.elapsed * 3) * 0.15, o.z)
    if Vector3.Distance(state.player.Position, state.orb.Position) < ORB_RADIUS then collect() end
    follow(dt)
end

--- Starts the game in the loaded showcase; false when the showcase world is not there.
function Arena.Start()
    local world = SceneObject.Find("Showcase")
    if world == nil then
        Util.LogWarning("Orb Run: the showcase world is missing; the game does not start")
        return false
    end
    state.player = world.Transform:Find("BlueBall")
    state.orb = world.Transform:Find("GoldBall")
    local mainCamera = world.Transform:Find("MainCamera")
    state.camera = mainCamera
    if state.player == nil or state.orb == nil then
        Util.LogWarning("Orb Run: the ball or the orb is missing from the showcase")
        return false
    end
    local director = SceneObject.Find("Showcase Director") or world
    state.hud = LuaHelper.AddComponent(director, "Quillmere.SampleGame.HudText")
    state.score = 0
    state.elapsed = 0
    state.running = true
    placeOrb()
    refreshHud()
    UpdateBeat:Add(Arena.Update)
    Util.Log("Orb Run started")
    return true
end

function Arena.Stop()
    if not state.running then return end
    state.running = false
    UpdateBeat:Remove(Arena.Update)
end

--- Holds the player still (true) while the field is still coming in, or lets it go (false).
function Arena.Hold(held) state.held = held end

--- Shows the arena through a view (the UI screens) instead of the text HUD.
function Arena.UseView(view)
    -- The text HUD keeps its lines (other modules still write them) but no longer draws.
    if state.hud ~= nil then state.hud.Enabled = false end
    state.view = view
    refreshHud()
end

--- Calls fn(score) after every collected orb.
function Arena.OnScore(fn)
    table.insert(state.listeners, fn)
end

--- What the HUD shows about the server connection, and the latest news line.
function Arena.SetServerStatus(text) state.server = text; refreshHud() end
function Arena.SetNews(text) state.news = text; refreshHud() end
function Arena.SetBest(best) if best > state.best then state.best = best end; refreshHud() end

function Arena.Score() return state.score end
function Arena.PlayerPosition()
    if LuaHelper.IsNull(state.player) then return nil end
    return state.player.Position
end
function Arena.IsRunning() return state.running end
function Arena.Hud() return state.hud end

-- After a hot reload of this file the frame listener runs the new Update (the state carried over above).
function Arena.OnReload(previous) require("game.hotreload").MoveListener(UpdateBeat, previous.Update, Arena.Update) end

return Arena
