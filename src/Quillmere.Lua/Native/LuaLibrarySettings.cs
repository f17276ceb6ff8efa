namespace Quillmere.Lua.Native;

/// <summary>
/// Where the Lua virtual machine and its C modules are found. The defaults look beside the
/// executable first (a packaged build carries its own copies: the library next to it, the modules
/// under lua/5.1/), then at the locations of the Debian packages; set these before the first state
/// is created to use another build.
/// </summary>
public static class LuaLibrarySettings
{
    /// <summary>File names or full paths tried in order for the LuaJIT shared library.</summary>
    public static IList<string> VirtualMachine { get; } = new List<string>
    {
        Path.Combine(AppContext.BaseDirectory, "libluajit-5.1.so.2"),
        "libluajit-5.1.so.2",
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
        "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2",
        "libluajit-5.1.so",
    };

    /// <summary>Folders holding the Lua 5.1 C modules (cjson.so, socket/core.so, mime/core.so).</summary>
    public static IList<string> ModuleFolders { get; } = new List<string>
    {
        Path.Combine(AppContext.BaseDirectory, "lua", "5.1"),
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/lib/aarch64-linux-gnu/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
    };

    /// <summary>Debian package to name in the error when the virtual machine is missing.</summary>
    public const string VirtualMachinePackage = "libluajit2-5.1-2";
}
