using System.Net.NetworkInformation;
using Quillmere.Engine;
using Quillmere.Lua;
using NetInterface = System.Net.NetworkInformation.NetworkInterface;

namespace Quillmere.Shell;

/// <summary>
/// The bridge to the host activity's SDK, registered fifth: the SDK adapter and channel of the build,
/// game events to the activity, SDK answers to the scripts ("SDK.onSDKCallback"), a MAC address,
/// the language the phone is set to,
/// and every error or exception of the engine log reported to the activity, one per frame. Off a
/// phone every call to the activity is skipped and the defaults stand.
/// </summary>
[LuaExport]
public sealed class SDKManager : Manager
{
    /// <summary>The script module and function that receive the SDK's answers.</summary>
    public const string ScriptModule = "SDK";
    public const string ScriptFunction = "onSDKCallback";

    private JavaClass? ajc_Player;
    private JavaObject? currentActivity;
    private string mSDKAdapterName = "SKIRVAN";
    private string mSDKChannelCode = "DEFAULT";
    private string mDeviceLanguage = "";
    private readonly ErrorReportQueue mErrorLogs = new();
    private TLogHandler? mLogHandler;

    public string SDKAdapterName => mSDKAdapterName;

    public string SDKChannelCode => mSDKChannelCode;

    /// <summary>The language the phone is set to ("zh-CN", "en-US"); empty off a phone.</summary>
    public string DeviceLanguage => mDeviceLanguage;

    /// <summary>The installed log interceptor.</summary>
    [LuaHidden]
    public TLogHandler? LogHandler => mLogHandler;

    /// <summary>Reports waiting to be sent, counting repeats.</summary>
    [LuaHidden]
    public long PendingReports
    {
        get
        {
            lock (mErrorLogs)
                return mErrorLogs.Count;
        }
    }

    protected override void OnCreated()
    {
        initLogHander();
        if (!AppEnvironment.IsMobile)
            return;
        LuaLoader.InitAndroidObject();
        ajc_Player = LuaLoader.ajc_Player;
        currentActivity = LuaLoader.currentActivity;
        if (currentActivity is null)
            return;
        // A failing call is reported by the bridge; the default then stays.
        mSDKAdapterName = currentActivity.Call<string>("getSDKAdapterName") ?? mSDKAdapterName;
        mSDKChannelCode = currentActivity.Call<string>("getSDKChannelCode") ?? mSDKChannelCode;
        mDeviceLanguage = currentActivity.Call<string>("getDeviceLanguage") ?? mDeviceLanguage;
    }

    protected override void OnFrame() => ReportError();

    /// <summary>Creates the log interceptor, which installs itself in front of the engine log's handler.</summary>
    [LuaHidden]
    public void initLogHander() => mLogHandler = new TLogHandler(LogCallback);

    /// <summary>Queues a report; called by the interceptor from any thread. The kind is not kept.</summary>
    [LuaHidden]
    public void LogCallback(string logType, string msg)
    {
        lock (mErrorLogs)
            mErrorLogs.Enqueue(msg);
    }

    /// <summary>Sends the oldest queued report to the activity ("TessalLog"); off a phone it is dropped.</summary>
    [LuaHidden]
    public void ReportError()
    {
        string text;
        lock (mErrorLogs)
        {
            if (!mErrorLogs.TryDequeue(out text))
                return;
        }
        // The call runs outside the lock: a failing call writes an error, which queues a report.
        if (AppEnvironment.IsMobile && currentActivity is { IsReleased: false } activity)
            activity.Call("TessalLog", text);
    }

    /// <summary>Forwards a game event to the activity ("doGameEvent"); nothing happens off a phone.</summary>
    public void DoGameEvent(string eventStr)
    {
        if (AppEnvironment.IsMobile && currentActivity is { IsReleased: false } activity)
            activity.Call("doGameEvent", eventStr);
    }

    /// <summary>Hands an SDK message to the scripts' "SDK.onSDKCallback", unchanged.</summary>
    public void OnSDKCallBack(string jStr) => NorvLuaUtil.CallMethod(ScriptModule, ScriptFunction, jStr);

    /// <summary>
    /// A MAC address: on a phone the activity's "getMacAddr"; elsewhere the first network interface
    /// named "en0", or else the first with a physical address that is neither empty nor all zeros
    /// (the loopback interface's). Empty when none is found.
    /// </summary>
    public static string GetMacAddress()
    {
        if (AppEnvironment.IsMobile)
        {
            var manager = ShellHost.Current.Managers.Sdk;
            if (manager?.currentActivity is { IsReleased: false } activity)
                return activity.Call<string>("getMacAddr") ?? string.Empty;
            return string.Empty;
        }
        return MacAddressFrom(NetInterface.GetAllNetworkInterfaces);
    }

    /// <summary>The desktop walk over the interfaces that <paramref name="listInterfaces"/> gives, in their order.</summary>
    [LuaHidden]
    public static string MacAddressFrom(Func<IEnumerable<NetInterface>> listInterfaces)
    {
        string result = string.Empty;
        try
        {
            foreach (var nic in listInterfaces())
            {
                string description = nic.Description;
                EngineLog.Info(description);
                if (description == "en0")
                    return nic.GetPhysicalAddress().ToString();
                result = AddressText(nic.GetPhysicalAddress());
                if (result.Length > 0)
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
        }
        return result;
    }

    // An address of zeros (the loopback interface's, listed first on Linux) identifies nothing:
    // it counts as empty, so the walk goes on to the next interface.
    private static string AddressText(PhysicalAddress address)
    {
        var bytes = address.GetAddressBytes();
        return Array.TrueForAll(bytes, b => b == 0) ? string.Empty : address.ToString();
    }
}
