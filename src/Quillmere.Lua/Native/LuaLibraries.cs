/*
 * Loads the Lua virtual machine once per process and the C modules that depend on it, through
 * dlopen directly so that the symbol visibility flags can be chosen. A module initializer
 * registers Resolve, which routes the LuaApi imports to VirtualMachineHandle, and the first use of
 * that property performs the load. ModuleOpener makes sure the virtual machine is present, then
 * finds a module in the configured folders, caches its handle and looks up the opener symbol. One
 * lock guards the virtual machine handle and the module cache.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Lua.Native;

/// <summary>
/// Loads LuaJIT with global symbol visibility, so that C modules loaded afterwards resolve their
/// lua_* imports against this very copy of the virtual machine, and loads those C modules.
/// </summary>
public static class LuaLibraries
{
    /// <summary>
    /// Values of the Linux dlopen flags. RTLD_NOW binds all symbols at load time, so an unresolved
    /// import fails the load rather than a later call.
    /// </summary>
    private const int RTLD_NOW = 0x002;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object s_gate = new();
    private static IntPtr s_vm;
    private static readonly Dictionary<string, IntPtr> s_modules = new(StringComparer.Ordinal);

#pragma warning disable CA2255 // the resolver must be in place before the first native call of this library
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() =>
        NativeLibrary.SetDllImportResolver(typeof(LuaLibraries).Assembly, Resolve);

    /// <summary>
    /// Zero hands the import back to the default search. That matters for the dlopen imports below,
    /// which also pass through here and would otherwise need the very handle being loaded.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaApi.Lib ? VirtualMachineHandle : IntPtr.Zero;

    /// <summary>Handle of the loaded virtual machine; loads it on first use.</summary>
    public static IntPtr VirtualMachineHandle
    {
        get
        {
            lock (s_gate)
            {
                // When loading throws, s_vm stays zero, so the next access tries again with the
                // candidates configured by then.
                if (s_vm == IntPtr.Zero) s_vm = LoadVirtualMachine(LuaLibrarySettings.VirtualMachine);
                return s_vm;
            }
        }
    }

    internal static IntPtr LoadVirtualMachine(IEnumerable<string> candidates)
    {
        var tried = new List<string>();
        foreach (string candidate in candidates)
        {
            // RTLD_GLOBAL publishes the lua_* symbols to libraries loaded later; without it the C
            // modules could not bind to this copy.
            IntPtr h = DlOpen(candidate, RTLD_NOW | RTLD_GLOBAL);
            if (h != IntPtr.Zero) return h;
            tried.Add(candidate);
        }
        throw new LuaLibraryMissingException(
            $"The LuaJIT library was not found (tried {string.Join(", ", tried)}). " +
            $"Install the Debian package {LuaLibrarySettings.VirtualMachinePackage} " +
            $"(apt-get install {LuaLibrarySettings.VirtualMachinePackage}) or set LuaLibrarySettings.VirtualMachine.");
    }

    /// <summary>
    /// The address of an opener function (luaopen_*) of a C module, for example
    /// ("cjson.so", "luaopen_cjson", "lua-cjson").
    /// </summary>
    public static IntPtr ModuleOpener(string relativeFile, string symbol, string package)
    {
        // Read for its side effect: the virtual machine must be loaded globally before a module
        // that imports from it.
        _ = VirtualMachineHandle;
        IntPtr lib;
        lock (s_gate)
        {
            // A miss sets lib to zero, which the check after the loop relies on. Once a module is
            // cached, later changes to ModuleFolders do not affect it.
            if (!s_modules.TryGetValue(relativeFile, out lib))
            {
                var tried = new List<string>();
                foreach (string folder in LuaLibrarySettings.ModuleFolders)
                {
                    string full = Path.Combine(folder, relativeFile);
                    tried.Add(full);
                    // A missing file and a file that fails to load both lead on to the next
                    // folder, and both appear in the tried list.
                    if (!File.Exists(full)) continue;
                    lib = DlOpen(full, RTLD_NOW);
                    if (lib != IntPtr.Zero) break;
                }
                if (lib == IntPtr.Zero)
                    throw new LuaLibraryMissingException(
                        $"The Lua module {relativeFile} was not found (tried {string.Join(", ", tried)}). " +
                        $"Install the Debian package {package} (apt-get install {package}) or set LuaLibrarySettings.ModuleFolders.");
                s_modules[relativeFile] = lib;
            }
        }
        if (!NativeLibrary.TryGetExport(lib, symbol, out IntPtr fn))
            throw new LuaLibraryMissingException($"The Lua module {relativeFile} has no entry point {symbol} (package {package}).");
        return fn;
    }

    private static IntPtr DlOpen(string file, int flags)
    {
        // Since glibc 2.34 dlopen is part of libc itself; on older versions the entry point is
        // missing there and the call falls back to libdl.
        try { return dlopen(file, flags); }
        catch (DllNotFoundException) { return dlopen_old(file, flags); }
        catch (EntryPointNotFoundException) { return dlopen_old(file, flags); }
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int flags);

    [DllImport("libdl.so.2", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen_old([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int flags);
}

/// <summary>A native library the binding layer needs is not installed.</summary>
public sealed class LuaLibraryMissingException(string message) : Exception(message);
