-- The field on a phone: tells the device SDK about the login, shows the SDK's answer on the HUD's
-- device line (text HUD line 5; the screens show it on their notice line), and keeps the text HUD
-- inside the part of the screen the display cutout leaves free (AndroidSafeArea; the screens keep
-- the UI root there themselves). On a desktop the safe area is the whole screen and no answer
-- comes, so nothing changes there.

local cjson = require "cjson.safe"
local Lang = require("game.lang")
local Notice = require("game.notice")

local Device = {}

local MARGIN_X, MARGIN_Y = 12, 40      -- the text HUD's own margin inside the safe area

local arena = nil
local lastArea = nil
local loginSent = false

local function sdk() return LuaHelper.GetSDKManager() end

-- Shows a text of the language table (key, then its blanks) on the HUD's notice line; a switch
-- of language shows it again in the new language.
local function show(key, ...)
    local args = { n = select("#", ...), ... }
    local hud = arena ~= nil and arena.Hud() or nil
    Notice.Show(hud, function() return Lang.T(key, unpack(args, 1, args.n)) end)
end

-- The shell hands every SDK message to SDK.onSDKCallback as JSON text.
SDK = SDK or {}
function SDK.onSDKCallback(json)
    Util.Log("Device: SDK answered " .. json)
    local m = cjson.decode(json)
    if m == nil then show("sdk_unreadable"); return end
    if m.event == "login" and m.code == 0 then
        show("sdk_signed_in", tostring(m.userId), tostring(m.channel))
    else
        show("sdk_answered", tostring(m.event), tostring(m.message or m.code))
    end
end

local function sendLogin(playerId)
    loginSent = true
    local manager = sdk()
    if manager == nil then return end
    manager:DoGameEvent(cjson.encode({ event = "login", playerId = playerId, channel = manager.SDKChannelCode }))
    -- Only a phone has an SDK to answer; a desktop's game events go nowhere.
    if AppConst.UpdateMode then show("sdk_signing_in", manager.SDKAdapterName) end
end

-- Moves the HUD clear of the cutout whenever the safe area changes (rotation, a new screen size).
local function followSafeArea()
    local r = AndroidSafeArea.safeArea
    local key = string.format("%g,%g,%g,%g", r.X, r.Y, r.Width, r.Height)
    if key == lastArea then return end
    lastArea = key
    -- The text HUD counts from the top-left corner; the safe area's y runs up from the bottom.
    local hud = arena.Hud()
    if hud ~= nil and hud.margin ~= nil then
        hud.margin = Vector2.New(r.X + MARGIN_X, Screen.Height - (r.Y + r.Height) + MARGIN_Y)
    end
    Util.Log(string.format("Device: safe area %s of %dx%d", key, Screen.Width, Screen.Height))
end

function Device.Update()
    followSafeArea()
    if loginSent then return end
    local s = NorvaneLua ~= nil and NorvaneLua.session or nil
    if AppConst.SocketAddress == "" then
        sendLogin(0)                           -- offline: the player is signed in at once
    elseif s ~= nil and s.loggedIn then
        sendLogin(s.playerId)
    end
end

--- Hooks the device side to a running arena.
function Device.Attach(theArena)
    arena = theArena
    lastArea = nil
    loginSent = false
    UpdateBeat:Add(Device.Update)
end

function Device.Detach()
    if arena == nil then return end
    UpdateBeat:Remove(Device.Update)
    arena = nil
end

return Device
