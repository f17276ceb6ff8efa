using Quillmere.Lua.Native;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// The native modules of the state: LuaJIT's own bit library and the Lua 5.1 builds of lua-cjson
/// and LuaSocket from the operating system's packages.
/// </summary>
public static class LuaModules
{
    public const string CJsonPackage = "lua-cjson";
    public const string SocketPackage = "lua-socket";

    public static IntPtr Bit => NativeLibraryExport("luaopen_bit");
    public static IntPtr CJson => LuaLibraries.ModuleOpener("cjson.so", "luaopen_cjson", CJsonPackage);
    public static IntPtr CJsonSafe => LuaLibraries.ModuleOpener("cjson.so", "luaopen_cjson_safe", CJsonPackage);
    public static IntPtr SocketCore => LuaLibraries.ModuleOpener("socket/core.so", "luaopen_socket_core", SocketPackage);
    public static IntPtr MimeCore => LuaLibraries.ModuleOpener("mime/core.so", "luaopen_mime_core", SocketPackage);

    private static IntPtr NativeLibraryExport(string symbol) =>
        System.Runtime.InteropServices.NativeLibrary.GetExport(LuaLibraries.VirtualMachineHandle, symbol);

    /// <summary>
    /// Opens the modules the way the script host needs them: bit opened; socket.core and
    /// mime.core preloaded (when <paramref name="openSocket"/>) so that require loads them;
    /// cjson and cjson.safe opened and stored in the loaded-modules table. Leaves the stack empty.
    /// </summary>
    public static void OpenAll(LuaState state, bool openSocket = true)
    {
        state.OpenLibrary(Bit);
        state.SetTop(0);
        if (openSocket)
        {
            state.BeginPreload();
            state.RegisterPreload("socket.core", SocketCore);
            state.RegisterPreload("mime.core", MimeCore);
            state.EndPreload();
        }
        state.GetRegistryField("_LOADED");
        state.OpenLibrary(CJson);
        state.SetField(-2, "cjson");
        state.OpenLibrary(CJsonSafe);
        state.SetField(-2, "cjson.safe");
        state.SetTop(0);
    }
}
