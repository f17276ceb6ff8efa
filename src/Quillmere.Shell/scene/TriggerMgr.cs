using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// The relay between the trigger volumes and the scripts: only entries and exits of the object
/// named like the player (<see cref="SetPlayerRoleName"/>) reach the registered script functions,
/// which receive the area's id and the volume's scene object.
/// </summary>
[LuaExport]
public sealed class TriggerMgr : Behaviour
{
    private static TriggerMgr? m_s_instance
    {
        get => ShellHost.Current.Scene.Triggers;
        set => ShellHost.Current.Scene.Triggers = value;
    }
    private LuaFunction? m_enterLuaFunction;
    private LuaFunction? m_exitLuaFunction;

    public string? playerName;

    /// <summary>The relay, or null before one was created.</summary>
    public static TriggerMgr? GetInstance() => IsMissing(m_s_instance) ? null : m_s_instance;

    protected override void OnCreated() => m_s_instance = this;

    protected override void OnDestroyed()
    {
        SetLuaFunction(null, null);
        if (m_s_instance == this) m_s_instance = null;
    }

    /// <summary>Replaces both functions (either may be nil); the ones replaced are let go.</summary>
    public void SetLuaFunction(LuaFunction? enterFun, LuaFunction? exitFun)
    {
        if (!ReferenceEquals(m_enterLuaFunction, enterFun) && !ReferenceEquals(m_enterLuaFunction, exitFun)) m_enterLuaFunction?.Dispose();
        if (!ReferenceEquals(m_exitLuaFunction, enterFun) && !ReferenceEquals(m_exitLuaFunction, exitFun) && !ReferenceEquals(m_exitLuaFunction, m_enterLuaFunction)) m_exitLuaFunction?.Dispose();
        m_enterLuaFunction = enterFun;
        m_exitLuaFunction = exitFun;
    }

    public void SetPlayerRoleName(string? name) => playerName = name;

    public void NotifyTriggerEnter(int id, SceneObject? otherGo, SceneObject? triggerGo) => Relay(m_enterLuaFunction, id, otherGo, triggerGo);

    public void NotifyTriggerExit(int id, SceneObject? otherGo, SceneObject? triggerGo) => Relay(m_exitLuaFunction, id, otherGo, triggerGo);

    private void Relay(LuaFunction? function, int id, SceneObject? otherGo, SceneObject? triggerGo)
    {
        if (IsMissing(otherGo) || playerName is null || !string.Equals(playerName, otherGo!.Name, StringComparison.Ordinal)) return;
        if (LuaRef.IsNone(function)) return;
        function!.TryCall(id, triggerGo);
    }
}
