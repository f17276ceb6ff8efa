-- The field's camera: the main camera's controller orbits the player body's "slot_camera" anchor
-- at the hero's chest. An opening orbit swings round to the play view once the player is in
-- (after the login panel); the right mouse button turns the camera, the wheel zooms. The boss
-- arena (trigger area 102) locks the camera onto the boss until the player leaves it. Trees and
-- walls fade when they stand between the camera and the hero (the controller does that by itself
-- for "TransParent" objects). Every trigger area is passed on to onArea(id, entered).

local CameraRig = {}

local NORMAL = { distance = 7, pitch = 30, yaw = 0 }
local BOSS_AREA = 102
local ANCHOR_HEIGHT = 1.2              -- the player body's anchor: the hero's chest
local DRAG_DEGREES_PER_PIXEL = 0.3
local ZOOM_PER_WHEEL_STEP = -4         -- the wheel away from the user zooms in

local OPENING = { distance = 14, pitch = 45, yaw = 180, seconds = 2.5 }   -- high over the meadow, looking back

local state = { cam = nil, player = nil, lastPointer = nil, listening = false, openingPending = false }

local function lock()
    local cam = state.cam
    if cam ~= nil then cam:LockSight() end
end

local function onEnter(id, area)
    if CameraRig.onArea ~= nil then CameraRig.onArea(id, true) end
    local cam = state.cam
    if cam == nil or id ~= BOSS_AREA then return end
    local boss = SceneObject.Find("Boss")
    if boss == nil then return end
    Util.Log("camera: boss lock")
    cam:lockBoss(boss.Transform)
    cam.m_rotationX = 18     -- lift the lock a little over the hero
end

local function onExit(id, area)
    if CameraRig.onArea ~= nil then CameraRig.onArea(id, false) end
    local cam = state.cam
    if cam == nil or id ~= BOSS_AREA then return end
    Util.Log("camera: boss lock released")
    cam:ResetToNormal()
end

-- Mouse: the right button drags the orbit round, the wheel zooms.
local function steer()
    local cam = state.cam
    if Input.GetButton(1) then
        local p = Input.PointerPosition
        local last = state.lastPointer
        if last ~= nil then
            cam:CameraRotation((p.x - last.x) * DRAG_DEGREES_PER_PIXEL, (last.y - p.y) * DRAG_DEGREES_PER_PIXEL)
        end
        state.lastPointer = p
    else
        state.lastPointer = nil
    end
    local wheel = Input.Wheel
    if wheel ~= 0 then cam:CameraZoom(wheel * ZOOM_PER_WHEEL_STEP) end
end

-- The opening: from the waiting view round to the play view, then the plain orbit. It plays once
-- the player is in: at once, or when the login panel lets the login go.
local function playOpening()
    local cam = state.cam
    state.openingPending = false
    local from = { distance = cam.m_distance, pitch = cam.m_rotationX, yaw = cam.m_rotationY }
    cam.m_distance, cam.m_rotationX, cam.m_rotationY = NORMAL.distance, NORMAL.pitch, NORMAL.yaw
    cam:PlayCGAnim(from.distance, NORMAL.distance, from.pitch, NORMAL.pitch, from.yaw, NORMAL.yaw, 0, 0, OPENING.seconds,
        state.player, CameraControl.CG3, lock)
end

local function loginHeld() return NorvaneLua ~= nil and NorvaneLua.holdLogin == true end

function CameraRig.Update()
    if state.cam == nil or LuaHelper.IsNull(state.cam) then return end
    if state.openingPending and not loginHeld() then playOpening() end
    steer()
end

--- Takes over the main camera for the running field; false when the controller or the player is missing.
function CameraRig.Attach(arena)
    local cam = CameraControl.Instance
    local player = arena.Player()
    if cam == nil or LuaHelper.IsNull(cam) or player == nil then
        Util.LogWarning("Field: no camera controller in the scene; the camera stays where it is")
        return false
    end
    state.cam = cam
    state.player = player
    cam.m_lockSightHeight = ANCHOR_HEIGHT
    cam:SetToNormal(NORMAL.distance, NORMAL.pitch, NORMAL.yaw)
    cam:InitTavoMainCamera(player)
    -- Wait in the opening's first view until the player is in.
    cam:ChangeTarget(player, OPENING.distance, OPENING.pitch, OPENING.yaw)
    cam:LockSight()
    state.openingPending = true
    if not loginHeld() then playOpening() end

    local relay = TriggerMgr.GetInstance()
    if relay ~= nil then
        relay:SetPlayerRoleName(player.SceneObject.Name)
        relay:SetLuaFunction(onEnter, onExit)
    end
    if not state.listening then
        UpdateBeat:Add(CameraRig.Update)
        state.listening = true
    end
    Util.Log("Field camera attached")
    return true
end

function CameraRig.Detach()
    if state.listening then
        UpdateBeat:Remove(CameraRig.Update)
        state.listening = false
    end
    state.cam = nil
    state.openingPending = false
end

return CameraRig
