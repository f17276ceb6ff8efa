-- The field's fights: slimes wander round the level's spawn points, chase the player within a
-- range and attack; Space hits the monsters in reach, and the whirl (key 1 or the HUD's first
-- skill button) strikes everything round the player, with "effect/levelup", every few seconds.
-- Hits show "effect/hit" from the effect pool, shake the camera, sound and float a damage number;
-- the HUD's bar shows the player's health. A slime that falls plays its die clip, shrinks away
-- and comes back later; the boss, a big slime in the arena (trigger area 102, where the camera locks onto it), has
-- its bar on the screen while the player is in its den, counts as a slime felled and ends with a victory banner
-- and camera move. Health comes back a few seconds after the last hit taken. A player at 0 health falls (a
-- message says so) and stands up again at the start shortly after. The numbers: a slime deals 5 every 1.8 s
-- (about 2.8 a second each), the boss 12 every 2.4 s; the hero deals 10 twice a second and the whirl 15 round
-- about, so a level-1 slime takes two blows, the boss (150) some fifteen.
-- At the end of the run a compact state line goes to the log (the replay test reads it).

local Terrain = require("game.terrain")
local FightView = require("game.fight_view")
local Lang = require("game.lang")
local Controls = require("game.controls")

local Monsters = {}

local SLIME, SLIME_BUNDLE = "slime", "model/slime"
local CLIPS = { idle = "model/slime@idle", attack = "model/slime@attack", die = "model/slime@die" }
local HIT = "effect/hit"
local WHIRL = "effect/levelup"
local BOSS_AREA = 102
local SLIME_SPAWN, BOSS_SPAWN = 1, 2        -- spawn point types of the level

local PLAYER = { hp = 100, reach = 1.6, damage = 10, cooldown = 0.5, respawnAfter = 2.0 }
-- Out of combat (no hit taken for a while) health comes back.
local REGEN = { after = 4.0, perSecond = 8 }
local SKILL = { reach = 3.5, damage = 15, cooldown = 4, shows = 1.2 }
local SLIME_RULES = { hp = 20, scale = 1, radius = 0.5, wander = 2.0, walk = 1.0, chase = 2.2, sight = 4.5,
                      leash = 7, reach = 1.2, damage = 5, cooldown = 1.8, respawnAfter = 6 }
local BOSS_RULES = { hp = 150, scale = 2.2, radius = 1.1, wander = 0.6, walk = 0.6, chase = 1.4, sight = 4,
                     leash = 2.5, reach = 2.4, damage = 12, cooldown = 2.2, respawnAfter = -1 }

-- A slime of level L has L times the hit points and grows a little with each level.
local LEVEL_GROWTH = 0.15

local OPENING = 3.0          -- seconds of the opening camera move; play begins after it, once everyone is in
local FLOAT_TIME = 0.8       -- seconds a damage number rises before it goes
local DIE_TIME = 0.7         -- seconds of the slime's die clip, played before it shrinks away
local SHRINK_TIME = 0.6      -- seconds a fallen slime takes to shrink away

local state = { arena = nil, monsters = {}, boss = nil, hp = PLAYER.hp, killed = 0, deaths = 0, sinceAttack = 99,
                sinceSkill = 99, sinceHurt = 99, downFor = -1, bossShown = nil, inArena = false, effects = {}, numbers = {}, ready = {}, sound = nil,
                onHealth = nil, expected = 0 }

local ground = Terrain.Height

local function distance2(ax, az, bx, bz) return (ax - bx) ^ 2 + (az - bz) ^ 2 end

local function playerFeet()
    local p = state.arena.PlayerPosition()
    if p == nil then return nil end
    return p.x, p.z
end

local function setHealth(hp)
    state.hp = math.max(0, hp)
    if state.onHealth ~= nil then state.onHealth(state.hp, PLAYER.hp) end
end

-- A number that floats up from a place on the screen and fades.
local function floatNumber(text, at, color)
    local cam = CameraControl.Instance
    if cam == nil or LuaHelper.IsNull(cam) or GRoot == nil then return end
    local camera = LuaHelper.GetComponent(cam.SceneObject, "Quillmere.Engine.Rendering.Camera")
    if camera == nil then return end
    local s = camera:WorldToScreenPoint(at)
    if s.z <= 0 then return end
    local label = GTextField.New()
    label.text = text
    label.fontSize = 26
    label.color = color
    label.stroke = 2
    label:SetSize(90, 36)
    -- Screen pixels (from the bottom) to the root's units.
    local k = GRoot.contentScaleFactor
    local p = GRoot.inst:GlobalToLocal(Vector2.New(s.x / k, (Screen.Height - s.y) / k))
    label.x, label.y = p.x - 12, p.y
    GRoot.inst:AddChild(label)
    table.insert(state.numbers, { label = label, left = FLOAT_TIME })
end

-- An effect of the pool shown at a place for a while, then put back.
local function showEffect(name, at, seconds)
    if not state.ready[name] then return end
    local fx = EffectPool.GetEffect(name)
    if fx == nil then return end
    fx.Transform.Position = at
    fx:SetActive(true)
    local ps = LuaHelper.GetComponentInChildren(fx, "Quillmere.Engine.Rendering.ParticleSystem")
    if ps ~= nil then ps:Clear(); ps:Play() end
    table.insert(state.effects, { name = name, fx = fx, left = seconds })
end

local function showHit(at, damage, toPlayer)
    showEffect(HIT, at, 0.8)
    local cam = CameraControl.Instance
    if cam ~= nil and not LuaHelper.IsNull(cam) then
        if toPlayer then cam:Shake(0.16, 0.1, 0.05, 8, 6, 3, 0.3) else cam:Shake(0.07, 0.05, 0, 9, 7, 0, 0.15) end
    end
    if state.sound ~= nil then state.sound:PlaySFX("game/hit", at) end
    floatNumber(tostring(damage), Vector3.New(at.x, at.y + 1.2, at.z), toPlayer and Color.New(1, 0.3, 0.3, 1) or Color.New(1, 0.9, 0.3, 1))
end

local function spawn(m)
    local y = ground(m.home.x, m.home.z)
    m.x, m.z, m.y = m.home.x, m.home.z, y
    m.hp, m.dead, m.dying, m.shrink, m.sinceAttack, m.target = m.rules.hp, false, 0, 0, 0, nil
    m.go:SetActive(true)
    m.go.Transform.LocalScale = Vector3.New(m.rules.scale, m.rules.scale, m.rules.scale)
    m.go.Transform.Position = Vector3.New(m.x, y, m.z)
    m.kc:CrossFade(CLIPS.idle, 0.1)
end

local function load(name, home, rules, onready)
    LuaHelper.GetCharacterLoader():Load(SLIME, SLIME_BUNDLE, 0, 0, function(go)
        if LuaHelper.IsNull(go) or state.arena == nil then return end
        go.Name = name
        local m = { name = name, go = go, kc = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl"), home = home, rules = rules,
                    x = home.x, z = home.z }
        spawn(m)
        table.insert(state.monsters, m)
        if onready ~= nil then onready(m) end
    end)
end

local function face(go, dx, dz)
    if dx * dx + dz * dz < 1e-8 then return end
    go.Transform.Rotation = Quaternion.Euler(0, math.deg(math.atan2(dx, dz)), 0)
end

local function stepTowards(m, tx, tz, speed, dt)
    local dx, dz = tx - m.x, tz - m.z
    local d = math.sqrt(dx * dx + dz * dz)
    if d < 0.05 then return true end
    local step = math.min(d, speed * dt)
    local x, z = Terrain.PushOut(m.x + dx / d * step, m.z + dz / d * step, m.rules.radius)
    m.x, m.z, m.y = x, z, ground(x, z)
    face(m.go, dx, dz)
    return false
end

local function bossFell()
    Util.Log("Field: the boss falls")
    local cam = CameraControl.Instance
    if cam == nil or LuaHelper.IsNull(cam) then return end
    cam:ResetToNormal()
    FightView.Banner(Lang.T("fight_victory"), 4)
    local b = state.boss
    local at = Vector3.New(b.x, b.y + 1.5, b.z)
    cam:PlayCGAnim2(at + Vector3.New(2, 5, -6), Vector3.New(30, -20, 0), at + Vector3.New(4, 2, -4), Vector3.New(10, -45, 0), 1.5, false, nil, function()
        cam:ResetToNormal()
        Util.Log("Field: victory")
    end)
end

local function hitMonster(m, damage)
    m.hp = m.hp - damage
    showHit(m.go.Transform.Position + Vector3.New(0, 0.5 * m.rules.scale, 0), damage, false)
    if m.hp > 0 then return end
    m.dead, m.dying, m.shrink, m.downFor = true, DIE_TIME, SHRINK_TIME, 0
    m.kc:CrossFade(CLIPS.die, 0.05)
    -- The boss counts among the slimes felled, and on the score.
    state.killed = state.killed + 1
    state.arena.AddScore()
    if m == state.boss then bossFell() end
    Util.Log(string.format("Field: %s falls (%d slimes down)", m.name, state.killed))
end

local function strikeAround(reachOfPlayer, damage)
    local px, pz = playerFeet()
    if px == nil then return end
    for _, m in ipairs(state.monsters) do
        local reach = reachOfPlayer + m.rules.radius
        if not m.dead and distance2(px, pz, m.x, m.z) <= reach * reach then hitMonster(m, damage) end
    end
end

local function playerAttacks() strikeAround(PLAYER.reach, PLAYER.damage) end

-- The whirl: a strike at everything round the player, shown by the level-up effect.
local function castSkill()
    if state.downFor >= 0 or not state.playing then return false end
    if state.sinceSkill < SKILL.cooldown then
        FightView.Refused()
        return false
    end
    local p = state.arena.PlayerPosition()
    if p == nil then return false end
    state.sinceSkill = 0
    Util.Log("Field: whirl")
    if state.hero ~= nil then state.hero.Strike() end
    showEffect(WHIRL, Vector3.New(p.x, p.y + 0.1, p.z), SKILL.shows)
    if state.sound ~= nil then state.sound:PlaySFX("game/swing", p) end
    strikeAround(SKILL.reach, SKILL.damage)
    return true
end

local function playerFalls()
    state.deaths = state.deaths + 1
    state.downFor = 0
    state.arena.Hold(true)
    if state.hero ~= nil then state.hero.SetDown(true) end
    FightView.Banner(Lang.T("fight_fell"), PLAYER.respawnAfter, Color.New(1, 0.45, 0.4, 1))
    Util.Log("Field: the player falls")
end

local function playerStandsUp()
    state.downFor = -1
    state.arena.ReturnToStart()
    state.arena.Hold(false)
    if state.hero ~= nil then state.hero.SetDown(false) end
    setHealth(PLAYER.hp)
    FightView.Banner(Lang.T("fight_up"), 1.2)
end

local function regenerate(dt)
    state.sinceHurt = state.sinceHurt + dt
    if state.downFor >= 0 or state.hp >= PLAYER.hp or state.sinceHurt < REGEN.after then return end
    state.regen = (state.regen or 0) + REGEN.perSecond * dt
    if state.regen >= 1 then
        local whole = math.floor(state.regen)
        state.regen = state.regen - whole
        setHealth(math.min(PLAYER.hp, state.hp + whole))
    end
end

-- A switch of language names the boss again in the next frame.
local function renameBoss() state.bossShown = nil end
Lang.OnChange(renameBoss)

-- The boss's bar while the player is in the den and the boss stands.
local function showBoss()
    local b = state.boss
    local shown = b ~= nil and state.inArena and not b.dead
    local key = shown and b.hp or false
    if key == state.bossShown then return end
    state.bossShown = key
    FightView.Boss(shown, Lang.T("fight_boss"), b ~= nil and b.hp or 0, BOSS_RULES.hp)
end

local function updateMonster(m, dt, px, pz)
    local r = m.rules
    if m.dead then
        m.downFor = m.downFor + dt
        if m.dying > 0 then
            m.dying = math.max(0, m.dying - dt)
        elseif m.shrink > 0 then
            m.shrink = math.max(0, m.shrink - dt)
            local s = r.scale * m.shrink / SHRINK_TIME
            m.go.Transform.LocalScale = Vector3.New(s, s, s)
            if m.shrink == 0 then m.go:SetActive(false) end
        elseif r.respawnAfter >= 0 and m.downFor >= r.respawnAfter then
            spawn(m)
        end
        return
    end
    m.sinceAttack = m.sinceAttack + dt
    local alive = state.downFor < 0 and px ~= nil
    local toPlayer = alive and distance2(px, pz, m.x, m.z) or math.huge
    local fromHome = distance2(m.x, m.z, m.home.x, m.home.z)
    local reach = r.reach + 0.3
    if toPlayer <= reach * reach then
        face(m.go, px - m.x, pz - m.z)
        if m.sinceAttack >= r.cooldown then
            m.sinceAttack = 0
            m.kc:CrossFade(CLIPS.attack, 0.1)
            setHealth(state.hp - r.damage)
            state.sinceHurt, state.regen = 0, 0
            showHit(Vector3.New(px, m.y + 1, pz), r.damage, true)
            if state.hp <= 0 then playerFalls() end
        elseif not m.kc:IsPlaying(CLIPS.attack) and m.kc:GetCurrentClipName() ~= CLIPS.idle then
            m.kc:CrossFade(CLIPS.idle, 0.2)
        end
    elseif toPlayer <= r.sight * r.sight and fromHome <= r.leash * r.leash then
        stepTowards(m, px, pz, r.chase, dt)
    else
        if m.target == nil then
            local a = math.random() * 2 * math.pi
            local d = math.random() * r.wander
            m.target = { x = m.home.x + math.cos(a) * d, z = m.home.z + math.sin(a) * d, pause = 1 + math.random() * 2 }
        end
        if stepTowards(m, m.target.x, m.target.z, r.walk, dt) then
            m.target.pause = m.target.pause - dt
            if m.target.pause <= 0 then m.target = nil end
        end
    end
    m.go.Transform.Position = Vector3.New(m.x, m.y, m.z)
end

local function fadeShown(dt)
    for i = #state.effects, 1, -1 do
        local e = state.effects[i]
        e.left = e.left - dt
        if e.left <= 0 then
            e.fx:SetActive(false)
            EffectPool.PutEffect(e.name, e.fx)
            table.remove(state.effects, i)
        end
    end
    for i = #state.numbers, 1, -1 do
        local n = state.numbers[i]
        n.left = n.left - dt
        n.label.y = n.label.y - 40 * dt
        n.label.alpha = n.left / FLOAT_TIME
        if n.left <= 0 then
            GRoot.inst:RemoveChild(n.label)
            n.label:Dispose()
            table.remove(state.numbers, i)
        end
    end
end

function Monsters.Update()
    if state.arena == nil then return end
    if not state.playing then
        -- Play begins at the same moment in every run (a replay sees the same frames), and only
        -- once the hero and every monster have come in.
        local everyone = #state.monsters == state.expected and state.hero.Control() ~= nil
        if GameTime.Time - state.startedAt < OPENING or not everyone then return end
        state.playing = true
        state.arena.Hold(false)
        Util.Log("Field: play begins")
    end
    local dt = GameTime.DeltaTime
    state.sinceAttack = state.sinceAttack + dt
    state.sinceSkill = state.sinceSkill + dt
    if state.downFor >= 0 then
        state.downFor = state.downFor + dt
        if state.downFor >= PLAYER.respawnAfter then playerStandsUp() end
    elseif Controls.StrikeDown() and state.sinceAttack >= PLAYER.cooldown then
        state.sinceAttack = 0
        playerAttacks()
    elseif Input.GetKeyDown(Key.Digit1) then
        castSkill()
    end
    regenerate(dt)
    local px, pz = playerFeet()
    for _, m in ipairs(state.monsters) do updateMonster(m, dt, px, pz) end
    showBoss()
    FightView.Update(Monsters.SkillCooldown(), SKILL.cooldown, dt)
    fadeShown(dt)
end

--- The trigger areas the camera rig hears: whether the player is in the boss arena.
function Monsters.OnArea(id, entered)
    if id == BOSS_AREA then state.inArena = entered end
end

--- Casts the whirl (the HUD's first skill button); false while it cools down or the player is down.
function Monsters.CastSkill() return castSkill() end

--- Seconds until the whirl can be cast again (0 when ready).
function Monsters.SkillCooldown() return math.max(0, SKILL.cooldown - state.sinceSkill) end

local function loadEffect(name, asset)
    LuaHelper.GetResManager():LoadPrefab(name .. ":" .. asset, name, { asset }, function(_, _, objects)
        if objects ~= nil and objects[1] ~= nil then
            EffectPool.AddEffectPoolItem(name, objects[1], true)
            state.ready[name] = true
        end
    end)
end

-- Extra slimes for a crowded field (a performance run): FIELD_SLIMES=N in the environment asks for
-- N slimes in all, placed round the level's slime spawn points in turn.
local function slimeHomes(spawns)
    local wanted = tonumber(os.getenv("FIELD_SLIMES") or "") or 0
    local homes = {}
    for _, sp in ipairs(spawns) do table.insert(homes, sp) end
    local i = 0
    while #homes < wanted and #spawns > 0 do
        local sp = spawns[i % #spawns + 1]
        local ring = math.floor(i / #spawns) + 1
        local a = i * 2.39996
        local x, z = Terrain.PushOut(sp.x + math.cos(a) * 1.2 * ring, sp.z + math.sin(a) * 1.2 * ring, SLIME_RULES.radius)
        table.insert(homes, { x = x, z = z, level = sp.level })
        i = i + 1
    end
    return homes
end

--- Starts the fights over a running field; hero is the module whose control plays the player's clips.
function Monsters.Attach(arena, hero, onHealth)
    state.arena, state.hero, state.onHealth = arena, hero, onHealth
    state.monsters, state.killed, state.deaths, state.downFor, state.sinceAttack, state.sinceSkill = {}, 0, 0, -1, 99, 99
    state.boss, state.inArena, state.sinceHurt, state.regen, state.bossShown = nil, false, 99, 0, nil
    state.sound = LuaHelper.GetSoundManager()
    state.playing, state.startedAt = false, GameTime.Time
    arena.Hold(true)
    math.randomseed(17)   -- the same wandering in every run, so a recorded run replays alike
    local loader = LuaHelper.GetCharacterLoader()
    for _, uri in pairs(CLIPS) do loader:AddModelClip(SLIME, LuaHelper.StringToHash(uri), 1) end
    loader:SetDefaultClip(SLIME, LuaHelper.StringToHash(CLIPS.idle))
    state.ready = {}
    loadEffect(HIT, "hit")
    loadEffect(WHIRL, "levelup")
    local world = arena.World()
    local homes = slimeHomes(Terrain.SpawnPoints(world, SLIME_SPAWN))
    local bosses = Terrain.SpawnPoints(world, BOSS_SPAWN)
    state.expected = #homes + #bosses
    for i, home in ipairs(homes) do
        local level = math.max(1, home.level or 1)
        local rules = setmetatable({ hp = SLIME_RULES.hp * level, scale = SLIME_RULES.scale * (1 + LEVEL_GROWTH * (level - 1)) },
            { __index = SLIME_RULES })
        load("Slime" .. i, home, rules)
    end
    if bosses[1] ~= nil then
        load("BossSlime", bosses[1], BOSS_RULES, function(m)
            state.boss = m
            -- The camera locks onto a "Boss" marker over the big slime's middle.
            local marker = SceneObject.New("Boss")
            marker.Transform:SetParent(m.go.Transform, false)
            marker.Transform.LocalPosition = Vector3.New(0, 0.7, 0)
        end)
    end
    setHealth(PLAYER.hp)
    UpdateBeat:Remove(Monsters.Update)
    UpdateBeat:Add(Monsters.Update)
end

--- The compact end-of-run state: where the player is, health, slimes down, the boss.
function Monsters.StateLine()
    local p = state.arena ~= nil and state.arena.PlayerPosition() or nil
    local boss = state.boss == nil and "absent" or (state.boss.dead and "dead" or string.format("alive %d", state.boss.hp))
    return string.format("Field state: player %.1f %.1f hp %d falls %d slimes %d boss %s",
        p ~= nil and p.x or 0, p ~= nil and p.z or 0, state.hp, state.deaths, state.killed, boss)
end

function Monsters.Detach()
    if state.arena == nil then return end
    Util.Log(Monsters.StateLine())
    UpdateBeat:Remove(Monsters.Update)
    FightView.Detach()
    state.arena = nil
end

function Monsters.Killed() return state.killed end
function Monsters.Health() return state.hp end
function Monsters.All() return state.monsters end

return Monsters
