-- The field's sound keys and small sounds: a chime where a slime falls and a thump where the
-- player walks into a tree or a wall, both placed in the world (the regions pick the music).
-- M and N switch music and effects, - and = turn the master volume down and up; the sound
-- manager stores all three, so they survive a restart.

local Lang = require("game.lang")
local Notice = require("game.notice")

local Audio = {}

local VOLUME_STEP = 10      -- percent per key press
local HIT_PAUSE = 0.4       -- seconds between two thumps

local sound = nil
local lastHit = -1

local hud = nil

local function showStatus() Notice.Show(hud, Audio.Status) end

--- Starts the music and hooks the effects to the game's events; false without a sound manager.
function Audio.Attach(arena)
    sound = LuaHelper.GetSoundManager()
    if sound == nil then return false end
    arena.OnScore(function() Audio.Pickup(arena.PlayerPosition()) end)
    arena.onBump = Audio.Hit
    hud = arena.Hud()
    UpdateBeat:Add(Audio.Update)
    showStatus()
    return true
end

function Audio.Stop()
    if sound == nil then return end
    UpdateBeat:Remove(Audio.Update)
    sound = nil
end

function Audio.Update()
    if Input.GetKeyDown(Key.M) then sound.EnableBGM = not sound.EnableBGM end
    if Input.GetKeyDown(Key.N) then sound.EnableSFX = not sound.EnableSFX end
    if Input.GetKeyDown(Key.Minus) then sound.MasterVol = sound.MasterVol - VOLUME_STEP end
    if Input.GetKeyDown(Key.Equals) then sound.MasterVol = sound.MasterVol + VOLUME_STEP end
    if Input.GetKeyDown(Key.M) or Input.GetKeyDown(Key.N) or Input.GetKeyDown(Key.Minus) or Input.GetKeyDown(Key.Equals) then
        showStatus()
    end
end

--- The chime of a felled slime, at the player's place.
function Audio.Pickup(position)
    if sound ~= nil then sound:PlaySFX("game/pickup", position) end
end

--- The thump of the player against a tree or a wall, at most one per HIT_PAUSE seconds.
function Audio.Hit(position)
    if sound == nil or GameTime.Time - lastHit < HIT_PAUSE then return end
    lastHit = GameTime.Time
    sound:PlaySFX("game/hit", position)
end

--- What the HUD line says about the sound settings: music and effects on or off with the volumes
--- the settings panel's sliders set, and the master volume the - and = keys set.
function Audio.Status()
    if sound == nil then return "" end
    local function pct(v) return math.floor(v + 0.5) end
    return Lang.T("sound_status", Lang.T(sound.EnableBGM and "on" or "off"), pct(sound.MusicVol),
        Lang.T(sound.EnableSFX and "on" or "off"), pct(sound.SFXVol), pct(sound.MasterVol))
end

--- Shows the sound settings on the HUD now (the settings panel calls it after every change).
function Audio.ShowStatus() showStatus() end

return Audio
