/*
 * Runs when AppFacade.StartUp sends its message; each AddManager call attaches a component to the
 * "GameManager" scene object and throws if a new name finds no such active object.
 */
using Brenlow;
namespace Quillmere.Shell;

/// <summary>Registers the six managers on "GameManager", in their fixed order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<SDKManager>(ManagerName.SDK);
        // Comes last because its boot needs the script and resource managers.
        facade.AddManager<GameManager>(ManagerName.Game);
        Quillmere.Engine.EngineLog.Info("Managers registered: {0}", string.Join(", ", facade.ManagerNames));
    }
}
