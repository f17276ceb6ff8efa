-- The game's languages: one table of texts per language (game/lang/zh.lua, game/lang/en.lua), the
-- one in use chosen by the setting "Quillmere_Language", else on a phone by the device's language,
-- else Chinese. Screens ask Lang.T(key, ...) for every text they show and hear Lang.OnChange(fn)
-- to show them again when the player switches language in the settings panel.

local Lang = {}

Lang.SETTING = "Quillmere_Language"
Lang.DEFAULT = "zh"
--- The languages in the order the settings panel goes through them.
Lang.CODES = { "zh", "en" }

local tables = { zh = require("game.lang.zh"), en = require("game.lang.en") }
local state = { code = nil, listeners = {} }

-- "zh-CN", "zh_TW", "en-US", "EN" ... as one of ours; nil for a language the game does not have.
local function ours(language)
    if type(language) ~= "string" then return nil end
    local two = language:match("^(%a%a)")
    local code = two ~= nil and two:lower() or nil
    return code ~= nil and tables[code] ~= nil and code or nil
end

--- The language to start in: the stored choice, else the phone's language, else Chinese.
function Lang.Detect()
    local stored = ours(Settings.GetString(Lang.SETTING, ""))
    if stored ~= nil then return stored end
    local sdk = LuaHelper.GetSDKManager()
    local device = sdk ~= nil and ours(sdk.DeviceLanguage) or nil
    return device or Lang.DEFAULT
end

--- The code of the language in use ("zh" or "en").
function Lang.Code()
    if state.code == nil then state.code = Lang.Detect() end
    return state.code
end

--- Switches to a language (stored as the player's choice) and tells every listener; false for one
--- the game does not have.
function Lang.Use(code)
    local wanted = ours(code)
    if wanted == nil then return false end
    Settings.SetString(Lang.SETTING, wanted)
    if wanted == Lang.Code() then return true end
    state.code = wanted
    for _, fn in ipairs(state.listeners) do fn(wanted) end
    return true
end

--- The language after the one in use, in Lang.CODES' order (what the settings panel's button switches to).
function Lang.Next()
    local current = Lang.Code()
    for i, code in ipairs(Lang.CODES) do
        if code == current then return Lang.CODES[i % #Lang.CODES + 1] end
    end
    return Lang.CODES[1]
end

--- The text of a key in the language in use, with %s and %d filled from the arguments; a key the
--- language lacks falls back to Chinese, and an unknown key shows as itself (easy to spot).
function Lang.T(key, ...)
    local text = tables[Lang.Code()][key] or tables[Lang.DEFAULT][key]
    if text == nil then return key end
    if select("#", ...) > 0 then return string.format(text, ...) end
    return text
end

--- The table of a language (the tests compare the keys).
function Lang.Table(code) return tables[code] end

--- Calls fn(code) after every switch of language; the same fn once only.
function Lang.OnChange(fn)
    for _, f in ipairs(state.listeners) do if f == fn then return end end
    state.listeners[#state.listeners + 1] = fn
end

function Lang.RemoveListener(fn)
    for i = #state.listeners, 1, -1 do
        if state.listeners[i] == fn then table.remove(state.listeners, i) end
    end
end

return Lang
