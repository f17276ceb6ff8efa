using Quillmere.Lua;
using Quillmere.Shell;

// Shell classes the scripts reach that live outside the script host's own files.
[assembly: LuaExportType(typeof(GameManager))]
