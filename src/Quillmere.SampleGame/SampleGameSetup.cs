using Quillmere.Engine;

namespace Quillmere.SampleGame;

/// <summary>
/// One-time wiring of the sample game's components, done by the client next to the shell's own
/// (<see cref="Quillmere.Shell.ShellSetup.RegisterComponents"/>) before the start scene loads.
/// </summary>
public static class SampleGameSetup
{
    private static bool _done;

    /// <summary>
    /// Makes the components creatable from scene and template data by their short names
    /// ("ShowcaseLoader", "MirrorPicture", ...). Touching this class loads the assembly, whose
    /// script classes (<see cref="HudText"/>, <see cref="ShowcaseControls"/>) then join every Lua
    /// state started afterwards.
    /// </summary>
    public static void RegisterComponents()
    {
        if (_done) return;
        _done = true;
        ComponentRegistry.RegisterAssembly(typeof(SampleGameSetup).Assembly);
    }
}
