using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell.Emulation;

namespace Quillmere.Shell;

/// <summary>
/// The script host's file loader. Scripts come from the search folders (downloaded scripts on a
/// phone, the development folders on a desktop) and, on Android, from the application package
/// through the host activity. It also reads the scripts' data files and holds the activity handles.
/// </summary>
[LuaExport]
public sealed class LuaLoader : LuaFileLoader
{
    /// <summary>The engine's Java player class; none until prepared, and none off Android.</summary>
    public static JavaClass? ajc_Player;

    /// <summary>The player class's static "currentActivity".</summary>
    public static JavaObject? currentActivity;

    /// <summary>Constructing a loader installs it in the binding layer (the latest one wins); the host makes it.</summary>
    [LuaHidden]
    public LuaLoader() { }

    /// <summary>Prepares the Java handles on Android; later calls find them set and do nothing.</summary>
    public static void InitAndroidObject()
    {
        if (AppEnvironment.Platform != AppPlatform.Android || ajc_Player is not null)
            return;
        // This build runs on a desktop: a phone's Java side is the emulated one, over the run's package.
        if (!JavaBridge.IsAvailable)
            AndroidEmulation.Install(AppEnvironment.PackagePath);
        ajc_Player = JavaBridge.FindClass(AndroidHost.PlayerClassName);
        currentActivity = ajc_Player?.GetStatic<JavaObject>(AndroidHost.CurrentActivityField);
    }

    /// <summary>Forgets the Java handles (a new run of the emulated phone prepares them again).</summary>
    [LuaHidden]
    public static void ReleaseAndroidObject()
    {
        currentActivity?.Dispose();
        currentActivity = null;
        ajc_Player?.Dispose();
        ajc_Player = null;
    }

    /// <summary>
    /// The bytes of a script: the lower-cased name through the search folders, then, on Android, the
    /// package's "lua/" (or "lua32/") copy read by the activity. Null when found nowhere.
    /// </summary>
    public override byte[]? ReadFile(string fileName)
    {
        string name = fileName.ToLowerInvariant();
        byte[]? bytes = base.ReadFile(name);
        if (bytes is not null)
            return bytes;
        if (!PackageReadable)
            return null;
        string packagePath = PackageLuaFolder + name;
        if (!packagePath.EndsWith(".lua", StringComparison.Ordinal))
            packagePath += ".lua";
        return currentActivity!.Call<byte[]>("ReadAllBytes", packagePath);
    }

    /// <summary>Script names are looked up in lower case.</summary>
    protected override string SearchName(string fileName) => fileName.ToLowerInvariant();

    /// <summary>
    /// Where a data file is: on a desktop the development folder's path (whether it exists or not); on a
    /// phone the downloaded copy when there is one, else none on Android or the packaged folder elsewhere.
    /// </summary>
    public static string? FindFileEx(string fileName)
    {
        if (AppConst.LuaDevMode)
            return AppConst.FrameworkRoot + "/Lua/" + fileName;
        string downloaded = AppEnvironment.PersistentDataPath + "/StreamingAssets/" + fileName;
        if (File.Exists(downloaded))
            return downloaded;
        return AppEnvironment.Platform == AppPlatform.Android ? null : AppEnvironment.StreamingAssetsPath + "/" + fileName;
    }

    /// <summary>The bytes of a data file, or none; on Android the package's "json/" copy is the fallback.</summary>
    public static byte[]? ReadFileEx(string fileName)
    {
        string name = fileName.ToLowerInvariant();
        string? path = FindFileEx(name);
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
            return File.ReadAllBytes(path);
        if (!PackageReadable)
            return null;
        return currentActivity!.Call<byte[]>("ReadAllBytes", "json/" + name);
    }

    private static bool PackageReadable =>
        AppConst.UpdateMode && AppEnvironment.Platform == AppPlatform.Android && currentActivity is { IsReleased: false };

    private static string PackageLuaFolder => AppEnvironment.PointerSize == 4 ? "lua32/" : "lua/";
}
