-- What the fights show on the screen over the HUD: the boss's bar (its name and health) while
-- the player is in its den, a banner (victory, or the fall and the stand-up), and the whirl's
-- cooldown on its skill button (a shade that drains away, and the seconds left in place of the
-- button's key), with a short red flash when a cast is refused. Everything is made of plain toolkit parts on the root, in the
-- design's units, and goes again with the field.

local FightView = {}

local BAR = { width = 520, height = 22, top = 150 }   -- under the HUD's text lines
local BANNER_TOP = 210
-- Upright the minimap (and a phone's settings button) sits under the text lines: the bar and the
-- banner go below them.
local UPRIGHT_BAR_TOP, UPRIGHT_BANNER_TOP = 390, 450
local BANNER_WIDTH = 900
local REFUSED_TIME = 0.35

local view = { root = nil, boss = nil, banner = nil, bannerLeft = 0, shade = nil, button = nil, title = nil,
               refused = 0, cooldownShown = -1 }

local function graph(w, h, rgba)
    local g = GGraph.New()
    g:DrawRect(w, h, 0, rgba, rgba)
    g.touchable = false
    return g
end

local function text(size, rgba, w, h)
    local t = GTextField.New()
    t.fontSize = size
    t.color = rgba
    t.stroke = 2
    t.strokeColor = Color.New(0, 0, 0, 0.85)
    t.align = AlignType.Center
    t.verticalAlign = VertAlignType.Middle
    t:SetSize(w, h)
    return t
end

local function centreX(o) o.x = math.floor((view.root.width - o.width) / 2) end

local function upright() return require("game.screens").Portrait() end

local function buildBossBar()
    local bar = GComponent.New()
    bar:SetSize(BAR.width, BAR.height + 30)
    bar.touchable = false
    local name = text(22, Color.New(1, 0.85, 0.5, 1), BAR.width, 28)
    name.name = "bossName"
    bar:AddChild(name)
    local back = graph(BAR.width, BAR.height, Color.New(0.08, 0.05, 0.08, 0.85))
    back.y = 30
    bar:AddChild(back)
    local fill = graph(BAR.width - 4, BAR.height - 4, Color.New(0.85, 0.2, 0.25, 1))
    fill.name = "bossFill"
    fill.x, fill.y = 2, 32
    bar:AddChild(fill)
    local hp = text(16, Color.New(1, 1, 1, 1), BAR.width, BAR.height)
    hp.name = "bossHp"
    hp.y = 30
    bar:AddChild(hp)
    bar.y = BAR.top
    bar.visible = false
    view.root:AddChild(bar)
    view.boss = bar
end

--- Makes the view's parts; skillButton is the HUD's whirl button (nil without a HUD).
function FightView.Attach(skillButton)
    FightView.Detach()
    view.root = GRoot.inst
    buildBossBar()
    view.banner = text(54, Color.New(1, 0.92, 0.55, 1), BANNER_WIDTH, 80)
    view.banner.stroke = 3
    view.banner.y = BANNER_TOP
    view.banner.visible = false
    view.root:AddChild(view.banner)
    view.button = skillButton
    if skillButton ~= nil then
        view.shade = graph(skillButton.width, skillButton.height, Color.New(0, 0, 0, 0.6))
        view.shade.name = "cooldownShade"
        view.shade.visible = false
        skillButton:AddChild(view.shade)
        view.title = skillButton.title
    end
end

--- The boss's bar: shown with its name and health, or hidden (shown false).
function FightView.Boss(shown, name, hp, full)
    local bar = view.boss
    if bar == nil then return end
    bar.visible = shown
    if not shown then return end
    centreX(bar)
    bar.y = upright() and UPRIGHT_BAR_TOP or BAR.top
    bar:GetChild("bossName").text = name
    local part = full > 0 and math.max(0, hp) / full or 0
    local fill = bar:GetChild("bossFill")
    fill.visible = part > 0
    fill:DrawRect(math.max(1, (BAR.width - 4) * part), BAR.height - 4, 0, fill.color, Color.New(0.85, 0.2, 0.25, 1))
    bar:GetChild("bossHp").text = string.format("%d / %d", math.max(0, math.ceil(hp)), full)
end

--- A line across the screen for a few seconds (the victory, the fall).
function FightView.Banner(line, seconds, rgba)
    local b = view.banner
    if b == nil then return end
    b.text = line
    b.color = rgba or Color.New(1, 0.92, 0.55, 1)
    b.width = math.min(BANNER_WIDTH, view.root.width - 20)
    b.y = upright() and UPRIGHT_BANNER_TOP or BANNER_TOP
    centreX(b)
    b.visible = true
    b.alpha = 1
    view.bannerLeft = seconds
    Util.Log("Field: banner " .. line)
end

--- The text of the banner showing now, or nil.
function FightView.BannerText() return (view.banner ~= nil and view.banner.visible) and view.banner.text or nil end

--- Whether the boss's bar shows.
function FightView.BossShown() return view.boss ~= nil and view.boss.visible end

--- A cast the cooldown refused: the button flashes red.
function FightView.Refused()
    view.refused = REFUSED_TIME
    if view.shade ~= nil then view.shade.color = Color.New(0.7, 0.05, 0.05, 0.7) end
end

--- Each frame: the whirl's cooldown (seconds left of full) and the fading of the banner.
function FightView.Update(left, full, dt)
    if view.banner ~= nil and view.banner.visible then
        view.bannerLeft = view.bannerLeft - dt
        if view.bannerLeft <= 0 then view.banner.visible = false
        elseif view.bannerLeft < 0.5 then view.banner.alpha = view.bannerLeft / 0.5 end
    end
    local shade, button = view.shade, view.button
    if shade == nil then return end
    if view.refused > 0 then
        view.refused = view.refused - dt
        if view.refused <= 0 then shade.color = Color.New(0, 0, 0, 0.6) end
    end
    local cooling = left > 0
    shade.visible = cooling or view.refused > 0
    -- The button's first line (its key) gives way to the seconds left while it cools down.
    local shown = cooling and math.ceil(left) or 0
    if shown ~= view.cooldownShown then
        view.cooldownShown = shown
        local name = view.title:match("\n(.*)$") or ""
        button.title = cooling and (tostring(shown) .. " s\n" .. name) or view.title
    end
    if not shade.visible then return end
    -- The shade drains downwards as the cooldown runs out.
    local part = cooling and left / full or 1
    local h = math.max(1, button.height * part)
    shade:DrawRect(button.width, h, 0, shade.color, shade.color)
    shade.y = button.height - h
end

function FightView.Detach()
    if view.button ~= nil and not view.button.isDisposed and view.title ~= nil then view.button.title = view.title end
    for _, key in ipairs({ "boss", "banner", "shade" }) do
        local o = view[key]
        if o ~= nil and not o.isDisposed then
            o:RemoveFromParent()
            o:Dispose()
        end
        view[key] = nil
    end
    view.button, view.title, view.root, view.refused, view.cooldownShown = nil, nil, nil, 0, -1
end

return FightView
