-- The text HUD's notice line (line 5), which the sound keys and the device side share: whoever
-- wrote last is shown. A notice is kept as the function that words it, so a switch of language
-- words the one on show again in the new language instead of leaving it in the old one (or
-- letting another module's notice take its place).

local Lang = require("game.lang")

local Notice = {}

Notice.LINE = 5

-- Kept through a hot reload of this file, so the notice on show is still known.
local shown = require("game.hotreload").KeepState("game.notice", Notice, { hud = nil, word = nil, text = nil })

local function alive(hud) return hud ~= nil and not LuaHelper.IsNull(hud) end

--- Shows a notice on the text HUD's notice line: word() gives its text in the language in use.
function Notice.Show(hud, word)
    if not alive(hud) then return end
    local text = word()
    hud:SetLine(Notice.LINE, text)
    shown.hud, shown.word, shown.text = hud, word, text
end

--- The notice on show is worded again in the language just chosen (nothing when another module
--- wrote the line since, or the HUD is gone).
local function reword()
    local hud = shown.hud
    if not alive(hud) or shown.word == nil then return end
    if hud:GetLine(Notice.LINE) ~= shown.text then return end
    Notice.Show(hud, shown.word)
end

-- One listener whatever the reloads: a reloaded version takes the place of the one before.
local previous = package.loaded["game.notice"]
if type(previous) == "table" and previous.Reword ~= nil then Lang.RemoveListener(previous.Reword) end
Notice.Reword = reword
Lang.OnChange(reword)

--- Forgets the notice (the field was left).
function Notice.Clear() shown.hud, shown.word, shown.text = nil, nil, nil end

return Notice
