using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// Hook through which native code calls a script function by its dotted name; returns the
/// function's results, or null when there is no such function.
/// </summary>
public delegate object?[]? CallLuaFunction(string functionName, params object?[] args);

/// <summary>
/// What the network plug-in's native side and its scripts share: the call hook into the scripts,
/// text/byte conversions and small files kept by the network scripts.
/// </summary>
[LuaExport]
public static class NorvLuaUtil
{
    /// <summary>One client's hook into its scripts.</summary>
    internal sealed class CallHook
    {
        public CallLuaFunction? Function;

        // The script host's calls while the installed hook is the host's own: they take typed arguments.
        public ScriptFunctionCalls? HostCalls;
    }

    private static CallHook Hook => ShellHost.Current.ScriptCalls;

    private static CallLuaFunction? callFunction
    {
        get => Hook.Function;
        set => Hook.Function = value;
    }

    private static ScriptFunctionCalls? hostCalls
    {
        get => Hook.HostCalls;
        set => Hook.HostCalls = value;
    }

    public static byte[] Utf8ToByte(string text) => Encoding.UTF8.GetBytes(text);

    public static string ByteToUtf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>ASCII decoding: bytes above 127 become "?".</summary>
    public static string bytesToString(byte[] bytes) => Encoding.ASCII.GetString(bytes);

    /// <summary>ASCII encoding: characters above 127 become the byte of "?".</summary>
    public static byte[] stringToBytes(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>Copies count bytes; overlapping ranges of one array copy as if through a temporary buffer.</summary>
    public static void ArrayCopy(byte[] src, long srcIndex, byte[] dst, long dstIndex, long count)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        Array.Copy(src, srcIndex, dst, dstIndex, count);
    }

    public static void Log(string text) => EngineLog.Info(text);

    public static void LogWarning(string text) => EngineLog.Warning(text);

    public static void LogError(string text) => EngineLog.Error(text);

    public static void SetCallLuaFunction(CallLuaFunction? hook)
    {
        callFunction = hook;
        hostCalls = null;
    }

    public static void ClearCallLuaFunction()
    {
        callFunction = null;
        hostCalls = null;
    }

    /// <summary>Installs the script host's hook, whose typed calls serve <see cref="TryCallHost"/> until another hook replaces it.</summary>
    internal static void InstallHostCalls(ScriptFunctionCalls calls)
    {
        callFunction = calls.Hook;
        hostCalls = calls;
    }

    /// <summary>
    /// Calls the script function of that name through the script host without boxing the arguments
    /// (the results are dropped); false, with nothing called, when the installed hook is not the
    /// host's own, so that the caller goes through <see cref="CallMethod(string, object?[])"/> instead.
    /// </summary>
    internal static bool TryCallHost<T1, T2, T3>(string function, T1 a, T2 b, T3 c)
    {
        if (hostCalls is not { } calls)
            return false;
        calls.Call(function, a, b, c);
        return true;
    }

    internal static bool HasCallHook => callFunction is not null;

    /// <summary>Calls the script function module.function; null when no hook is installed.</summary>
    public static object?[]? CallMethod(string module, string function, params object?[] args) =>
        CallMethod(module + "." + function, args);

    /// <summary>Calls the script function of that name; null when no hook is installed.</summary>
    public static object?[]? CallMethod(string function, params object?[] args) => callFunction?.Invoke(function, args);

    /// <summary>Writes the bytes as folder/name, deleting any older file first; write failures reach the caller.</summary>
    public static void createFile(string folder, string name, byte[] bytes)
    {
        deleteFile(folder, name);
        string path = folder + "/" + name;
        PluginDebug("createFile: " + path);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(bytes, 0, bytes.Length);
    }

    /// <summary>Deletes folder/name; a missing file is fine, any failure is logged and swallowed.</summary>
    public static void deleteFile(string folder, string name)
    {
        try
        {
            File.Delete(folder + "/" + name);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    /// <summary>The bytes of folder/name, or an empty array when it cannot be read (reported when asked).</summary>
    public static byte[] loadFile(string folder, string name, bool printerr)
    {
        string path = folder + "/" + name;
        try
        {
            byte[] bytes;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read))
            {
                bytes = new byte[file.Length];
                file.ReadExactly(bytes);
            }
            PluginDebug("loadFile: " + path + ", datasize=" + bytes.Length);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (printerr)
                PluginError("loadFile: " + path + "\n" + e);
            return [];
        }
    }

    // The network plug-in's own levelled log: its time prefix, filtered by its debug level.
    private static void PluginDebug(string text) => Norvane.Dbg.DEBUG_MSG(text);

    private static void PluginError(string text) => Norvane.Dbg.ERROR_MSG(text);
}
