namespace Quillmere.Engine;

public enum AppPlatform
{
    Desktop,

    /// <summary>An Android phone, emulated on the desktop: the mobile branches run.</summary>
    Android,
}

/// <summary>
/// Where the application's files are and what it runs on. Set once at start-up from the
/// command line; read everywhere.
/// </summary>
public static class AppEnvironment
{
    /// <summary>The application data folder (development scripts under "Brenlow/").</summary>
    public static string DataPath { get; private set; } = Path.GetFullPath("game");

    /// <summary>The packaged read-only folder with the bundles and the manifest bundle.</summary>
    public static string StreamingAssetsPath { get; private set; } = Path.GetFullPath(Path.Combine("game", "StreamingAssets"));

    /// <summary>The writable data folder: downloads, settings.</summary>
    public static string PersistentDataPath { get; private set; } = DefaultPersistentPath();

    /// <summary>The application package of an emulated phone (a folder or a zip file).</summary>
    public static string PackagePath { get; private set; } = Path.GetFullPath(Path.Combine("game", "package"));

    public static AppPlatform Platform { get; private set; } = AppPlatform.Desktop;

    /// <summary>Pointer width in bytes of the (emulated) process: 4 or 8.</summary>
    public static int PointerSize { get; private set; } = 8;

    public static bool IsMobile => Platform == AppPlatform.Android;

    /// <summary>
    /// True when the engine the caller runs in has no window, audio device or GPU: a question for the
    /// current host, since headless bots may run beside a window in one process.
    /// </summary>
    public static bool IsHeadless => EngineHost.CurrentOrNull?.Backend.IsHeadless ?? false;

    /// <summary>The arguments given after "--" on the command line: the scripts read them as their global <c>arg</c>.</summary>
    public static IReadOnlyList<string> ScriptArguments { get; private set; } = [];

    public static void SetScriptArguments(IReadOnlyList<string> arguments) => ScriptArguments = arguments.ToArray();

    public const string ProductName = "Quillmere";

    /// <summary>The user's data directory followed by "/Quillmere".</summary>
    public static string DefaultPersistentPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, ProductName);
    }

    /// <summary>Sets the folders and platform. Paths are made absolute; missing writable folders are created on first write.</summary>
    public static void Configure(string dataPath, string? streamingAssetsPath = null, string? persistentDataPath = null,
        AppPlatform platform = AppPlatform.Desktop, int pointerSize = 8, string? packagePath = null)
    {
        if (pointerSize is not (4 or 8)) throw new ArgumentOutOfRangeException(nameof(pointerSize), pointerSize, "The pointer size is 4 or 8.");
        DataPath = Path.GetFullPath(dataPath);
        StreamingAssetsPath = Path.GetFullPath(streamingAssetsPath ?? Path.Combine(DataPath, "StreamingAssets"));
        PersistentDataPath = Path.GetFullPath(persistentDataPath ?? DefaultPersistentPath());
        PackagePath = Path.GetFullPath(packagePath ?? Path.Combine(DataPath, "package"));
        Platform = platform;
        PointerSize = pointerSize;
    }
}
