using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>One-time wiring of the shell into the engine, done by the client before the start scene loads.</summary>
public static class ShellSetup
{
    private static bool _done;

    private static readonly object s_lock = new();

    /// <summary>
    /// Makes the shell's components creatable from scene and template data, and the toolkit's
    /// image loaders the shell's own (they read bundles). Process-wide; done once.
    /// </summary>
    public static void RegisterComponents()
    {
        lock (s_lock)
        {
            if (_done) return;
            _done = true;
            ComponentRegistry.RegisterAssembly(typeof(ShellSetup).Assembly);
            Quillmere.UI.UIObjectFactory.SetLoaderExtension(typeof(GLoaderEx));
        }
    }
}
