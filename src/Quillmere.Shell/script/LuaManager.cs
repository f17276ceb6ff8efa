using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The script host manager. This is the registry's entry point for the Lua state host; the state
/// itself arrives with the binding layer, so for now both start tasks end at once.
/// </summary>
public sealed class LuaManager : Manager
{
    /// <summary>Patcher start task: creates the state and runs the update script.</summary>
    public FrameTask InitPatcher() => StartTask(Nothing());

    /// <summary>Main start task: runs the main script and its Main.</summary>
    public FrameTask InitStart() => StartTask(Nothing());

    /// <summary>Closes the script host.</summary>
    public void Close() { }

    private static IEnumerator<TaskWait?> Nothing()
    {
        yield break;
    }
}
