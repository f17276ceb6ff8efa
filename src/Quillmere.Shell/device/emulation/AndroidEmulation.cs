using Quillmere.Engine;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// Sets up the Java side of an emulated phone: the engine's player class, whose static
/// "currentActivity" is the host activity serving the given application package; the system's
/// version class; the phone of the chosen profile, whose screen the frame is drawn at.
/// </summary>
public static class AndroidEmulation
{
    private static DeviceProfile s_profile = DeviceProfiles.Default;
    private static EmulatedPhone? s_phone;
    private static EmulatedSdk? s_sdk;

    /// <summary>The package a run uses when none is given: "package" in the application data folder.</summary>
    public static string DefaultPackagePath(string dataFolder) => Path.Combine(dataFolder, "package");

    /// <summary>The profile the next emulated phone is made from (--device).</summary>
    public static DeviceProfile Profile
    {
        get => s_profile;
        set => s_profile = value ?? DeviceProfiles.Default;
    }

    /// <summary>The phone of the running emulation, if any.</summary>
    public static EmulatedPhone? Phone => s_phone;

    /// <summary>Builds the emulated Java side over the package at the path and installs it in the bridge.</summary>
    public static EmulatedHostActivity Install(string packagePath)
    {
        Uninstall();
        var package = ApplicationPackage.Open(packagePath);
        if (!package.Exists)
            EngineLog.Warning($"application package {packagePath} not found: the emulated activity serves no files");
        var phone = new EmulatedPhone(s_profile);
        var deviceLog = new DeviceLog(AppEnvironment.PersistentDataPath);
        EmulatedSdk? sdk = null;
        sdk = new EmulatedSdk(s_profile, deviceLog, json => DeliverSdkAnswer(sdk!, json));
        var activity = new EmulatedHostActivity(package, phone, deviceLog, sdk);

        var runtime = new EmulatedJavaRuntime();
        var player = new EmulatedJavaClass(AndroidHost.PlayerClassName);
        player.Statics.Field(AndroidHost.CurrentActivityField, () => activity);
        runtime.Register(player);
        var version = new EmulatedJavaClass(AndroidHost.BuildVersionClassName);
        version.Statics.Field(AndroidHost.SdkIntField, () => phone.Profile.ApiLevel);
        runtime.Register(version);
        runtime.RegisterInterface(AndroidHost.InsetsListenerInterface);

        JavaBridge.Install(runtime);
        s_phone = phone;
        s_sdk = sdk;
        DeviceScreen.Current = phone;
        EngineLog.Info("Emulated phone '{0}' ({1}): {2}x{3} rendered at {4}x{5}, turned {6} degrees",
            phone.Profile.Name, phone.Profile.Description, phone.NativeSize.Width, phone.NativeSize.Height,
            phone.RenderSize.Width, phone.RenderSize.Height, phone.Rotation);
        return activity;
    }

    /// <summary>Removes the emulated Java side and its phone (between runs in one process).</summary>
    public static void Uninstall()
    {
        Interlocked.Exchange(ref s_sdk, null)?.Stop();
        var phone = Interlocked.Exchange(ref s_phone, null);
        if (phone is not null)
        {
            phone.Dispose();
            if (DeviceScreen.Current == phone)
                DeviceScreen.Current = null;
        }
        JavaBridge.Install(null);
        AndroidSafeArea.ResetForNewRun();
    }

    /// <summary>
    /// How the host application hands an SDK answer to the game: on the main thread, to the
    /// SDKManager on "GameManager" (dropped, and logged, when there is none). Answers of an
    /// emulation that has been removed meanwhile are dropped.
    /// </summary>
    private static void DeliverSdkAnswer(EmulatedSdk sdk, string json) => MainThread.Post(() =>
    {
        if (!ReferenceEquals(s_sdk, sdk))
            return;
        var manager = ShellHost.Current.Managers.Sdk;
        if (manager is null || EngineObject.IsMissing(manager))
        {
            EngineLog.Warning("Emulated phone: no SDKManager to take the SDK's answer {0}", json);
            return;
        }
        manager.OnSDKCallBack(json);
    });
}
