-- The message layout the client and the demo server share (norvanelua/protocol.lua).
local T = require "quillmere.test"
local Protocol = require "NorvaneLua.Protocol"

T.test("every message id has one name and unknown ids read as #id", function()
    local seen = {}
    for id, name in pairs(Protocol.names) do
        T.equal(Protocol[name], id, name)
        T.falsy(seen[name], "a second id for " .. name)
        seen[name] = true
    end
    T.equal(Protocol.nameOf(Protocol.Said), "Said")
    T.equal(Protocol.nameOf(999), "#999")
    -- The limits are not messages.
    T.falsy(Protocol.names[Protocol.MAX_BODY_LENGTH])
end)

T.test("a built message carries its id and the length of its body", function()
    local s = Protocol.build(Protocol.Say, "你好")
    -- A UTF-8 text goes as its byte length and its bytes.
    T.equal(s.wpos - Protocol.HEADER_LENGTH, 4 + #"你好", "body of a text")
    s.rpos = 0
    T.equal(s:readUint16(), Protocol.Say)
    T.equal(s:readInt32(), s.wpos - Protocol.HEADER_LENGTH)
    T.equal(s:readBlob():ToString(), "你好")
    s:reclaimObject()

    local empty = Protocol.build(Protocol.Logout)
    T.equal(empty.wpos, Protocol.HEADER_LENGTH)
    empty:reclaimObject()

    -- The fields come in the table's order; a missing one, or a message only the server sends, is an error.
    local move = Protocol.build(Protocol.Move, 1, 2, -0.5)
    move.rpos = Protocol.HEADER_LENGTH
    T.equal({ move:readFloat(), move:readFloat(), move:readFloat() }, { 1, 2, -0.5 })
    move:reclaimObject()
    T.fails(function() Protocol.build(Protocol.Move, 1, 2) end, "needs its z")
    T.fails(function() Protocol.build(Protocol.Said, 1, "a", "b") end, "not a message the client sends")
end)

T.test("the readers decode what the server writes", function()
    -- Names and chat lines are UTF-8 texts: their byte length, then the bytes.
    local s = MemoryStream.createObject()
    s:writeUint32(7)
    s:writeBlob("阿玛")
    s:writeBlob("大家好 hi all")
    T.equal(Protocol.readers[Protocol.Said](s, s.wpos), { playerId = 7, name = "阿玛", text = "大家好 hi all" })

    -- A login result from a server that does not tell the name has none.
    s:clear()
    s:writeUint8(1)
    s:writeUint32(3)
    s:writeString("welcome")
    T.equal(Protocol.readers[Protocol.LoginResult](s, s.wpos), { ok = true, playerId = 3, message = "welcome" })
    s:reclaimObject()
end)
