using Quillmere.Shell;

namespace Norvane;

/// <summary>
/// The script functions the plug-in calls, all on the main thread. Each goes through the script call
/// hook, which names the function module + "." + function and does nothing while no hook is installed.
/// </summary>
internal static class NorvaneScripts
{
    public const string Module = "NorvaneLua";
    public const string ReaderModule = "NorvaneLua.MessageReader";

    public static void InitEngine() => Call(Module, "InitEngine");

    public static void Destroy() => Call(Module, "Destroy");

    public static void OnConnectionState(bool success) => Call(Module, "NetworkInterface_onConnectionState", success);

    public static void OnDisconnected() => Call(Module, "NetworkInterface_onDisconnected");

    // The full name is made once: the reader is called on every process that finds bytes.
    private const string ReaderFunction = ReaderModule + ".process";

    // The hook copies the arguments into the script call before returning, so one argument array
    // serves every call of a thread (each client's main thread has its own).
    [ThreadStatic] private static object?[]? t_processArgs;

    public static void Process(byte[] buffer, int offset, int count)
    {
        // The script host's own hook takes the arguments unboxed; any other hook gets them in an array.
        if (NorvLuaUtil.TryCallHost(ReaderFunction, buffer, (uint)offset, (uint)count))
            return;
        var args = t_processArgs ??= new object?[3];
        args[0] = buffer;
        args[1] = (uint)offset;
        args[2] = (uint)count;
        try
        {
            NorvLuaUtil.CallMethod(ReaderFunction, args);
        }
        finally
        {
            args[0] = args[1] = args[2] = null; // keep no buffer alive
        }
    }

    private static void Call(string module, string function, params object?[] args) =>
        NorvLuaUtil.CallMethod(module, function, args);
}
