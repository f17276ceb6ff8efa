using Quillmere.Engine;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// Sets up the Java side of an emulated phone: the engine's player class, whose static
/// "currentActivity" is the host activity, serving the given application package.
/// </summary>
public static class AndroidEmulation
{
    /// <summary>The package a run uses when none is given: "package" in the application data folder.</summary>
    public static string DefaultPackagePath(string dataFolder) => Path.Combine(dataFolder, "package");

    /// <summary>Builds the emulated Java side over the package at the path and installs it in the bridge.</summary>
    public static EmulatedHostActivity Install(string packagePath)
    {
        var package = ApplicationPackage.Open(packagePath);
        if (!package.Exists)
            EngineLog.Warning($"application package {packagePath} not found: the emulated activity serves no files");
        var activity = new EmulatedHostActivity(package);
        var runtime = new EmulatedJavaRuntime();
        var player = new EmulatedJavaClass(AndroidHost.PlayerClassName);
        player.Statics.Field(AndroidHost.CurrentActivityField, () => activity);
        runtime.Register(player);
        JavaBridge.Install(runtime);
        return activity;
    }
}
