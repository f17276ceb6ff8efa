-- The network plug-in's script side for the sample game. The shell calls InitEngine when the
-- plug-in starts, Destroy when it ends, NetworkInterface_onConnectionState when a connection
-- attempt ends, NetworkInterface_onDisconnected when the connection closes, and
-- NorvaneLua.MessageReader.process with the received bytes whenever Update asks the connection
-- to process. Everything runs on the main thread.

local Protocol = require "NorvaneLua.Protocol"
local Log = require "NorvaneLua.Log"

NorvaneLua = NorvaneLua or {}
local NorvaneLua = NorvaneLua

NorvaneLua.MessageReader = require "NorvaneLua.MessageReader"
NorvaneLua.Protocol = Protocol

-- What the session knows; the game's screens read it. link is where the connection stands:
-- "idle" (not asked for yet), "connecting", "connected" (not logged in), "online", "failed" (the
-- attempt did not connect), "refused" (the server refused the login, see refusal) or "lost" (an
-- established connection ended). name is the name the
-- others see (the server may have changed the one asked for); bye the server's last goodbye;
-- looks the model each other player reported it plays as and downs whether it is down (by player id).
-- chat holds the latest CHAT_KEPT lines, oldest first; chatCount counts every line heard, so a
-- reader can tell how many are new even once old ones have gone.
local function newSession()
    return { link = "idle", connected = false, loggedIn = false, playerId = 0, name = nil, bye = nil,
             players = {}, chat = {}, chatCount = 0, echoes = 0, moves = {}, attacks = {}, looks = {}, downs = {} }
end

NorvaneLua.CHAT_KEPT = 100
-- Seconds without a message of ours before a KeepAlive goes: well within the server's idle time-out.
NorvaneLua.KEEPALIVE_SECONDS = 15
local sinceSent = 0

-- Moves, strikes and looks count for ourselves and the players the server announced; one for a
-- player that left (or never joined) would otherwise be kept for good.
local function known(s, playerId)
    return playerId == s.playerId or s.players[playerId] ~= nil
end

NorvaneLua.session = newSession()
NorvaneLua.playerName = "player"

local function networkInterface()
    return NorvaneLua.networkInterface
end

local handlers = {
    [Protocol.LoginResult] = function(m)
        local s = NorvaneLua.session
        s.loggedIn = m.ok
        s.playerId = m.playerId
        if m.ok then
            s.link = "online"
            s.name = m.name or NorvaneLua.playerName
            Log.info("NorvaneLua: logged in as player " .. m.playerId .. " (" .. m.message .. ")")
            NorvaneLua.say("hello from " .. NorvaneLua.playerName)
            NorvaneLua.echo("ping")
        else
            s.link = "refused"
            s.refusal = m.message
            Log.warning("NorvaneLua: login refused: " .. m.message)
        end
    end,
    [Protocol.EchoReply] = function(m)
        NorvaneLua.session.echoes = NorvaneLua.session.echoes + 1
        NorvaneLua.session.lastEcho = m.payload
    end,
    [Protocol.Said] = function(m)
        local s = NorvaneLua.session
        table.insert(s.chat, m.name .. ": " .. m.text)
        s.chatCount = s.chatCount + 1
        if #s.chat > NorvaneLua.CHAT_KEPT then table.remove(s.chat, 1) end
        Log.info("NorvaneLua: " .. m.name .. " says: " .. m.text)
    end,
    [Protocol.Moved] = function(m)
        local s = NorvaneLua.session
        if known(s, m.playerId) then s.moves[m.playerId] = { x = m.x, y = m.y, z = m.z } end
    end,
    [Protocol.PlayerJoined] = function(m)
        NorvaneLua.session.players[m.playerId] = m.name
    end,
    [Protocol.PlayerLeft] = function(m)
        local s = NorvaneLua.session
        s.players[m.playerId] = nil
        s.moves[m.playerId] = nil
        s.looks[m.playerId] = nil
        s.attacks[m.playerId] = nil
        s.downs[m.playerId] = nil
    end,
    [Protocol.PlayerDown] = function(m)
        local s = NorvaneLua.session
        if known(s, m.playerId) then s.downs[m.playerId] = m.down or nil end
    end,
    [Protocol.PlayerLook] = function(m)
        local s = NorvaneLua.session
        if known(s, m.playerId) then s.looks[m.playerId] = m.model end
    end,
    [Protocol.Attacked] = function(m)
        -- Counts per player: the game plays one strike for every one it has not shown yet.
        local s = NorvaneLua.session
        if not known(s, m.playerId) then return end
        s.attacks[m.playerId] = (s.attacks[m.playerId] or 0) + 1
    end,
    [Protocol.Bye] = function(m)
        NorvaneLua.session.bye = m.reason
        Log.info("NorvaneLua: the server says goodbye: " .. m.reason)
    end,
}

NorvaneLua.MessageReader.setHandlers(
    function(id, args)
        local handle = handlers[id]
        if handle ~= nil then
            handle(args)
        end
    end,
    function()
        NorvaneLua.close()
    end)

-- ---- entry points called by the shell ----

function NorvaneLua.InitEngine()
    Log.info("NorvaneLua.InitEngine")
    NorvaneLua.networkInterface = NetworkInterface.New()
    NorvaneLua.session = newSession()
    local beat = rawget(_G, "UpdateBeat")
    if beat ~= nil and beat.Add ~= nil then
        beat:Add(NorvaneLua.Update, NorvaneLua)
        NorvaneLua.updateBeat = beat
    end
    -- The game's login screen may hold the connection until the player has named themself: the
    -- server drops a connection that has not logged in within its login time-out.
    if NorvaneLua.holdConnect then
        Log.info("NorvaneLua: the connection waits for the login screen")
    else
        NorvaneLua.connectConfigured()
    end
end

--- Connects to the configured game server (the login follows the connection); false when none is configured.
function NorvaneLua.connectConfigured()
    NorvaneLua.holdConnect = false
    local address = AppConst.SocketAddress
    local port = AppConst.SocketPort
    if address ~= nil and address ~= "" and port ~= nil and port > 0 then
        return NorvaneLua.connect(address, port)
    end
    Log.info("NorvaneLua: no game server configured, staying offline")
    return false
end

function NorvaneLua.Destroy()
    Log.info("NorvaneLua.Destroy")
    if NorvaneLua.updateBeat ~= nil then
        NorvaneLua.updateBeat:Remove(NorvaneLua.Update, NorvaneLua)
        NorvaneLua.updateBeat = nil
    end
    local ni = networkInterface()
    if ni ~= nil then
        ni:reset()
    end
    NorvaneLua.MessageReader.reset()
    NorvaneLua.networkInterface = nil
end

function NorvaneLua.NetworkInterface_onConnectionState(success)
    NorvaneLua.session.connected = success
    NorvaneLua.session.link = success and "connected" or "failed"
    Log.info("NorvaneLua: connection " .. (success and "established" or "failed"))
end

function NorvaneLua.NetworkInterface_onDisconnected()
    Log.info("NorvaneLua: disconnected")
    NorvaneLua.MessageReader.disconnected()
    local s = NorvaneLua.session
    s.connected = false
    s.loggedIn = false
    s.link = "lost"
    -- Nobody is known to be there any more; a new connection hears the roster again.
    s.players, s.moves, s.attacks, s.looks, s.downs = {}, {}, {}, {}, {}
end

-- ---- the game's side ----

-- Once per frame: hand over what arrived since the last frame, and tell the server we are still
-- here when we have sent nothing for a while (it drops players it has not heard from).
function NorvaneLua.Update()
    local ni = networkInterface()
    if ni ~= nil and ni.connected then
        ni:process()
    end
    if NorvaneLua.session.loggedIn then
        sinceSent = sinceSent + GameTime.UnscaledDeltaTime
        if sinceSent >= NorvaneLua.KEEPALIVE_SECONDS then NorvaneLua.send(Protocol.KeepAlive) end
    end
end

function NorvaneLua.connect(address, port)
    local ni = networkInterface()
    if ni == nil then
        return false
    end
    if ni.connected then
        ni:close()
    end
    NorvaneLua.MessageReader.reset()
    NorvaneLua.session.link = "connecting"
    NorvaneLua.session.bye = nil
    Log.info("NorvaneLua: connecting to " .. address .. ":" .. port)
    ni:connectTo(address, port, function(ip, p, success, userData)
        -- The game's login screen may hold the login until the player has given a name.
        if success and not NorvaneLua.holdLogin then
            NorvaneLua.login(NorvaneLua.playerName)
        end
    end, nil)
    return true
end

function NorvaneLua.close()
    local ni = networkInterface()
    if ni ~= nil then
        ni:close()
    end
end

-- Sends one message with its fields in the order of the message table; false when the connection
-- is down or its send buffer is full.
function NorvaneLua.send(id, ...)
    local ni = networkInterface()
    if ni == nil or not ni:valid() then
        return false
    end
    local message = Protocol.build(id, ...)
    local queued = ni:send(message)
    message:reclaimObject()
    sinceSent = 0
    if not queued then
        Log.warning("NorvaneLua: message " .. Protocol.nameOf(id) .. " not sent, the send buffer is full")
    end
    return queued
end

-- Control characters, the C1 range (U+0080 to U+009F) too, become spaces.
local function clean(text)
    return (tostring(text):gsub("%c", " "):gsub("\194[\128-\159]", " "))
end

--- Logs in: the name goes as UTF-8, cleaned and cut to the server's limit, and in ASCII ("?" for
--- any other character) where readers of the first layout look for it.
function NorvaneLua.login(name)
    name = NorvaneLua.cutText(clean(name), Protocol.MAX_NAME_LENGTH)
    local ascii = name:gsub("[\192-\255][\128-\191]*", "?")
    return NorvaneLua.send(Protocol.Login, ascii, Protocol.VERSION, name)
end

function NorvaneLua.echo(payload)
    return NorvaneLua.send(Protocol.Echo, payload)
end

--- Cuts a UTF-8 text to at most n characters (each character counts one, however many bytes it
--- takes), never inside a character.
function NorvaneLua.cutText(text, n)
    local count, i, len = 0, 1, #text
    while i <= len do
        if count >= n then return text:sub(1, i - 1) end
        local b = text:byte(i)
        local size = 1
        if b >= 0xF0 then size = 4 elseif b >= 0xE0 then size = 3 elseif b >= 0xC0 then size = 2 end
        count = count + 1
        i = i + size
    end
    return text
end

--- Sends a chat line as UTF-8: control characters become spaces, and a line longer than the
--- server takes (Protocol.MAX_TEXT_LENGTH characters) is cut to it, since the server drops a
--- client that sends more.
function NorvaneLua.say(text)
    local line = NorvaneLua.cutText(clean(text), Protocol.MAX_TEXT_LENGTH)
    return NorvaneLua.send(Protocol.Say, line)
end

function NorvaneLua.move(x, y, z)
    return NorvaneLua.send(Protocol.Move, x, y, z)
end

function NorvaneLua.attack()
    return NorvaneLua.send(Protocol.Attack)
end

--- Tells the others which hero look (a model name of letters and digits) the player plays as.
function NorvaneLua.look(model)
    return NorvaneLua.send(Protocol.Look, model)
end

--- Tells the others the player fell (true) or stood up again (false).
function NorvaneLua.down(down)
    return NorvaneLua.send(Protocol.Down, down == true)
end

function NorvaneLua.logout()
    return NorvaneLua.send(Protocol.Logout)
end

return NorvaneLua
