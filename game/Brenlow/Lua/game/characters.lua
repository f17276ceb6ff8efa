-- The "Characters" scene: the sample characters as a game script shows them. Every character is
-- loaded through CharacterLoader.Load with its clips declared by AddModelClip.
--   an idle hero, a hero running in a circle, a hero frozen mid-attack (Bake + Sample),
--   a slime, and the "effect/hit" effect from the EffectPool once a second.
-- CHARACTERS_CROWD=N (environment) adds N more heroes in rows; CHARACTERS_ANIMATE=0 leaves the
-- crowd in its bind pose (animator off), for comparing frame times; CHARACTERS_COMPARE=F shows the
-- crowd F frames in its bind pose, then animated, and logs the frame times of both in one run.

local Characters = {}

local HERO = "hero"
local HERO_CLIPS = { "model/hero@idle01", "model/hero@run", "model/hero@attack01", "model/hero@die" }
local SLIME = "slime"
local SLIME_CLIPS = { "model/slime@idle", "model/slime@attack" }
local HIT = "effect/hit"
local CIRCLE = { x = 0, z = 7.5, r = 2.2, speed = 1.2 }   -- radians per second

local state = { runner = nil, slime = nil, angle = -1.2, sinceHit = 0, shown = {}, hitTemplate = false, crowd = {} }

local function place(go, x, z, yaw)
    go.Transform.Position = Vector3.New(x, 0, z)
    go.Transform.Rotation = Quaternion.Euler(0, yaw or 180, 0)
end

local function control(go)
    return LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
end

local function declare(loader, model, clips)
    for _, uri in ipairs(clips) do
        loader:AddModelClip(model, LuaHelper.StringToHash(uri), 1)
    end
end

local function load(model, bundle, onloaded)
    LuaHelper.GetCharacterLoader():Load(model, bundle, 0, 0, function(go)
        if LuaHelper.IsNull(go) then
            Util.LogError("Characters: " .. bundle .. " did not load")
            return
        end
        onloaded(go, control(go))
    end)
end

local function showHit()
    if not state.hitTemplate then return end
    local fx = EffectPool.GetEffect(HIT)
    if fx == nil then return end
    fx.Transform.Position = Vector3.New(1.9, 0.5, 2.5)
    fx:SetActive(true)
    local ps = LuaHelper.GetComponentInChildren(fx, "Quillmere.Engine.Rendering.ParticleSystem")
    if ps ~= nil then
        ps:Clear()
        ps:Play()
    end
    table.insert(state.shown, { fx = fx, left = 0.8 })
end

function Characters.Update(dt)
    if state.runner ~= nil and not LuaHelper.IsNull(state.runner) then
        state.angle = state.angle + CIRCLE.speed * dt
        local a = state.angle
        local x, z = CIRCLE.x + math.cos(a) * CIRCLE.r, CIRCLE.z + math.sin(a) * CIRCLE.r
        -- Face along the circle: the direction of motion is (-sin a, cos a).
        place(state.runner, x, z, math.deg(math.atan2(-math.sin(a), math.cos(a))))
    end
    state.sinceHit = state.sinceHit + dt
    if state.sinceHit >= 1 then
        state.sinceHit = state.sinceHit - 1
        showHit()
        -- The slime lunges every other second and idles in between.
        if state.slime ~= nil then
            if state.slime:IsPlaying("model/slime@attack") then
                state.slime:CrossFade("model/slime@idle", 0.2)
            else
                state.slime:CrossFade("model/slime@attack", 0.1)
            end
        end
    end
    for i = #state.shown, 1, -1 do
        local s = state.shown[i]
        s.left = s.left - dt
        if s.left <= 0 then
            s.fx:SetActive(false)
            EffectPool.PutEffect(HIT, s.fx)
            table.remove(state.shown, i)
        end
    end
end

function Characters.Start()
    local loader = LuaHelper.GetCharacterLoader()
    declare(loader, HERO, HERO_CLIPS)
    declare(loader, SLIME, SLIME_CLIPS)
    local res = LuaHelper.GetResManager()
    res:LoadPrefab("characters/stage:stage", "characters/stage", { "stage" }, function(_, _, objects)
        if objects ~= nil and objects[1] ~= nil then Util.Copy(objects[1]) end
    end)
    res:LoadPrefab(HIT .. ":hit", HIT, { "hit" }, function(_, _, objects)
        if objects ~= nil and objects[1] ~= nil then
            EffectPool.AddEffectPoolItem(HIT, objects[1], true)
            state.hitTemplate = true
        end
    end)

    load(HERO, "model/hero", function(go)
        go.Name = "IdleHero"
        place(go, -1.9, 3)
        Characters.LoadCrowd()
    end)
    load(HERO, "model/hero", function(go, kc)
        go.Name = "RunningHero"
        state.runner = go
        kc:CrossFade("model/hero@run", 0.2)
    end)
    load(HERO, "model/hero", function(go, kc)
        go.Name = "PosedHero"
        place(go, 0, 3)
        kc:Bake("model/hero@attack01")
        kc:Sample(0.5)
    end)
    load(SLIME, "model/slime", function(go, kc)
        go.Name = "Slime"
        place(go, 1.9, 3)
        state.slime = kc
    end)

    UpdateBeat:Add(Characters.Update)
end

--- The extra heroes of CHARACTERS_CROWD, loaded once the hero's clips are pooled; a frame-time
--- report starts when the last one is in (its figures are logged at the end of the run).
local function animateCrowd(on)
    for i, go in ipairs(state.crowd) do
        local animator = LuaHelper.GetComponent(go, "Quillmere.Engine.Animation.PoseAnimator")
        if on then
            animator.Enabled = true
            control(go):Play(i % 2 == 0 and "model/hero@run" or "model/hero@idle01", 0, (i % 7) / 7, false)
        else
            animator:ResetToBindPose()
            animator.Enabled = false
        end
    end
end

--- With CHARACTERS_COMPARE: bind pose for that many frames, then animated; a report for each part.
local function compareInOneRun(frames)
    local manager = SceneObject.Find("GameManager")
    animateCrowd(false)
    Util.Log("Characters: frame times of the crowd in its bind pose follow")
    local report = LuaHelper.AddComponent(manager, "Quillmere.Shell.FrameTimeReport")
    local seen = 0
    local function step()
        seen = seen + 1
        if seen ~= frames then return end
        SceneObject.Destroy(report)
        animateCrowd(true)
        Util.Log("Characters: frame times of the crowd animated follow")
        LuaHelper.AddComponent(manager, "Quillmere.Shell.FrameTimeReport")
        UpdateBeat:Remove(step)
    end
    UpdateBeat:Add(step)
end

function Characters.LoadCrowd()
    local crowd = tonumber(os.getenv("CHARACTERS_CROWD") or "") or 0
    local animate = os.getenv("CHARACTERS_ANIMATE") ~= "0"
    local compare = tonumber(os.getenv("CHARACTERS_COMPARE") or "") or 0
    local arrived = 0
    for i = 1, crowd do
        load(HERO, "model/hero", function(go)
            go.Name = "CrowdHero" .. i
            local row, col = math.floor((i - 1) / 10), (i - 1) % 10
            place(go, -4.5 + col, 9 + row * 1.2)
            table.insert(state.crowd, go)
            arrived = arrived + 1
            if arrived < crowd then return end
            Util.Log("Characters: " .. crowd .. " heroes are in")
            if compare > 0 then
                compareInOneRun(compare)
            else
                animateCrowd(animate)
                LuaHelper.AddComponent(SceneObject.Find("GameManager"), "Quillmere.Shell.FrameTimeReport")
            end
        end)
    end
end

return Characters
