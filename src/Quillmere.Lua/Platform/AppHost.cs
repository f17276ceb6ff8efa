using Quillmere.Engine;

namespace Quillmere.Lua;

/// <summary>The application as scripts see it.</summary>
[LuaExport]
public static class AppHost
{
    /// <summary>Asks the engine loop to finish the current frame and quit with this exit code.</summary>
    public static void Quit(int code) => EngineHost.Quit(code);

    /// <summary>True in a run without a window (nobody can see or type into screens).</summary>
    public static bool IsHeadless => AppEnvironment.IsHeadless;

    /// <summary>True once a quit was requested.</summary>
    public static bool IsQuitting => EngineHost.QuitRequested;
}
