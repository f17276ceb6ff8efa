-- luacheck over the game's scripts (scripts/test.sh runs `luacheck game`).
-- The shell's globals come from docs/lua/quillmere_std.lua, generated from the binding.
stds.quillmere = require("docs.lua.quillmere_std")
std = "luajit+quillmere"
exclude_files = { "game/package/**", "game/StreamingAssets/**" }
-- Callbacks take the arguments the shell passes whether they use them or not.
unused_args = false
max_line_length = false
