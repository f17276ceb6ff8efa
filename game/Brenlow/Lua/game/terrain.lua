-- The field's ground as the walkers need it: its height under a place (probed through
-- GetNavMeshPosY at the corners of a one-unit grid, each corner once, and blended between them)
-- and the things nobody walks through (the level's "Blockers": trees are round, stone blocks are
-- boxes), with the field's edge.

local Terrain = {}

local CELL = 1.0
local PROBE_DISTANCE = 200
local EDGE = 26

--- How far from the middle the field goes along x and z (walkers stay inside).
Terrain.EDGE = EDGE

local state = { heights = {}, round = {}, boxes = {} }

local function corner(i, j)
    local key = i * 4096 + j
    local h = state.heights[key]
    if h == nil then
        h = ExtendedSceneObject.GetNavMeshPosY(i * CELL, 0, j * CELL, PROBE_DISTANCE)
        -- 0 is also the answer when the ground is not there (yet): ask again next time.
        if h ~= 0 then state.heights[key] = h end
    end
    return h
end

--- The ground's height at (x, z).
function Terrain.Height(x, z)
    local fx, fz = x / CELL, z / CELL
    local i, j = math.floor(fx), math.floor(fz)
    local u, v = fx - i, fz - j
    local a = corner(i, j) + (corner(i + 1, j) - corner(i, j)) * u
    local b = corner(i, j + 1) + (corner(i + 1, j + 1) - corner(i, j + 1)) * u
    return a + (b - a) * v
end

--- Reads the blockers of a level's world object (its "Blockers" child); forgets the heights of an earlier one.
function Terrain.Read(world)
    state.heights, state.round, state.boxes = {}, {}, {}
    local parent = world.Transform:Find("Blockers")
    if parent == nil then return end
    for i = 0, parent.ChildCount - 1 do
        local t = parent:GetChild(i)
        local p = t.Position
        local crown = t:Find("Crown")
        if crown ~= nil then
            table.insert(state.round, { x = p.x, z = p.z, r = crown.LocalScale.x * 0.24 })
        else
            local s = t.LocalScale
            table.insert(state.boxes, { minX = p.x - s.x / 2, maxX = p.x + s.x / 2, minZ = p.z - s.z / 2, maxZ = p.z + s.z / 2 })
        end
    end
end

--- (x, z) moved out of every blocker a walker of that radius would overlap, and inside the field;
--- the third result is true when something stopped it.
function Terrain.PushOut(x, z, radius)
    local bumped = false
    for _, o in ipairs(state.round) do
        local dx, dz = x - o.x, z - o.z
        local r = o.r + radius
        local d2 = dx * dx + dz * dz
        if d2 < r * r then
            local d = math.sqrt(d2)
            if d < 1e-4 then dx, dz, d = 1, 0, 1 end
            x, z, bumped = o.x + dx / d * r, o.z + dz / d * r, true
        end
    end
    for _, b in ipairs(state.boxes) do
        local minX, maxX, minZ, maxZ = b.minX - radius, b.maxX + radius, b.minZ - radius, b.maxZ + radius
        if x > minX and x < maxX and z > minZ and z < maxZ then
            -- Out through the nearest side.
            local left, right, back, front = x - minX, maxX - x, z - minZ, maxZ - z
            local least = math.min(left, right, back, front)
            if least == left then x = minX elseif least == right then x = maxX
            elseif least == back then z = minZ else z = maxZ end
            bumped = true
        end
    end
    if x < -EDGE then x, bumped = -EDGE, true elseif x > EDGE then x, bumped = EDGE, true end
    if z < -EDGE then z, bumped = -EDGE, true elseif z > EDGE then z, bumped = EDGE, true end
    return x, z, bumped
end

--- The blockers read from the level: round (trees, { x, z, r }) and boxes ({ minX, maxX, minZ, maxZ }).
function Terrain.Blockers() return { round = state.round, boxes = state.boxes } end

--- The level's spawn points by type (0 the player, 1 slimes, 2 the boss), each { x, y, z, id, level, name }, in scene order.
function Terrain.SpawnPoints(world, kind)
    local found = {}
    local parent = world.Transform:Find("Spawns")
    if parent == nil then return found end
    for i = 0, parent.ChildCount - 1 do
        local t = parent:GetChild(i)
        local sp = LuaHelper.GetComponent(t.SceneObject, "Quillmere.Shell.SpawnPoint")
        if sp ~= nil and sp.Type == kind then
            local p = t.Position
            table.insert(found, { x = p.x, y = p.y, z = p.z, id = sp.id, level = sp.Level, name = t.SceneObject.Name })
        end
    end
    return found
end

return Terrain
