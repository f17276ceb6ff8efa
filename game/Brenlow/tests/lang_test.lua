-- The game's languages: every text in both tables, the choice stored, texts formatted.
local T = require "quillmere.test"
local Lang = require "game.lang"

T.test("every text is in both languages, with the same blanks to fill", function()
    local zh, en = Lang.Table("zh"), Lang.Table("en")
    local function blanks(text) return select(2, text:gsub("%%[sd]", "")) end
    for key, text in pairs(zh) do
        T.truthy(en[key] ~= nil, "no English for " .. key)
        if en[key] ~= nil then T.equal(blanks(en[key]), blanks(text), key) end
    end
    for key in pairs(en) do T.truthy(zh[key] ~= nil, "no Chinese for " .. key) end
end)

T.test("switching stores the choice, tells the listeners and changes the texts", function()
    local heard = {}
    local function listener(code) heard[#heard + 1] = code end
    Lang.OnChange(listener)
    T.truthy(Lang.Use("zh"))
    T.equal(Lang.T("hud_score", 3), "击倒 3")
    T.truthy(Lang.Use("en-US"))
    T.equal({ Lang.Code(), Settings.GetString(Lang.SETTING) }, { "en", "en" })
    T.equal(Lang.T("hud_score", 3), "Slimes 3")
    T.equal(Lang.Next(), "zh")
    -- A language the game does not have changes nothing; an unknown key shows as itself.
    T.falsy(Lang.Use("fr"))
    T.falsy(Lang.Use(""))
    T.equal(Lang.Code(), "en")
    T.equal(Lang.T("no_such_text"), "no_such_text")
    Lang.RemoveListener(listener)
    Lang.Use("zh")
    T.equal(heard, { "en" })
    Settings.DeleteKey(Lang.SETTING)
end)

T.test("the stored choice is the language to start in", function()
    Settings.SetString(Lang.SETTING, "en")
    T.equal(Lang.Detect(), "en")
    Settings.SetString(Lang.SETTING, "xx")
    -- Off a phone there is no device language: Chinese.
    T.equal(Lang.Detect(), "zh")
    Settings.DeleteKey(Lang.SETTING)
end)
