-- The sample game's messages, written from the demo server's message table
-- (src/Quillmere.DemoServer/MessageTable.cs) by
--   dotnet run --project tools/Quillmere.DemoServer.Host -- --lua-messages > THIS FILE
-- Do not edit it by hand: a test compares it with the table.
-- fields: { name, form, longest text (0: the body bounds it), optional = true when it may be left out }

return {
    HEADER_LENGTH = 6,
    MAX_BODY_LENGTH = 65535,
    VERSION = 2,
    MAX_NAME_LENGTH = 32,
    MAX_TEXT_LENGTH = 512,
    MAX_LOOK_LENGTH = 16,
    messages = {
        { id = 1, name = "Login", from = "client", fields = { { "asciiName", "string", 32 }, { "version", "uint32", 0 }, { "name", "utf8", 32, optional = true } } },
        { id = 2, name = "Echo", from = "client", fields = { { "payload", "blob", 0 } } },
        { id = 3, name = "Say", from = "client", fields = { { "text", "utf8", 512 } } },
        { id = 4, name = "Move", from = "client", fields = { { "x", "float", 0 }, { "y", "float", 0 }, { "z", "float", 0 } } },
        { id = 5, name = "Logout", from = "client", fields = { } },
        { id = 6, name = "Attack", from = "client", fields = { } },
        { id = 7, name = "Look", from = "client", fields = { { "model", "string", 0 } } },
        { id = 8, name = "KeepAlive", from = "client", fields = { } },
        { id = 9, name = "Down", from = "client", fields = { { "down", "bool", 0 } } },
        { id = 101, name = "LoginResult", from = "server", fields = { { "ok", "bool", 0 }, { "playerId", "uint32", 0 }, { "message", "string", 0 }, { "name", "utf8", 32, optional = true } } },
        { id = 102, name = "EchoReply", from = "server", fields = { { "payload", "blob", 0 } } },
        { id = 103, name = "Said", from = "server", fields = { { "playerId", "uint32", 0 }, { "name", "utf8", 32 }, { "text", "utf8", 512 } } },
        { id = 104, name = "Moved", from = "server", fields = { { "playerId", "uint32", 0 }, { "xz", "xz", 0 }, { "y", "y", 0 } } },
        { id = 105, name = "PlayerJoined", from = "server", fields = { { "playerId", "uint32", 0 }, { "name", "utf8", 32 } } },
        { id = 106, name = "PlayerLeft", from = "server", fields = { { "playerId", "uint32", 0 } } },
        { id = 107, name = "Bye", from = "server", fields = { { "reason", "string", 0 } } },
        { id = 108, name = "Attacked", from = "server", fields = { { "playerId", "uint32", 0 } } },
        { id = 109, name = "PlayerLook", from = "server", fields = { { "playerId", "uint32", 0 }, { "model", "string", 16 } } },
        { id = 110, name = "PlayerDown", from = "server", fields = { { "playerId", "uint32", 0 }, { "down", "bool", 0 } } },
    },
}
