-- Fillers for performance runs of the field, from the environment: FIELD_HEROES=N walks N more
-- heroes in circles round the start (as remote players would show), FIELD_CHARACTERS=0 leaves
-- every character out (no hero, no slimes, no fillers), for the same view without them.

local FieldCrowd = {}

local MODEL, BUNDLE = "hero", "model/hero"
local RUN = "model/hero@run"
local RADIUS, SPEED = 4, 0.6        -- the circle (units) and how fast they go round it (radians per second)

local state = { heroes = {}, listening = false, t = 0 }

--- Whether the run wants the characters (false with FIELD_CHARACTERS=0).
function FieldCrowd.WithCharacters() return os.getenv("FIELD_CHARACTERS") ~= "0" end

function FieldCrowd.Update()
    state.t = state.t + GameTime.DeltaTime
    for i, h in ipairs(state.heroes) do
        if h.go ~= nil and not LuaHelper.IsNull(h.go) then
            local a = state.t * SPEED + i * 2 * math.pi / #state.heroes
            local x, z = h.cx + math.cos(a) * RADIUS, h.cz + math.sin(a) * RADIUS
            h.go.Transform.Position = Vector3.New(x, h.y, z)
            h.go.Transform.Rotation = Quaternion.Euler(0, math.deg(math.atan2(-math.sin(a), math.cos(a))), 0)
        end
    end
end

--- Adds the fillers the environment asks for round a place.
function FieldCrowd.Attach(at)
    local n = FieldCrowd.WithCharacters() and (tonumber(os.getenv("FIELD_HEROES") or "") or 0) or 0
    if n <= 0 then return end
    local loader = LuaHelper.GetCharacterLoader()
    loader:AddModelClip(MODEL, LuaHelper.StringToHash(RUN), 1)
    for i = 1, n do
        local h = { cx = at.x, cz = at.z, y = at.y }
        state.heroes[i] = h
        loader:Load(MODEL, BUNDLE, 0, 0, function(go)
            if LuaHelper.IsNull(go) then return end
            go.Name = "FillerHero" .. i
            h.go = go
            local kc = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
            if kc ~= nil then kc:CrossFade(RUN, 0.1) end
        end)
    end
    if not state.listening then
        state.listening = true
        UpdateBeat:Add(FieldCrowd.Update)
    end
    Util.Log("Field: " .. n .. " filler heroes")
end

return FieldCrowd
