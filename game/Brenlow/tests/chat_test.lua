-- Cutting chat text to what the wire allows (NorvaneLua.cutText): never inside a character, each
-- UTF-8 character counting one however many bytes it takes, as the server counts it.
local T = require "quillmere.test"
require "NorvaneLua"

local cases = {
    { "short text stays whole", "hello", 10, "hello" },
    { "ASCII is cut at n", "abcdefgh", 3, "abc" },
    { "a three-byte character counts once", "你好世界", 2, "你好" },
    { "a four-byte character counts once", "a😀b", 2, "a😀" },
    { "a cut after a four-byte character keeps it whole", "😀😀b", 1, "😀" },
    { "nothing is left of n = 0", "abc", 0, "" },
    { "an empty line stays empty", "", 5, "" },
}

for _, c in ipairs(cases) do
    local name, text, n, expected = c[1], c[2], c[3], c[4]
    T.test(name, function() T.equal(NorvaneLua.cutText(text, n), expected) end)
end

T.test("a long line is cut to the server's limit", function()
    local Protocol = require "NorvaneLua.Protocol"
    local cut = NorvaneLua.cutText(string.rep("é", Protocol.MAX_TEXT_LENGTH + 10), Protocol.MAX_TEXT_LENGTH)
    T.equal(#cut, 2 * Protocol.MAX_TEXT_LENGTH)
end)
