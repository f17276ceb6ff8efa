namespace Quillmere.Engine;

public enum AppPlatform
{
    Desktop,

    /// <summary>An Android phone, emulated on the desktop: the mobile branches run.</summary>
    Android,
}

/// <summary>
/// Where the application's files are and what it runs on. Set once at start-up from the command
/// line (the process's folders); a host may be given folders of its own (<see cref="Configure"/>
/// while it is current), which then answer for everything running as that host. Read everywhere.
/// </summary>
public static class AppEnvironment
{
    /// <summary>One set of folders and the platform they belong to.</summary>
    internal sealed record Folders(string DataPath, string StreamingAssetsPath, string PersistentDataPath, string PackagePath,
        AppPlatform Platform, int PointerSize);

    private static Folders s_process = new(
        Path.GetFullPath("game"),
        Path.GetFullPath(Path.Combine("game", "StreamingAssets")),
        DefaultPersistentPath(),
        Path.GetFullPath(Path.Combine("game", "package")),
        AppPlatform.Desktop,
        8);

    private static bool s_headless;

    private static Folders Now => EngineHost.CurrentOrNull?.Folders ?? s_process;

    /// <summary>The application data folder (development scripts under "Brenlow/").</summary>
    public static string DataPath => Now.DataPath;

    /// <summary>The packaged read-only folder with the bundles and the manifest bundle.</summary>
    public static string StreamingAssetsPath => Now.StreamingAssetsPath;

    /// <summary>The writable data folder: downloads, settings.</summary>
    public static string PersistentDataPath => Now.PersistentDataPath;

    /// <summary>The application package of an emulated phone (a folder or a zip file).</summary>
    public static string PackagePath => Now.PackagePath;

    public static AppPlatform Platform => Now.Platform;

    /// <summary>Pointer width in bytes of the (emulated) process: 4 or 8.</summary>
    public static int PointerSize => Now.PointerSize;

    public static bool IsMobile => Platform == AppPlatform.Android;

    /// <summary>True when the engine (the current host's, else the one opened last) runs without a window, audio device or GPU.</summary>
    public static bool IsHeadless
    {
        get => EngineHost.CurrentOrNull is { } host ? host.Backend.IsHeadless : s_headless;
        internal set => s_headless = value;
    }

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

    /// <summary>
    /// Sets the folders and platform: those of the current host when one is current (a test's,
    /// a tool's), else the process's. Paths are made absolute; missing writable folders are
    /// created on first write.
    /// </summary>
    public static void Configure(string dataPath, string? streamingAssetsPath = null, string? persistentDataPath = null,
        AppPlatform platform = AppPlatform.Desktop, int pointerSize = 8, string? packagePath = null)
    {
        if (pointerSize is not (4 or 8)) throw new ArgumentOutOfRangeException(nameof(pointerSize), pointerSize, "The pointer size is 4 or 8.");
        string data = Path.GetFullPath(dataPath);
        var folders = new Folders(
            data,
            Path.GetFullPath(streamingAssetsPath ?? Path.Combine(data, "StreamingAssets")),
            Path.GetFullPath(persistentDataPath ?? DefaultPersistentPath()),
            Path.GetFullPath(packagePath ?? Path.Combine(data, "package")),
            platform,
            pointerSize);
        if (EngineHost.CurrentOrNull is { } host) host.Folders = folders;
        else s_process = folders;
    }
}
