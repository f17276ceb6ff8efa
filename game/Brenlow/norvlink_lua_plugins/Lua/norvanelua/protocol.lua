-- The sample game's message layout (docs/network.md): a 6-byte header, unsigned 16-bit message id
-- and signed 32-bit body length, then the fields in the wire encoding of MemoryStream. Which
-- messages there are and what fields they carry comes from norvanelua/messages.lua, written from
-- the demo server's message table; this module makes the readers and the writer out of it.

local Messages = require "NorvaneLua.Messages"

local Protocol = {
    HEADER_LENGTH = Messages.HEADER_LENGTH,
    MAX_BODY_LENGTH = Messages.MAX_BODY_LENGTH,
    VERSION = Messages.VERSION,
    MAX_NAME_LENGTH = Messages.MAX_NAME_LENGTH,
    MAX_TEXT_LENGTH = Messages.MAX_TEXT_LENGTH, -- characters of a Say (UTF-8 characters); the server drops a client that sends more
    MAX_LOOK_LENGTH = Messages.MAX_LOOK_LENGTH, -- characters of a Look; the server ignores a longer one
    names = {},   -- message name by id
    layouts = {}, -- the table's entry by id
    readers = {}, -- by id, for the server's messages: function(stream, bodyEnd) -> fields by name
}

-- How each field form reads and writes. A UTF-8 text ("utf8") goes as a blob of its bytes; a
-- packed place ("xz") reads as two fields, x and z.
local read = {
    uint8 = function(s) return s:readUint8() end,
    bool = function(s) return s:readUint8() == 1 end,
    uint32 = function(s) return s:readUint32() end,
    float = function(s) return s:readFloat() end,
    string = function(s) return s:readString() end,
    utf8 = function(s) return s:readBlob():ToString() end,
    blob = function(s) return s:readBlob() end,
    y = function(s) return s:readPackY() end,
}

local write = {
    uint8 = function(s, v) s:writeUint8(v) end,
    bool = function(s, v) s:writeUint8(v and 1 or 0) end,
    uint32 = function(s, v) s:writeUint32(v) end,
    float = function(s, v) s:writeFloat(v) end,
    string = function(s, v) s:writeString(v) end,
    utf8 = function(s, v) s:writeBlob(v) end,
    blob = function(s, v) s:writeBlob(v) end,
}

-- A reader of one message: the stream is at the body, bodyEnd where it ends. A read past the
-- body's end is caught by the message reader; an optional last field is read when bytes are left.
local function readerOf(layout)
    local fields = layout.fields
    return function(s, bodyEnd)
        local m = {}
        for i = 1, #fields do
            local name, form = fields[i][1], fields[i][2]
            if fields[i].optional and s.rpos >= bodyEnd then break end
            if form == "xz" then
                local xz = s:readPackXZ()
                m.x, m.z = xz.x, xz.y
            else
                m[name] = read[form](s)
            end
        end
        return m
    end
end

for _, layout in ipairs(Messages.messages) do
    Protocol[layout.name] = layout.id
    Protocol.names[layout.id] = layout.name
    Protocol.layouts[layout.id] = layout
    if layout.from == "server" then
        Protocol.readers[layout.id] = readerOf(layout)
    end
end

function Protocol.nameOf(id)
    return Protocol.names[id] or ("#" .. tostring(id))
end

-- Builds one message in a pooled stream: header, the fields from the values in the table's order
-- (an optional last one may be left out), then the body length patched into the header. The
-- caller sends it and reclaims the stream.
function Protocol.build(id, ...)
    local layout = Protocol.layouts[id]
    if layout == nil or layout.from ~= "client" then
        error("Protocol.build: " .. Protocol.nameOf(id) .. " is not a message the client sends", 2)
    end
    local s = MemoryStream.createObject()
    s:writeUint16(id)
    local lengthAt = s.wpos
    s:writeInt32(0)
    local given = select("#", ...)
    for i, field in ipairs(layout.fields) do
        if i > given and field.optional then break end
        local value = select(i, ...)
        if value == nil then
            s:reclaimObject()
            error("Protocol.build: " .. layout.name .. " needs its " .. field[1], 2)
        end
        write[field[2]](s, value)
    end
    local finish = s.wpos
    s.wpos = lengthAt
    s:writeInt32(finish - lengthAt - 4)
    s.wpos = finish
    return s
end

return Protocol
