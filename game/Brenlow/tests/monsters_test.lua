-- The field's end-of-run state line (the replay test reads it from the log).
local T = require "quillmere.test"
local Monsters = require "game.monsters"

T.test("before the field starts the state line shows a fresh player and no boss", function()
    T.equal(Monsters.StateLine(), "Field state: player 0.0 0.0 hp 100 falls 0 slimes 0 boss absent")
    T.equal(Monsters.Killed(), 0)
    T.equal(Monsters.Health(), 100)
end)
