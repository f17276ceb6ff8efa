-- The field's online side: shows the connection on the HUD, tells the other players about every
-- felled slime and shows what they say. Talks to the server through the network plug-in's
-- scripts (NorvaneLua); without a server configured the game simply plays offline.

local Online = {}

local MOVE_INTERVAL = 0.25   -- seconds between position updates to the server

local arena = nil
local lastStatus = nil
local chatSeen = 0
local sinceMove = 0

local function session()
    return NorvaneLua ~= nil and NorvaneLua.session or nil
end

local function statusText(s)
    if s == nil or AppConst.SocketAddress == "" then return "offline" end
    if s.loggedIn then return "online as player " .. tostring(s.playerId) end
    if s.connected then return "logging in..." end
    return "connecting to " .. AppConst.SocketAddress .. ":" .. tostring(AppConst.SocketPort) .. "..."
end

function Online.Update()
    local s = session()
    -- The status text is built only when the connection's state changes, not every frame.
    local key = s == nil and "none" or ((s.loggedIn and "in" or s.connected and "up" or "down") .. tostring(s.playerId))
    if key ~= lastStatus then
        lastStatus = key
        arena.SetServerStatus(statusText(s))
    end
    if s == nil then return end
    if #s.chat > chatSeen then
        chatSeen = #s.chat
        arena.SetNews(s.chat[chatSeen])
    end
    sinceMove = sinceMove + GameTime.DeltaTime
    if s.loggedIn and sinceMove >= MOVE_INTERVAL then
        sinceMove = 0
        local p = arena.PlayerPosition()
        if p ~= nil then NorvaneLua.move(p.x, p.y, p.z) end
    end
end

--- Hooks the online side to a running arena.
function Online.Attach(theArena)
    arena = theArena
    lastStatus = nil
    chatSeen = 0
    arena.OnScore(function(score)
        local s = session()
        if s ~= nil and s.loggedIn then
            NorvaneLua.say("felled slime " .. score)
        end
    end)
    UpdateBeat:Add(Online.Update)
end

function Online.Detach()
    if arena == nil then return end
    UpdateBeat:Remove(Online.Update)
    arena = nil
end

return Online
