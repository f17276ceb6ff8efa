-- luacheck over the game's scripts: `luacheck Brenlow` in this folder. The shell's globals are in
-- tools/quillmere_std.lua, copied from the shell (docs/lua/quillmere_std.lua) when the game was made.
stds.quillmere = require("tools.quillmere_std")
std = "luajit+quillmere"
unused_args = false
max_line_length = false
