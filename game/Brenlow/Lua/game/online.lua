-- The game's online side: the connection on the HUD (and its loss), the chat lines the HUD shows,
-- what the player types into the chat line, and the hero's moves to the server. A lost connection
-- is tried again a few times, visibly, then the game plays on offline. Talks to the server through
-- the network plug-in's scripts (NorvaneLua); without a server configured the game plays offline.

local Online = {}

local MOVE_INTERVAL = 0.25      -- seconds between position updates to the server
local CHAT_SHOWN = 4            -- chat lines on the HUD, the latest at the bottom
local CHAT_KEPT = 40            -- lines remembered
local SHOWN_CHARS = 90          -- a longer line is cut on the HUD (the others got it whole)
local RETRY_DELAYS = { 1, 2, 4 } -- seconds before each attempt to get back on; then offline for good

local arena = nil
local chat = { lines = {}, seen = 0 }
local link = { last = nil, attempts = 0, wait = nil, everOnline = false }
local sinceMove = 0

local function session()
    return NorvaneLua ~= nil and NorvaneLua.session or nil
end

local function configured()
    return AppConst.SocketAddress ~= nil and AppConst.SocketAddress ~= "" and AppConst.SocketPort > 0
end

local function server() return AppConst.SocketAddress .. ":" .. tostring(AppConst.SocketPort) end

local Screens = require("game.screens")
local Lang = require("game.lang")

-- The HUD's server line, made by render() in the language in use (and made again when the player
-- switches language); trouble (a lost or refused connection, one that cannot be made) shows in
-- the line's warning colour until the player is online again.
local function setStatus(render, trouble)
    link.render, link.trouble = render, trouble
    if arena ~= nil then arena.SetServerStatus(render()) end
    Screens.MarkServerTrouble(trouble == true)
end

local function languageChanged()
    if link.render ~= nil then setStatus(link.render, link.trouble) end
end

local function showChat()
    if arena == nil then return end
    local first = math.max(1, #chat.lines - CHAT_SHOWN + 1)
    local shown = {}
    for i = first, #chat.lines do shown[#shown + 1] = chat.lines[i] end
    arena.SetNews(table.concat(shown, "\n"))
end

local function addLine(line)
    -- Names and lines come from other players: a line break in one must not fake a line of its own.
    line = line:gsub("%c", " ")
    local cut = NorvaneLua ~= nil and NorvaneLua.cutText(line, SHOWN_CHARS) or line:sub(1, SHOWN_CHARS)
    if #cut < #line then cut = cut .. "…" end
    table.insert(chat.lines, cut)
    if #chat.lines > CHAT_KEPT then table.remove(chat.lines, 1) end
    showChat()
end

-- What the HUD says when the connection is down for good, or until the next attempt.
local function downText()
    if link.everOnline then return Lang.T("server_lost") end
    return Lang.T("server_unreachable", server())
end

local function linkChanged(now, s)
    if now == "online" then
        link.attempts, link.wait, link.everOnline = 0, nil, true
        local name, id = tostring(s.name), tonumber(s.playerId) or 0
        setStatus(function() return Lang.T("server_online", name, id) end)
    elseif now == "connected" then
        setStatus(function() return Lang.T("server_logging_in") end)
    elseif now == "refused" then
        local why = tostring(s.refusal)
        setStatus(function() return Lang.T("server_refused", why) end, true)
    elseif now == "connecting" or now == "idle" then
        if link.attempts > 0 then
            local attempt = link.attempts
            setStatus(function() return Lang.T("server_reconnecting", downText(), attempt, #RETRY_DELAYS) end, true)
        else
            setStatus(function() return Lang.T("server_connecting", server()) end)
        end
    elseif now == "lost" or now == "failed" then
        if now == "lost" then
            Util.Log("Online: connection lost" .. (s.bye ~= nil and (" (" .. s.bye .. ")") or ""))
        end
        if link.attempts < #RETRY_DELAYS then
            link.wait = RETRY_DELAYS[link.attempts + 1]
            local wait, attempt = link.wait, link.attempts + 1
            setStatus(function() return Lang.T("server_retry", downText(), wait, attempt, #RETRY_DELAYS) end, true)
        else
            setStatus(function() return Lang.T("server_gave_up", downText()) end, true)
            Util.Log("Online: playing offline")
        end
    end
end

local function followLink(s, dt)
    local now = (s == nil or not configured()) and "offline" or s.link
    if now ~= link.last then
        link.last = now
        if now == "offline" then setStatus(function() return Lang.T("server_offline") end) else linkChanged(now, s) end
    end
    if link.wait ~= nil then
        link.wait = link.wait - dt
        if link.wait <= 0 then
            link.wait = nil
            link.attempts = link.attempts + 1
            Util.Log("Online: reconnecting, attempt " .. link.attempts .. " of " .. #RETRY_DELAYS)
            link.last = nil -- the attempt's "connecting" shows even when the link reads the same
            NorvaneLua.connectConfigured()
        end
    end
end

function Online.Update()
    local s = session()
    local dt = GameTime.DeltaTime
    followLink(s, dt)
    if s == nil then return end
    -- The session keeps only its latest lines; chatCount says how many arrived since we looked.
    local count = s.chatCount or #s.chat
    if count < chat.seen then chat.seen = 0 end -- the scripts restarted with a new session
    local fresh = math.min(count - chat.seen, #s.chat)
    for i = #s.chat - fresh + 1, #s.chat do addLine(s.chat[i]) end
    chat.seen = count
    sinceMove = sinceMove + dt
    if s.loggedIn and sinceMove >= MOVE_INTERVAL then
        sinceMove = 0
        local p = arena.PlayerPosition()
        if p ~= nil then NorvaneLua.move(p.x, p.y, p.z) end
    end
end

--- Says a line typed by the player: to everyone on the server, or, offline, on this HUD only,
--- with a note that nobody hears it. False for a blank line.
function Online.Say(text)
    text = tostring(text):gsub("%c", " "):gsub("^%s+", ""):gsub("%s+$", "")
    if text == "" then return false end
    local s = session()
    if s ~= nil and s.loggedIn then return NorvaneLua.say(text) end
    local me = (s ~= nil and s.name) or (NorvaneLua ~= nil and NorvaneLua.playerName) or "player"
    local line = me .. ": " .. text
    Util.Log("Online: offline, nobody hears: " .. line)
    addLine(line .. " " .. Lang.T("chat_offline_note"))
    return true
end

--- The chat lines kept, oldest first, as the HUD shows them.
function Online.ChatLines() return chat.lines end

--- Hooks the online side to a running arena.
function Online.Attach(theArena)
    arena = theArena
    chat.lines, chat.seen = {}, 0
    link.last, link.attempts, link.wait, link.everOnline, link.render = nil, 0, nil, false, nil
    Lang.OnChange(languageChanged)
    -- Lines typed into the HUD's chat line come here.
    Screens.OnChatLine(Online.Say)
    arena.OnScore(function(score)
        local s = session()
        if s ~= nil and s.loggedIn then
            NorvaneLua.say("felled slime " .. score)
        end
    end)
    UpdateBeat:Remove(Online.Update)
    UpdateBeat:Add(Online.Update)
end

function Online.Detach()
    if arena == nil then return end
    UpdateBeat:Remove(Online.Update)
    arena = nil
end

return Online
