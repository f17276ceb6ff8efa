-- The sample game's message layout (docs/network.md): a 6-byte header, unsigned 16-bit message id
-- and signed 32-bit body length, then the arguments in the wire encoding of MemoryStream.

local Protocol = {
    HEADER_LENGTH = 6,
    MAX_BODY_LENGTH = 65535,
    VERSION = 1,
    MAX_TEXT_LENGTH = 512,   -- characters of a Say; the server drops a client that sends more
    MAX_LOOK_LENGTH = 16,    -- characters of a Look; the server ignores a longer one

    -- client -> server
    Login = 1, Echo = 2, Say = 3, Move = 4, Logout = 5, Attack = 6, Look = 7, KeepAlive = 8,
    -- server -> client
    LoginResult = 101, EchoReply = 102, Said = 103, Moved = 104,
    PlayerJoined = 105, PlayerLeft = 106, Bye = 107, Attacked = 108, PlayerLook = 109,
}

-- Readers of the server's messages: each takes the stream positioned at the body (and the body's
-- end position) and returns the arguments as a table. A read past the body's end is caught by the
-- message reader.
Protocol.readers = {
    [Protocol.LoginResult] = function(s, bodyEnd)
        local m = { ok = s:readUint8() == 1, playerId = s:readUint32(), message = s:readString() }
        -- The name the others see follows on servers that tell it (it differs from the one asked
        -- for when that one was taken).
        if s.rpos < bodyEnd then m.name = s:readString() end
        return m
    end,
    [Protocol.EchoReply] = function(s)
        return { payload = s:readBlob() }
    end,
    [Protocol.Said] = function(s)
        return { playerId = s:readUint32(), name = s:readString(), text = s:readString() }
    end,
    [Protocol.Moved] = function(s)
        local id = s:readUint32()
        local xz = s:readPackXZ()
        return { playerId = id, x = xz.x, z = xz.y, y = s:readPackY() }
    end,
    [Protocol.PlayerJoined] = function(s)
        return { playerId = s:readUint32(), name = s:readString() }
    end,
    [Protocol.PlayerLeft] = function(s)
        return { playerId = s:readUint32() }
    end,
    [Protocol.Bye] = function(s)
        return { reason = s:readString() }
    end,
    [Protocol.Attacked] = function(s)
        return { playerId = s:readUint32() }
    end,
    [Protocol.PlayerLook] = function(s)
        return { playerId = s:readUint32(), model = s:readString() }
    end,
}

Protocol.names = {}
for name, id in pairs(Protocol) do
    -- Message names are capitalised words; the upper-case entries are limits, not messages.
    if type(id) == "number" and name:match("^%u%l") then
        Protocol.names[id] = name
    end
end

function Protocol.nameOf(id)
    return Protocol.names[id] or ("#" .. tostring(id))
end

-- Builds one message in a pooled stream: header, the arguments written by fill(stream), then the
-- body length patched into the header. The caller sends it and reclaims the stream.
function Protocol.build(id, fill)
    local s = MemoryStream.createObject()
    s:writeUint16(id)
    local lengthAt = s.wpos
    s:writeInt32(0)
    if fill ~= nil then
        fill(s)
    end
    local finish = s.wpos
    s.wpos = lengthAt
    s:writeInt32(finish - lengthAt - 4)
    s.wpos = finish
    return s
end

return Protocol
