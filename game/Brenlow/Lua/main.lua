-- Entry script of the sample game. The shell runs this file once the resources are ready, then
-- calls Main; OnLevelWasLoaded follows every scene load and OnApplicationQuit the orderly end.

-- The network plug-in's scripts: the shell calls NorvaneLua.InitEngine once Main has run.
require "NorvaneLua"

local Arena = require("game.arena")
local Online = require("game.online")
local CameraRig = require("game.camera_rig")
local Audio = require("game.audio")
local Screens = require("game.screens")
local Device = require("game.device")
local Characters = require("game.characters")
local Hero = require("game.hero")
local Monsters = require("game.monsters")
local FightView = require("game.fight_view")
local RemotePlayers = require("game.remote_players")
local Level = require("game.level")
local Regions = require("game.regions")
local FieldCrowd = require("game.field_crowd")
local Select = require("game.select")
local Minimap = require("game.minimap")

function Main()
    local luaManager = LuaHelper.GetLuaManager()
    if luaManager ~= nil then
        luaManager:SetActiveSplash(false)
    end
    Util.Log("Brenlow started")
    -- Started in the "Characters" scene: show the characters there instead of the game.
    local scene = SceneLoader.ActiveScene
    if scene ~= nil and scene.Name == "Characters" then
        Characters.Start()
        return
    end
    Screens.Prepare()
    -- The login and the character select in the lobby, then the field with the picked look.
    Select.Run(function(look) Level.Enter(look) end)
end

function OnLevelWasLoaded(level)
    Util.Log("Brenlow level loaded: " .. tostring(level))
    local scene = SceneLoader.ActiveScene
    if scene ~= nil and scene.Name == Select.SCENE then Select.OnLobbyLoaded() end
    if Level.IsField() and Arena.Start() then
        Online.Attach(Arena)
        CameraRig.Attach(Arena)
        Audio.Attach(Arena)
        Screens.Attach(Arena)
        Device.Attach(Arena)
        if FieldCrowd.WithCharacters() then
            Hero.Attach(Arena, Level.Look())
            FightView.Attach(Screens.SkillButton())
            Monsters.Attach(Arena, Hero, Screens.SetHealth)
            FieldCrowd.Attach(Arena.PlayerPosition())
        end
        Screens.onSkill = Monsters.CastSkill
        Regions.Attach(Screens.SetRegion)
        CameraRig.onArea = function(id, entered) Regions.OnArea(id, entered); Monsters.OnArea(id, entered) end
        RemotePlayers.Attach()
        Hero.onDown = RemotePlayers.SetOwnDown
        Minimap.Attach(Screens.Minimap(), {
            player = Arena.PlayerPosition,
            monsters = function()
                local shown = {}
                for _, m in ipairs(Monsters.All()) do shown[#shown + 1] = { x = m.x, z = m.z, dead = m.dead, big = m.rules.radius > 1 } end
                return shown
            end,
            others = function()
                local shown = {}
                for _, hero in pairs(RemotePlayers.Heroes()) do
                    if hero.go ~= nil and not LuaHelper.IsNull(hero.go) then shown[#shown + 1] = hero.go.Transform.Position end
                end
                return shown
            end,
        })
        Level.Entered()
    end
end

function OnApplicationQuit()
    Select.Detach()
    Minimap.Detach()
    Monsters.Detach()
    RemotePlayers.Detach()
    Hero.Detach()
    Screens.Detach()
    Online.Detach()
    CameraRig.Detach()
    Audio.Stop()
    Device.Detach()
    Arena.Stop()
    Util.Log("Brenlow quits")
end
