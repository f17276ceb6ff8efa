-- The game's screens, built from the UI packages: the login panel (shown in the lobby before the
-- character select), then in the field the HUD (health, slimes felled, server line, chat line,
-- minimap, skill buttons) and the settings panel on Esc. The arena and the online side tell it
-- what to show through Arena.UseView. Every text comes from the language in use (game/lang.lua)
-- and changes at once when the settings panel switches language.

local ScreenEffects = require("game.screen_effects")
local Lang = require("game.lang")
local Controls = require("game.controls")

local Screens = {}

-- The first skill button casts the whirl (as key 1 does; Screens.onSkill is the cast); the others
-- switch the screen effects, as keys 2-5 do (key 6, reduced resolution, has no button).
local SKILLS = {
    { button = "skill1", key = "1", label = "skill_whirl", skill = true },
    { button = "skill2", key = "2", label = "skill_bloom", effect = "bloom" },
    { button = "skill3", key = "3", label = "skill_ripple", effect = "waterWave" },
    { button = "skill4", key = "4", label = "skill_tube", effect = "crt" },
    { button = "skill5", key = "5", label = "skill_bw", effect = "bw" },
}

-- Stored settings the settings panel edits (the sound settings' keys).
local BGM_KEY, SFX_KEY = "Quillmere_EnableBGM", "Quillmere_EnableSFX"
local MUSIC_KEY, SFX_VOL_KEY = "Quillmere_MusicVol", "Quillmere_SFXVol"

local ui = { hud = nil, login = nil, settings = nil, ready = false, loggedIn = false, area = nil,
             textHud = nil, sinceNotice = 0, chatInput = nil, onChatLine = nil, hudWasShown = false, afterLogin = nil }

-- The packages are drawn for a 1280x720 landscape screen; a portrait one (a phone held upright,
-- a tall window) is laid out for 720x1280, so its text keeps the size it has in landscape.
local LANDSCAPE = { width = 1280, height = 720 }
local PORTRAIT = { width = 720, height = 1280 }
local NOTICE_LINE = 5          -- the text HUD's line the sound and device modules write their notices to
local NOTICE_INTERVAL = 0.25   -- seconds between looks at it

-- A panel in the middle of the root, kept there when the root changes (a turn of the phone).
local function centre(panel)
    local root = GRoot.inst
    panel.x = math.floor((root.width - panel.width) / 2)
    panel.y = math.floor((root.height - panel.height) / 2)
    panel:AddRelation(root, RelationType.Center_Center)
    panel:AddRelation(root, RelationType.Middle_Middle)
end

local function child(panel, name) return panel:GetChild(name) end

-- The texts of each screen in the language in use.
local function loginTexts(panel)
    child(panel, "title").text = Lang.T("login_title")
    child(panel, "label").text = Lang.T("login_name")
    child(panel, "name").promptText = Lang.T("login_prompt")
    child(panel, "start").title = Lang.T("login_start")
    child(panel, "status").text = AppConst.SocketAddress ~= ""
        and Lang.T("login_server", AppConst.SocketAddress .. ":" .. tostring(AppConst.SocketPort)) or Lang.T("login_offline")
end

local function hintLine()
    local hint = Lang.T(Controls.Touch() and "hud_hint_touch" or "hud_hint")
    return ui.region ~= nil and (ui.region .. "  ·  " .. hint) or hint
end

local function hudTexts(hud)
    child(hud, "hpLabel").text = Lang.T("hud_health")
    child(hud, "hint").text = hintLine()
    child(hud, "chatInput").promptText = Lang.T("hud_chat_prompt")
    for _, s in ipairs(SKILLS) do child(hud, s.button).title = s.key .. "\n" .. Lang.T(s.label) end
    child(hud, "strike").title = Lang.T("hud_strike")
    child(hud, "menu").title = Lang.T("settings_title")
    -- The health bar starts after its label, whose length depends on the language.
    Screens.LayOutHud()
    if ui.state ~= nil then Screens.Refresh(ui.state) end
end

local function switchText(sw) sw.title = Lang.T(sw.selected and "on" or "off") end

local function settingsTexts(panel)
    child(panel, "title").text = Lang.T("settings_title")
    child(panel, "bgmLabel").text = Lang.T("settings_music")
    child(panel, "sfxLabel").text = Lang.T("settings_sfx")
    child(panel, "languageLabel").text = Lang.T("settings_language")
    child(panel, "language").title = Lang.T("language")
    child(panel, "close").title = Lang.T("settings_close")
    child(panel, "quit").title = Lang.T("settings_quit")
    switchText(child(panel, "bgm"))
    switchText(child(panel, "sfx"))
end

-- A switch of language shows every open screen in the new one at once.
local function languageChanged()
    if ui.login ~= nil then loginTexts(ui.login) end
    if ui.hud ~= nil then
        hudTexts(ui.hud)
        -- The notice line is worded again too (game/notice.lua): show it at the next look.
        ui.sinceNotice = NOTICE_INTERVAL
    end
    if ui.settings ~= nil then settingsTexts(ui.settings) end
end

--- Adds the packages; in a window, holds the server connection until the player has named
--- themself on the login panel, so the server's login time-out only starts then (a headless run
--- has nobody to ask and connects and logs in at once).
--- False when the packages are not there (the arena then keeps its text HUD).
function Screens.Prepare()
    -- The packages are scaled to the window (or the phone's safe area) by the smaller ratio, so
    -- every screen keeps its proportions and its text stays sharp.
    ui.design = nil
    ui.area = nil
    Screens.KeepInSafeArea()
    for _, name in ipairs({ "common", "hud", "login", "settings" }) do ExUIPackage.AddPackage(name) end
    ui.ready = ExUIPackage.IsLoaded("hud") and ExUIPackage.IsLoaded("login")
    Lang.OnChange(languageChanged)
    if ui.ready and NorvaneLua ~= nil and not AppHost.IsHeadless then NorvaneLua.holdConnect = true end
    return ui.ready
end

local function session() return NorvaneLua ~= nil and NorvaneLua.session or nil end

local function submitLogin()
    if ui.login == nil then return end
    local name = child(ui.login, "name").text:gsub("^%s+", ""):gsub("%s+$", "")
    if name == "" then name = NorvaneLua ~= nil and NorvaneLua.playerName or "player" end
    if NorvaneLua ~= nil then
        NorvaneLua.playerName = name
        NorvaneLua.holdLogin = false
        local s = session()
        if s ~= nil and s.connected then
            if not s.loggedIn then NorvaneLua.login(name) end
        elseif NorvaneLua.holdConnect then
            NorvaneLua.connectConfigured()
        end
    end
    Util.Log("Field: login as " .. name)
    UpdateBeat:Remove(Screens.KeepInSafeArea)
    GRoot.inst:RemoveChild(ui.login)
    ui.login:Dispose()
    ui.login = nil
    ui.loggedIn = true
    local afterLogin = ui.afterLogin
    ui.afterLogin = nil
    if afterLogin ~= nil then afterLogin() end
end

local function buildLogin()
    local panel = ExUIPackage.CreateObject("login", "LoginPanel")
    centre(panel)
    GRoot.inst:AddChild(panel)
    child(panel, "start").onClick:Add(submitLogin)
    child(panel, "name").onSubmit:Add(submitLogin)
    loginTexts(panel)
    GRoot.inst:FocusOn(child(panel, "name"))
    ui.login = panel
    UpdateBeat:Add(Screens.KeepInSafeArea)
end

--- Asks for the player's name on the login panel, then calls onDone. Without the packages,
--- headless (nobody to ask; the connection was never held) or once logged in, onDone runs at once.
function Screens.Login(onDone)
    if not ui.ready or AppHost.IsHeadless or ui.loggedIn then
        onDone()
        return
    end
    ui.afterLogin = onDone
    if ui.login == nil then buildLogin() end
end

local function syncSkills()
    if ui.hud == nil then return end
    for _, s in ipairs(SKILLS) do
        if s.effect ~= nil then
            local b = child(ui.hud, s.button)
            local on = ScreenEffects.IsOn(s.effect)
            if b.selected ~= on then b.selected = on end
        end
    end
end

local function buildHud()
    local hud = ExUIPackage.CreateObject("hud", "Hud")
    local root = GRoot.inst
    hud:SetSize(root.width, root.height)
    hud:AddRelation(root, RelationType.Size)
    hud.visible = false
    root:AddChild(hud)
    for _, s in ipairs(SKILLS) do
        local button = child(hud, s.button)
        button.onClick:Add(function()
            if s.skill then
                button.selected = false
                if Screens.onSkill ~= nil then Screens.onSkill() end
            else
                ScreenEffects.Toggle(s.effect)
            end
        end)
    end
    ui.hud = hud
    Controls.Attach(hud)
    child(hud, "menu").onClick:Add(function() Screens.ToggleSettings() end)
    hudTexts(hud)
    Screens.LayOutHud()
    ui.chatInput = child(hud, "chatInput")
    ui.serverColour = nil
    if ui.serverTrouble then Screens.MarkServerTrouble(true) end
end

-- The HUD's chat line: Enter (or a click) gives it the keyboard, which the game's keys then leave
-- alone; Enter sends what was typed and hands the keyboard back, Esc hands it back and keeps the
-- text. True while the chat line had the keyboard this frame (its Esc is not the settings' Esc).
local function updateChat()
    local input = ui.chatInput
    if input == nil then return false end
    -- Only on a HUD already shown in the last frame: the Enter that left the screen before it
    -- (the login panel's) does not also open the chat line.
    local shown = ui.hud.visible and ui.login == nil
    local wasShown = ui.hudWasShown
    ui.hudWasShown = shown
    if not (shown and wasShown) then return false end
    if input.focused then
        if Input.GetKeyDown(Key.Escape) then
            GRoot.inst:FocusOn(nil)
        elseif Input.GetKeyDown(Key.Enter) then
            local text = input.text
            input.text = ""
            GRoot.inst:FocusOn(nil)
            if ui.onChatLine ~= nil then ui.onChatLine(text) end
        end
        return true
    end
    if Input.GetKeyDown(Key.Enter) and ui.settings == nil then
        GRoot.inst:FocusOn(input)
        return true
    end
    return false
end

local function closeSettings()
    if ui.settings == nil then return end
    GRoot.inst:RemoveChild(ui.settings)
    ui.settings:Dispose()
    ui.settings = nil
end

-- The HUD's sound line shows what the panel set at once.
local function soundChanged() require("game.audio").ShowStatus() end

-- The switches and sliders edit the sound manager's settings (music and effects on or off,
-- volumes in percent); without a sound manager they edit the stored settings of the same keys.
local function bindSwitch(panel, name, property, key)
    local sw = child(panel, name)
    local sound = LuaHelper.GetSoundManager()
    sw.selected = sound ~= nil and sound[property] or Settings.GetInt(key, 1) == 1
    sw.onClick:Add(function()
        local s = LuaHelper.GetSoundManager()
        if s ~= nil then s[property] = sw.selected else Settings.SetInt(key, sw.selected and 1 or 0) end
        switchText(sw)
        soundChanged()
    end)
end

local function bindSlider(panel, name, property, key)
    local slider = child(panel, name)
    local sound = LuaHelper.GetSoundManager()
    slider.value = math.floor((sound ~= nil and sound[property] or 100) + 0.5)
    slider.onChanged:Add(function()
        local s = LuaHelper.GetSoundManager()
        if s ~= nil then s[property] = slider.value else Settings.SetFloat(key, slider.value * 80 / 100 - 80) end
        soundChanged()
    end)
end

local function openSettings()
    local panel = ExUIPackage.CreateObject("settings", "SettingsPanel")
    centre(panel)
    GRoot.inst:AddChild(panel)
    bindSwitch(panel, "bgm", "EnableBGM", BGM_KEY)
    bindSwitch(panel, "sfx", "EnableSFX", SFX_KEY)
    bindSlider(panel, "musicVol", "MusicVol", MUSIC_KEY)
    bindSlider(panel, "sfxVol", "SFXVol", SFX_VOL_KEY)
    child(panel, "language").onClick:Add(function() Lang.Use(Lang.Next()) end)
    settingsTexts(panel)
    child(panel, "close").onClick:Add(closeSettings)
    -- The orderly end: the scripts' quit hooks run and the settings are saved, as on the window's close button.
    child(panel, "quit").onClick:Add(function() GameManager.Quit() end)
    ui.settings = panel
end

--- Opens the settings panel, or closes it when open (Esc, or the HUD's settings button on a phone).
function Screens.ToggleSettings()
    if ui.settings == nil then openSettings() else closeSettings() end
end

-- Where each part of the HUD goes, by orientation: x from the left or right (the distance from
-- the right edge), y from the top or bottom, and a width where it changes. The touch controls
-- (a phone) take the bottom corners, so the chat moves beside them (landscape) or above (portrait).
local function hudLayout(portrait, touch, W)
    local at = {
        hpLabel = { x = 20, y = 32 }, hp = { x = 76, y = 34 },
        score = { right = 20, y = 14 }, best = { right = 20, y = 52 },
        server = { x = 20, y = 68 }, hint = { x = 20, y = 94 }, notice = { x = 20, y = 120 },
        stick = { x = 30, bottom = 30 }, strike = { right = 30, bottom = 96 },
        menu = { right = 330, y = 14 },
    }
    for i = 1, #SKILLS do at["skill" .. i] = { right = 18 + (#SKILLS - i) * 78, bottom = 10 } end
    local chatLeft, chatWidth, chatBottom
    if portrait then
        -- The lines run the whole width, the minimap below them, the chat over the controls.
        for _, name in ipairs({ "server", "hint", "notice" }) do at[name].w = W - 40 end
        at.minimap = { right = 10, y = 154 }
        at.menu = { right = 50, y = 340 }
        chatLeft, chatWidth, chatBottom = 16, W - 32, touch and 250 or 96
    else
        at.server.w, at.hint.w, at.notice.w = 560, 700, 700
        at.minimap = { right = 10, y = 88 }
        chatLeft, chatWidth, chatBottom = touch and 250 or 16, touch and 610 or 720, 20
    end
    at.chatbg = { x = chatLeft, bottom = chatBottom, w = chatWidth }
    at.chat = { x = chatLeft + 10, bottom = chatBottom + 40, w = chatWidth - 20 }
    at.chatInputBg = { x = chatLeft + 4, bottom = chatBottom + 4, w = chatWidth - 8 }
    at.chatInput = { x = chatLeft + 10, bottom = chatBottom + 5, w = chatWidth - 20 }
    return at
end

--- Lays the HUD out for the screen's orientation (again after every turn or change of the safe area).
function Screens.LayOutHud()
    local hud = ui.hud
    if hud == nil then return end
    local W, H = hud.width, hud.height
    for name, spot in pairs(hudLayout(ui.design == PORTRAIT, Controls.Touch(), W)) do
        local part = child(hud, name)
        if part ~= nil then
            if spot.w ~= nil then part.width = spot.w end
            local x = spot.x or (W - spot.right - part.width)
            local y = spot.y or (H - spot.bottom - part.height)
            part:SetXY(math.floor(x), math.floor(y))
        end
    end
    local label, bar = child(hud, "hpLabel"), child(hud, "hp")
    bar.x = math.max(bar.x, math.floor(label.x + label.textWidth + 10))
end

--- True while the screens are laid out upright (the screen, or its safe area, taller than wide).
function Screens.Portrait() return ui.design == PORTRAIT end

-- Keeps every screen inside the part of the display a cutout leaves free, in the design of the
-- screen's orientation.
local function followSafeArea()
    local r = AndroidSafeArea ~= nil and AndroidSafeArea.safeArea or nil
    local x, y, w, h
    if r ~= nil then
        -- The safe area's y runs up from the bottom; the UI's runs down from the top.
        x, y, w, h = r.X, Screen.Height - (r.Y + r.Height), r.Width, r.Height
    else
        x, y, w, h = 0, 0, Screen.Width, Screen.Height
    end
    local key = string.format("%g,%g,%g,%g,%d", x, y, w, h, Screen.Height)
    if key == ui.area then return end
    ui.area = key
    local design = h > w and PORTRAIT or LANDSCAPE
    if r ~= nil then GRoot.inst:SetSafeArea(x, y, w, h) end
    if design ~= ui.design then
        ui.design = design
        GRoot.inst:SetContentScaleFactor(design.width, design.height)
    end
    Screens.LayOutHud()
end

--- Keeps the UI root inside the safe area and in the orientation's design (the screens outside
--- the field call it each frame).
function Screens.KeepInSafeArea() followSafeArea() end

-- The other modules write their notices to the arena's text HUD, which no longer draws: show
-- its notice line on the HUD.
local function mirrorNotice()
    ui.sinceNotice = ui.sinceNotice + GameTime.DeltaTime
    if ui.sinceNotice < NOTICE_INTERVAL or ui.textHud == nil or LuaHelper.IsNull(ui.textHud) then return end
    ui.sinceNotice = 0
    local text = ui.textHud:GetLine(NOTICE_LINE)
    local notice = child(ui.hud, "notice")
    if notice.text ~= text then notice.text = text end
end

function Screens.Update()
    followSafeArea()
    mirrorNotice()
    if updateChat() then return end
    if Input.GetKeyDown(Key.Escape) and ui.login == nil then Screens.ToggleSettings() end
end

--- Builds the screens over a running arena; false when the packages are missing.
function Screens.Attach(arena)
    if not ui.ready then return false end
    ScreenEffects.Attach(syncSkills)
    ui.textHud = arena.Hud()
    followSafeArea()
    buildHud()
    ui.hud.visible = true
    syncSkills()
    arena.UseView(Screens)
    UpdateBeat:Add(Screens.Update)
    return true
end

--- What the arena shows: called with its state whenever something changed.
function Screens.Refresh(state)
    ui.state = state
    local hud = ui.hud
    if hud == nil then return end
    child(hud, "score").text = Lang.T("hud_score", state.score)
    child(hud, "best").text = Lang.T("hud_best", state.best)
    child(hud, "server").text = Lang.T("hud_server", state.server)
    child(hud, "chat").text = state.news
    child(hud, "hp").value = ui.health or 100
end

local TROUBLE_COLOUR = Color.New(1, 0.45, 0.4, 1)

--- Shows the HUD's server line in its warning colour (true) or its usual one (false).
function Screens.MarkServerTrouble(trouble)
    ui.serverTrouble = trouble
    if ui.hud == nil then return end
    local line = child(ui.hud, "server")
    ui.serverColour = ui.serverColour or line.color -- the package's own
    line.color = trouble and TROUBLE_COLOUR or ui.serverColour
end

--- The HUD's minimap component (nil without the HUD).
function Screens.Minimap() return ui.hud ~= nil and child(ui.hud, "minimap") or nil end

--- Who hears the lines typed into the chat line: fn(text), called on Enter with what was typed.
function Screens.OnChatLine(fn) ui.onChatLine = fn end

--- The player's health on the HUD's bar, in percent of the full health.
function Screens.SetHealth(hp, full)
    ui.health = math.floor(hp * 100 / full + 0.5)
    if ui.hud ~= nil then child(ui.hud, "hp").value = ui.health end
end

--- The HUD's whirl button (its cooldown shows on it), or nil without the HUD.
function Screens.SkillButton() return ui.hud ~= nil and child(ui.hud, "skill1") or nil end

--- The region the player is in, named on the HUD with the controls.
function Screens.SetRegion(name)
    ui.region = name
    if ui.hud ~= nil then child(ui.hud, "hint").text = hintLine() end
end

function Screens.Detach()
    UpdateBeat:Remove(Screens.Update)
    UpdateBeat:Remove(Screens.KeepInSafeArea)
    Controls.Detach()
    ScreenEffects.Detach()
    closeSettings()
end

return Screens
