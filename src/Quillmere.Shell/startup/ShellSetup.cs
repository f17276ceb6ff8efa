using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>One-time wiring of the shell into the engine, done by the client before the start scene loads.</summary>
public static class ShellSetup
{
    private static bool _done;

    /// <summary>Makes the shell's components creatable from scene and template data.</summary>
    public static void RegisterComponents()
    {
        if (_done) return;
        _done = true;
        ComponentRegistry.RegisterAssembly(typeof(ShellSetup).Assembly);
    }
}
