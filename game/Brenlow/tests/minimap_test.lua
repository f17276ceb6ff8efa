-- The HUD's minimap: the player, the other players and the slimes near the player as dots at
-- their places on the field, north up; fallen and far slimes do not show.
local T = require "quillmere.test"
local Minimap = require "game.minimap"
local Terrain = require "game.terrain"

local function centreOf(g) return g.x + g.width / 2, g.y + g.height / 2 end

local function shown(pool)
    local n = 0
    for _, g in ipairs(pool) do if g.visible then n = n + 1 end end
    return n
end

T.test("the dots stand where the player, the others and the near slimes are", function()
    local me = { x = 0, z = 0 }
    local slimes = {
        { x = 6, z = 0 },                  -- east of the player
        { x = 0, z = 8, big = true },      -- the boss, north
        { x = 3, z = 3, dead = true },     -- fallen: not shown
        { x = 20, z = -20 },               -- too far to show
    }
    local others = { { x = -10, z = -5 } }
    local host = GComponent.New()
    host:SetSize(176, 176)
    Minimap.Attach(host, {
        player = function() return me end,
        monsters = function() return slimes end,
        others = function() return others end,
    })
    local s = Minimap.State()
    local perUnit = s.map.width / (2 * Terrain.EDGE)
    local px, py = centreOf(s.player)
    T.equal({ px, py }, { s.map.width / 2, s.map.height / 2 })
    T.equal(shown(s.slimes), 2)
    local ex, ey = centreOf(s.slimes[1])
    T.equal({ ex, ey }, { px + 6 * perUnit, py })
    local bx, by = centreOf(s.slimes[2])
    T.equal({ bx, by }, { px, py - 8 * perUnit })
    T.truthy(s.slimes[2].width > s.slimes[1].width, "the boss shows bigger")
    local ox, oy = centreOf(s.others[1])
    T.equal({ ox, oy }, { px - 10 * perUnit, py + 5 * perUnit })

    -- The player walks off: the dot follows, and the slime left behind drops out of the map.
    me = { x = -10, z = 0 }
    Minimap.Draw()
    T.equal(select(1, centreOf(s.player)), px - 10 * perUnit)
    T.equal(shown(s.slimes), 1)
    Minimap.Detach()
    T.equal(host.numChildren, 0)
end)
