-- Entry script of @NAME@. The shell runs this file once the resources are ready, then calls Main;
-- OnLevelWasLoaded follows every scene load and OnApplicationQuit the orderly end.

local GAME = "@NAME@"
local CRITTER = "critter"
local BOB = "model/critter@bob"

local state = { panel = nil, critter = nil }

local function beep()
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil then sound:PlaySFX("game/beep", Vector3.New(0, 0, 0)) end
end

-- The UI package "main" (content/ui/main): a panel with the game's name and a button.
local function showPanel()
    ExUIPackage.AddPackage("main")
    local panel = ExUIPackage.CreateObject("main", "MainPanel")
    panel.x = math.floor((GRoot.inst.width - panel.width) / 2)
    panel.y = GRoot.inst.height - panel.height - 24
    GRoot.inst:AddChild(panel)
    panel:GetChild("title").text = GAME
    panel:GetChild("status").text = "loading the critter..."
    panel:GetChild("beep").onClick:Add(beep)
    state.panel = panel
    Util.Log(GAME .. ": panel shown")
end

-- The character model/critter with its clip "bob", through the character loader.
local function loadCritter()
    local loader = LuaHelper.GetCharacterLoader()
    loader:AddModelClip(CRITTER, LuaHelper.StringToHash(BOB), 1)
    loader:Load(CRITTER, "model/critter", 0, 0, function(go)
        if LuaHelper.IsNull(go) then
            Util.LogError(GAME .. ": the critter did not load")
            return
        end
        go.Transform.Position = Vector3.New(0, 0, 0)
        go.Transform.Rotation = Quaternion.Euler(0, 180, 0)
        local control = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
        control:CrossFade(BOB, 0.2)
        state.critter = go
        if state.panel ~= nil then state.panel:GetChild("status").text = "the critter plays \"bob\"" end
        Util.Log(GAME .. ": the critter plays " .. BOB)
        beep()
    end)
end

function Main()
    local luaManager = LuaHelper.GetLuaManager()
    if luaManager ~= nil then luaManager:SetActiveSplash(false) end
    Util.Log(GAME .. " started")
    showPanel()
    loadCritter()
end

function OnLevelWasLoaded(level)
    Util.Log(GAME .. ": level loaded: " .. tostring(level))
end

function OnApplicationQuit()
    Util.Log(GAME .. ": quitting")
end
