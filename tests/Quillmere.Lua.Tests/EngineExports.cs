using Quillmere.Engine;
using Quillmere.Lua;

// Platform classes exported from a referenced assembly, the way the shell's export list does it.
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(GameTime))]
[assembly: LuaExportType(typeof(Screen))]
[assembly: LuaExportType(typeof(Input))]
[assembly: LuaExportType(typeof(EngineLog))]
[assembly: LuaExportType(typeof(Settings))]
[assembly: LuaExportType(typeof(SceneLoader))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Rendering.Camera))]
[assembly: LuaExportType(typeof(LogLevel))]
[assembly: LuaExportType(typeof(Space))]
