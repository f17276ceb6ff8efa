-- Players on one server come in at starts of their own, not inside each other.
local T = require "quillmere.test"
local Arena = require "game.arena"

T.test("the first players on a server each start apart from all the others", function()
    local seen = {}
    for id = 1, 7 do
        local z = Arena.StartOffset(id)
        for other, oz in pairs(seen) do
            T.truthy(math.abs(z - oz) >= 1, string.format("players %d and %d start %.2f apart", id, other, math.abs(z - oz)))
        end
        seen[id] = z
    end
    -- Offline (no id) and the first player keep the level's own start; the places come round again.
    T.equal({ Arena.StartOffset(nil), Arena.StartOffset(0), Arena.StartOffset(1) }, { 0, 0, 0 })
    T.equal(Arena.StartOffset(8), Arena.StartOffset(1))
end)
