-- Update script, run on a phone before anything else. The downloaded resources are already in
-- place for the sample game, so it hands the boot straight back to the shell.

function Main()
    Util.Log("Patcher: resources are up to date")
    local gameManager = LuaHelper.GetGameManager()
    if gameManager == nil then
        Util.LogError("Patcher: GameManager is not registered")
        return
    end
    gameManager:OnResourceInited()
end
