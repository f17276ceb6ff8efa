-- Reassembles the server's messages from the received byte ranges. The native side hands over
-- (buffer, offset, count) once or twice per process call; a message may be split across calls, so
-- the bytes are copied into a stream of their own at once (the buffer is reused after the call).
-- A broken stream (bad length, unknown id, a body that does not read) is logged and the
-- connection is closed: nothing after it can be trusted.

local Protocol = require "NorvaneLua.Protocol"
local Log = require "NorvaneLua.Log"

local MessageReader = {}

local pending = nil      -- MemoryStream holding the bytes not yet consumed
local onMessage = nil    -- function(id, args)
local onBroken = nil     -- function(reason)

function MessageReader.setHandlers(messageHandler, brokenHandler)
    onMessage = messageHandler
    onBroken = brokenHandler
end

-- Bytes waiting for the rest of their message.
function MessageReader.pendingBytes()
    return pending ~= nil and pending:length() or 0
end

function MessageReader.reset()
    if pending ~= nil then
        pending:clear()
    end
end

-- The connection ended: a message cut in the middle is a broken message too.
function MessageReader.disconnected()
    local left = MessageReader.pendingBytes()
    if left > 0 then
        Log.error("NorvaneLua.MessageReader: connection closed inside a message, " .. left ..
            " byte(s) dropped: " .. pending:toString():sub(1, 64))
    end
    MessageReader.reset()
end

local function broken(reason, start)
    local shown = math.min(pending.wpos - start, 32)
    Log.error("NorvaneLua.MessageReader: broken message, " .. reason .. "; bytes: " ..
        MemoryStream.bytes2String(pending:data(), start, shown))
    pending:clear()
    if onBroken ~= nil then
        onBroken(reason)
    end
end

-- Moves the unread rest to the start of a fresh stream so the buffer never grows without bound.
local function compact()
    if pending.rpos == pending.wpos then
        pending:clear()
    elseif pending.rpos > 0 then
        local rest = MemoryStream.createObject()
        rest:append(pending:data(), pending.rpos, pending:length())
        pending:reclaimObject()
        pending = rest
    end
end

function MessageReader.process(buffer, offset, count)
    if pending == nil then
        pending = MemoryStream.New()
    end
    pending:append(buffer, offset, count)

    while pending:length() >= Protocol.HEADER_LENGTH do
        local start = pending.rpos
        local id = pending:readUint16()
        local length = pending:readInt32()
        local read = Protocol.readers[id]
        if length < 0 or length > Protocol.MAX_BODY_LENGTH then
            broken("message " .. Protocol.nameOf(id) .. " declares a body of " .. length .. " bytes", start)
            return
        end
        if read == nil then
            broken("unknown message id " .. id, start)
            return
        end
        if pending:length() < length then
            pending.rpos = start -- wait for the rest
            break
        end

        local bodyEnd = pending.rpos + length
        local ok, args = pcall(read, pending, bodyEnd)
        if not ok then
            broken("message " .. Protocol.nameOf(id) .. " does not read: " .. tostring(args), start)
            return
        end
        if pending.rpos > bodyEnd then
            broken("message " .. Protocol.nameOf(id) .. " reads past its " .. length .. "-byte body", start)
            return
        end
        pending.rpos = bodyEnd

        if onMessage ~= nil then
            local handled, err = pcall(onMessage, id, args)
            if not handled then
                Log.error("NorvaneLua.MessageReader: handler of " .. Protocol.nameOf(id) .. " failed: " .. tostring(err))
            end
        end
        if pending == nil or pending.wpos == 0 then
            return -- the handler closed the connection
        end
    end
    compact()
end

return MessageReader
