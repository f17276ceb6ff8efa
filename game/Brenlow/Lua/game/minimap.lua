-- The HUD's minimap: the field from above, north up (its ground, the walls and trees the walkers
-- go round), the player as a gold dot, the other players as blue dots and the slimes near the
-- player as red dots (the boss a bigger one). It draws into the HUD's "minimap" component, over
-- the compass emblem the package shows when nothing else does.

local Terrain = require("game.terrain")

local Minimap = {}

local MAP = 104              -- pixels of the map's square, inside the minimap's ring
local NEAR = 14              -- units from the player within which a slime shows
local INTERVAL = 0.1         -- seconds between redraws of the moving dots
local DOT, BIG_DOT, PLAYER_DOT = 6, 10, 8

local GROUND = Color.New(0.16, 0.3, 0.2, 0.9)
local BLOCKER = Color.New(0.55, 0.58, 0.52, 1)
local TREE = Color.New(0.1, 0.45, 0.2, 1)
local PLAYER = Color.New(1, 0.85, 0.3, 1)
local OTHER = Color.New(0.45, 0.75, 1, 1)
local SLIME = Color.New(0.95, 0.3, 0.3, 1)
local NONE = Color.New(0, 0, 0, 0)

local state = { map = nil, dots = nil, sources = nil, player = nil, slimes = {}, others = {}, since = 0 }

local function scale() return MAP / (2 * Terrain.EDGE) end

-- A place on the field as a point of the map (x right is east, z up is north).
local function toMap(x, z)
    local s = scale()
    return (x + Terrain.EDGE) * s, (Terrain.EDGE - z) * s
end

local function rect(parent, x, y, w, h, colour)
    local g = GGraph.New()
    g:SetXY(math.floor(x), math.floor(y))
    g:DrawRect(math.max(1, w), math.max(1, h), 0, NONE, colour)
    parent:AddChild(g)
    return g
end

local function dot(parent, size, colour)
    local g = rect(parent, 0, 0, size, size, colour)
    g.visible = false
    return g
end

local function place(g, x, z)
    local mx, my = toMap(x, z)
    g:SetXY(math.floor(mx - g.width / 2 + 0.5), math.floor(my - g.height / 2 + 0.5))
    g.visible = true
end

-- The field itself: drawn once, as the walkers see it.
local function drawField()
    local map = state.map
    rect(map, 0, 0, MAP, MAP, GROUND)
    local s = scale()
    local blockers = Terrain.Blockers()
    for _, b in ipairs(blockers.boxes) do
        local x, y = toMap(b.minX, b.maxZ)
        rect(map, x, y, (b.maxX - b.minX) * s, (b.maxZ - b.minZ) * s, BLOCKER)
    end
    for _, t in ipairs(blockers.round) do
        local d = math.max(2, 2 * t.r * s)
        local x, y = toMap(t.x, t.z)
        rect(map, x - d / 2, y - d / 2, d, d, TREE)
    end
end

-- Shows a dot of the pool for each place (the pool grows as needed); the rest hide.
local function showAll(pool, places, size, colour)
    for i, p in ipairs(places) do
        local g = pool[i]
        if g == nil then
            g = dot(state.dots, p.big and BIG_DOT or size, colour)
            pool[i] = g
        end
        local want = p.big and BIG_DOT or size
        if g.width ~= want then g:DrawRect(want, want, 0, NONE, colour) end
        place(g, p.x, p.z)
    end
    for i = #places + 1, #pool do pool[i].visible = false end
end

--- Redraws the dots now (the map does it by itself a few times a second).
function Minimap.Draw()
    if state.map == nil then return end
    local src = state.sources
    local me = src.player()
    local slimes, others = {}, {}
    if me ~= nil then
        place(state.player, me.x, me.z)
        for _, m in ipairs(src.monsters()) do
            if not m.dead and (m.x - me.x) ^ 2 + (m.z - me.z) ^ 2 <= NEAR * NEAR then
                slimes[#slimes + 1] = { x = m.x, z = m.z, big = m.big }
            end
        end
    else
        state.player.visible = false
    end
    for _, p in ipairs(src.others()) do others[#others + 1] = p end
    showAll(state.others, others, DOT, OTHER)
    showAll(state.slimes, slimes, DOT, SLIME)
end

function Minimap.Update()
    state.since = state.since + GameTime.DeltaTime
    if state.since < INTERVAL then return end
    state.since = 0
    Minimap.Draw()
end

--- Draws the map into a component (the HUD's "minimap"). sources gives what it shows:
--- player() the player's feet or nil, monsters() a list of { x, z, dead, big }, others() a list
--- of { x, z } for the other players.
function Minimap.Attach(component, sources)
    Minimap.Detach()
    if component == nil then return end
    local map = GComponent.New()
    map:SetSize(MAP, MAP)
    map:SetXY(math.floor((component.width - MAP) / 2), math.floor((component.height - MAP) / 2))
    map.touchable = false
    -- Under the ring of the frame, over the emblem (which it hides).
    local emblem = component:GetChild("emblem")
    if emblem ~= nil then emblem.visible = false end
    component:AddChildAt(map, math.max(0, component.numChildren - 1))
    state.map, state.sources, state.slimes, state.others, state.since = map, sources, {}, {}, 0
    drawField()
    -- The dots on their own layer, under the player's.
    state.dots = GComponent.New()
    state.dots:SetSize(MAP, MAP)
    map:AddChild(state.dots)
    state.player = dot(map, PLAYER_DOT, PLAYER)
    Minimap.Draw()
    UpdateBeat:Add(Minimap.Update)
end

function Minimap.Detach()
    if state.map == nil then return end
    UpdateBeat:Remove(Minimap.Update)
    if not LuaHelper.IsNull(state.map) then state.map:Dispose() end
    state.map = nil
end

--- The map's component and its dots (player, slimes, others), for tests.
function Minimap.State() return state end

return Minimap
