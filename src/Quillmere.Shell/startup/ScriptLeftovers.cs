using Quillmere.Engine;
using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>
/// What the scripts of a state leave behind in the shell, torn down when the scripts restart (F5)
/// so the new state starts as a fresh boot does: the UI root with every screen on it and the
/// packages the scripts held, the named pools and the effect and character pools, and the
/// components the scripts added through <see cref="LuaHelper.AddComponent"/> (a HUD on the field,
/// say), and the server connections they left open, closed without a call into any script. Frame
/// listeners, script threads and timers live in the old state and end with it; its frame driver
/// stops at once (<see cref="LuaManager.QuitScripts"/>).
/// </summary>
internal static class ScriptLeftovers
{
    public static void TearDown(LuaManager host, ObjectPoolManager? pools)
    {
        int closed = host.Connections.EndAll();
        GRoot.Reset();
        ExUIPackage.ClearPackageRefs();
        pools?.DestroyAllPools();
        Game.EffectPool.ReleaseAll();
        Game.CharacterPool.ReleaseAll();
        int removed = host.DestroyScriptComponents();
        EngineLog.Info("Restarting the scripts: the UI root, the pools and {0} component(s) the scripts added were removed, and {1} connection(s) they left open were closed.", removed, closed);
    }
}
