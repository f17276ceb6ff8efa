-- The player's controls, whatever the device: the keys (WASD or the arrows walk, Space strikes)
-- and, where the screen is touched, the HUD's on-screen stick and strike button. The arena walks
-- by Controls.Walk(), the fights and the hero strike on Controls.StrikeDown().

local Controls = {}

Controls.STICK_REACH = 70   -- design units from the stick's middle at which it is pushed all the way
local DEAD_ZONE = 0.15      -- a push below this share of the reach does not walk

local state = {
    stick = nil, knob = nil, finger = nil, ahead = 0, side = 0,
    strikeTouched = -10, strikeFrame = -1, strikeDown = false,
}

--- True where the screen is touched (a phone): the HUD then shows the stick and the strike button.
function Controls.Touch() return Input.IsTouchDevice end

-- Where the finger is, as a push of the stick: up the screen is ahead, right is to the side.
local function push(event)
    local stick = state.stick
    local centre = stick:LocalToGlobal(Vector2.New(stick.width / 2, stick.height / 2))
    local dx, dy = event.x - centre.x, event.y - centre.y
    local length = math.sqrt(dx * dx + dy * dy)
    if length > Controls.STICK_REACH then
        dx, dy = dx * Controls.STICK_REACH / length, dy * Controls.STICK_REACH / length
    end
    local knob = state.knob
    knob:SetXY((stick.width - knob.width) / 2 + dx, (stick.height - knob.height) / 2 + dy)
    local share = math.min(length, Controls.STICK_REACH) / Controls.STICK_REACH
    if share < DEAD_ZONE then
        state.ahead, state.side = 0, 0
    else
        state.ahead, state.side = -dy / Controls.STICK_REACH, dx / Controls.STICK_REACH
    end
end

local function letGo()
    state.finger, state.ahead, state.side = nil, 0, 0
    local stick, knob = state.stick, state.knob
    knob:SetXY((stick.width - knob.width) / 2, (stick.height - knob.height) / 2)
end

--- Hooks the HUD's stick and strike button to the controls and shows them, with the settings
--- button (the screens hook that one), on a touched screen; false where they stay hidden (a
--- desktop) or the HUD has none.
function Controls.Attach(hud)
    local stick, strike, menu = hud:GetChild("stick"), hud:GetChild("strike"), hud:GetChild("menu")
    if stick == nil or strike == nil or menu == nil then return false end
    state.stick, state.knob = stick, stick:GetChild("knob")
    local touch = Controls.Touch()
    stick.visible, strike.visible, menu.visible = touch, touch, touch
    if not touch then return false end
    -- One finger holds the stick; the others are free for the buttons.
    stick.onTouchBegin:Add(function(ctx)
        if state.finger ~= nil then return end
        state.finger = ctx.inputEvent.touchId
        push(ctx.inputEvent)
    end)
    stick.onTouchMove:Add(function(ctx)
        if ctx.inputEvent.touchId == state.finger then push(ctx.inputEvent) end
    end)
    stick.onTouchEnd:Add(function(ctx)
        if ctx.inputEvent.touchId == state.finger then letGo() end
    end)
    -- A strike comes the moment the button is touched, as a key's press does.
    strike.onTouchBegin:Add(function() state.strikeTouched = GameTime.FrameCount end)
    return true
end

function Controls.Detach()
    state.stick, state.knob, state.finger, state.ahead, state.side = nil, nil, nil, 0, 0
    state.strikeTouched = -10
end

--- The wanted walk: ahead (-1 back to 1 forward) and to the side (-1 left to 1 right), from the
--- keys or the stick; 0, 0 standing.
function Controls.Walk()
    local ahead, side = state.ahead, state.side
    if Input.GetKey(Key.W) or Input.GetKey(Key.Up) then ahead = ahead + 1 end
    if Input.GetKey(Key.S) or Input.GetKey(Key.Down) then ahead = ahead - 1 end
    if Input.GetKey(Key.D) or Input.GetKey(Key.Right) then side = side + 1 end
    if Input.GetKey(Key.A) or Input.GetKey(Key.Left) then side = side - 1 end
    return ahead, side
end

--- True in the frame the player strikes: Space went down, or the strike button was touched in
--- this frame or the last (the UI may hear the finger after the scripts' update). Every module
--- that asks in one frame hears the same answer, and one touch strikes once.
function Controls.StrikeDown()
    local frame = GameTime.FrameCount
    if state.strikeFrame ~= frame then
        state.strikeFrame = frame
        local touched = frame - state.strikeTouched <= 1
        if touched then state.strikeTouched = -10 end
        state.strikeDown = Input.GetKeyDown(Key.Space) or touched
    end
    return state.strikeDown
end

return Controls
