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

    public static void Process(byte[] buffer, int offset, int count) =>
        NorvLuaUtil.CallMethod(ReaderFunction, buffer, (uint)offset, (uint)count);

    private static void Call(string module, string function, params object?[] args) =>
        NorvLuaUtil.CallMethod(module, function, args);
}
