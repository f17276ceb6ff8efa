-- Orb Run's camera: the main camera's controller orbits the ball's "slot_camera" anchor. An opening
-- orbit swings round to the play view once the player is in (after the login panel); the right mouse button turns the camera, the wheel zooms;
-- collecting an orb or bumping into an obstacle shakes it; trigger volume 101 glides in close,
-- volume 102 locks onto the boss until the ball leaves it. The brick walls fade when they stand
-- between the camera and the ball (the controller does that by itself for "TransParent" objects).

local CameraRig = {}

local NORMAL = { distance = 7, pitch = 32, yaw = 0 }
local CLOSE = { distance = 4, pitch = 14, yaw = 35 }
local APPROACH_AREA = 101
local BOSS_AREA = 102
local FIRST_OBSTACLE_AREA = 900       -- 900, 901, ...: the shells around the obstacles
local DRAG_DEGREES_PER_PIXEL = 0.3
local ZOOM_PER_WHEEL_STEP = -4        -- the wheel away from the user zooms in

local HERO_NAME = "PlayerHero"          -- the hero the characters module stands where the ball is
local HERO_ANCHOR_HEIGHT = 1.2          -- the camera looks at the hero's chest

local OPENING = { distance = 14, pitch = 50, yaw = 180, seconds = 2.5 }   -- high behind the mirror

local state = { cam = nil, player = nil, boss = nil, lastPointer = nil, listening = false, heroAnchored = false, openingPending = false }

local function lock()
    local cam = state.cam
    if cam ~= nil then cam:LockSight() end
end

local function onEnter(id, area)
    if CameraRig.onArea ~= nil then CameraRig.onArea(id, true) end
    local cam = state.cam
    if cam == nil then return end
    if id == APPROACH_AREA then
        Util.Log("camera: approach")
        cam:CloseToTarget(state.player, CLOSE.distance, CLOSE.yaw, CLOSE.pitch, 1.2, 1.2, function()
            -- Keep the close orbit the approach ended on.
            cam:ChangeTarget(state.player, CLOSE.distance, CLOSE.pitch, CLOSE.yaw)
            lock()
            Util.Log("camera: approach done")
        end)
    elseif id == BOSS_AREA and state.boss ~= nil then
        Util.Log("camera: boss lock")
        cam:lockBoss(state.boss)
        cam.m_rotationX = 18     -- lift the lock a little over the ball
    elseif id >= FIRST_OBSTACLE_AREA then
        cam:Shake(0.06, 0.05, 0, 9, 7, 0, 0.2)
    end
end

local function onExit(id, area)
    if CameraRig.onArea ~= nil then CameraRig.onArea(id, false) end
    local cam = state.cam
    if cam == nil then return end
    if id == APPROACH_AREA then
        cam:ChangeLockSightData(NORMAL.distance, NORMAL.yaw, NORMAL.pitch, 0.8, 0.8, CameraControl.CG3, true)
    elseif id == BOSS_AREA then
        Util.Log("camera: boss lock released")
        cam:ResetToNormal()
    end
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

-- Once the hero stands in for the ball, the camera orbits an anchor at the hero's chest (the ball
-- stays the player for the trigger volumes: it is what rolls through them).
local function anchorOnHero()
    local hero = SceneObject.Find(HERO_NAME)
    if hero == nil then return end
    state.heroAnchored = true
    local anchor = SceneObject.New("slot_camera")
    anchor.Transform:SetParent(hero.Transform, false)
    anchor.Transform.LocalPosition = Vector3.New(0, HERO_ANCHOR_HEIGHT, 0)
    local cam = state.cam
    cam.m_lockSightHeight = HERO_ANCHOR_HEIGHT
    cam.target = nil
    local distance, pitch, yaw = cam.m_distance, cam.m_rotationX, cam.m_rotationY
    cam:InitTavoMainCamera(hero.Transform)
    cam.m_distance, cam.m_rotationX, cam.m_rotationY = distance, pitch, yaw
    state.player = hero.Transform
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
    if not state.heroAnchored then anchorOnHero() end
    if state.openingPending and not loginHeld() then playOpening() end
    steer()
end

--- Takes over the main camera for the running game; false when the controller or the ball is missing.
function CameraRig.Attach(arena)
    local cam = CameraControl.Instance
    local world = SceneObject.Find("Showcase")
    if cam == nil or LuaHelper.IsNull(cam) or world == nil then
        Util.LogWarning("Orb Run: no camera controller in the scene; the camera stays where it is")
        return false
    end
    state.cam = cam
    state.player = world.Transform:Find("BlueBall")
    local boss = world.Transform:Find("Boss")
    state.boss = boss
    cam.m_lockSightHeight = 0   -- the ball rolls: its anchor stays at its centre
    cam:SetToNormal(NORMAL.distance, NORMAL.pitch, NORMAL.yaw)
    cam:InitTavoMainCamera(state.player)
    -- Wait in the opening's first view (following the ball) until the player is in.
    cam:ChangeTarget(state.player, OPENING.distance, OPENING.pitch, OPENING.yaw)
    cam:LockSight()
    state.openingPending = true
    if not loginHeld() then playOpening() end

    local relay = TriggerMgr.GetInstance()
    if relay ~= nil then
        relay:SetPlayerRoleName(state.player.SceneObject.Name)
        relay:SetLuaFunction(onEnter, onExit)
    end
    arena.OnScore(function() cam:Shake(0.12, 0.08, 0.05, 6, 5, 3, 0.25) end)
    if not state.listening then
        UpdateBeat:Add(CameraRig.Update)
        state.listening = true
    end
    Util.Log("Orb Run camera attached")
    return true
end

function CameraRig.Detach()
    if state.listening then
        UpdateBeat:Remove(CameraRig.Update)
        state.listening = false
    end
    state.cam = nil
    state.heroAnchored = false
    state.openingPending = false
end

return CameraRig
