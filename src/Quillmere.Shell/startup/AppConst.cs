using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>Values the native side and the scripts share: names, folders, frame rate and platform modes.</summary>
[LuaExport]
public static class AppConst
{
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Quillmere";
    public const string UIDir = "UI/";
    public const string SFXDir = "SFX/";
    public const string AppPrefix = "Quillmere_";
    public const string ExtName = "";
    public const string AssetDir = "StreamingAssets";

    /// <summary>Set by scripts at run time (each client in the process has its own).</summary>
    public static string UserId
    {
        get => ShellHost.Current.Connection.UserId;
        set => ShellHost.Current.Connection.UserId = value;
    }

    /// <summary>Game server port; set by the client's command line for the sample game, or by scripts.</summary>
    public static int SocketPort
    {
        get => ShellHost.Current.Connection.SocketPort;
        set => ShellHost.Current.Connection.SocketPort = value;
    }

    /// <summary>Game server address; set by the client's command line for the sample game, or by scripts.</summary>
    public static string SocketAddress
    {
        get => ShellHost.Current.Connection.SocketAddress;
        set => ShellHost.Current.Connection.SocketAddress = value;
    }

    public static bool QAArtMode => false;

    /// <summary>True off the phone (desktop, editor): scripts come from the development folders.</summary>
    public static bool LuaDevMode => !AppEnvironment.IsMobile;

    /// <summary>True on a (emulated) phone: the update script runs first.</summary>
    public static bool UpdateMode => AppEnvironment.IsMobile;

    public static bool AssetBundleMode => true;

    public static string FrameworkRoot => AppEnvironment.DataPath + "/Brenlow";
}

/// <summary>Script folder locations and the script host's library switches.</summary>
public static class LuaConst
{
    public static string luaDir = AppEnvironment.DataPath + "/Brenlow/Lua";
    public static string glissomDir = AppEnvironment.DataPath + "/Brenlow/Glissom/Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format("{0}/{1}/Lua", AppEnvironment.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;
}

/// <summary>Names under which managers are registered.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Sound = "SoundManager";
    public const string Resource = "ResourceManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string SDK = "SDKManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Thread = "ThreadManager";
}

/// <summary>Message names of the facade.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
}
