namespace Quillmere.Shell.Emulation;

/// <summary>
/// The host application's activity on an emulated phone. It serves the application package's assets
/// through "ReadAllBytes", answers the SDK calls from its profile, takes error reports
/// ("TessalLog") and game events ("doGameEvent", served by the emulated SDK) into the device log,
/// and leads to the window ("getWindow").
/// </summary>
public sealed class EmulatedHostActivity : EmulatedJavaObject
{
    /// <summary>What Android 6 and later answer when an app asks for the MAC address.</summary>
    public const string PrivacyMacAddress = "02:00:00:00:00:00";

    public EmulatedHostActivity(ApplicationPackage package, EmulatedPhone phone, DeviceLog deviceLog, EmulatedSdk sdk)
        : base(AndroidHost.ActivityClassName)
    {
        Package = package ?? throw new ArgumentNullException(nameof(package));
        Phone = phone ?? throw new ArgumentNullException(nameof(phone));
        DeviceLog = deviceLog;
        Members.Method("ReadAllBytes", args =>
        {
            string? path = EmulatedJavaMembers.OneString("ReadAllBytes", args);
            return path is null ? null : Package.ReadAsset(path);
        });
        Members.Method("getSDKAdapterName", args => NoArguments("getSDKAdapterName", args, Phone.Profile.SdkAdapterName));
        Members.Method("getSDKChannelCode", args => NoArguments("getSDKChannelCode", args, Phone.Profile.SdkChannelCode));
        Members.Method("getDeviceLanguage", args => NoArguments("getDeviceLanguage", args, Phone.Profile.Language));
        Members.Method("getMacAddr", args => NoArguments("getMacAddr", args, PrivacyMacAddress));
        Members.Method("getWindow", args => NoArguments("getWindow", args, Phone.Window));
        Members.Method("TessalLog", args =>
        {
            DeviceLog.Write("TessalLog", EmulatedJavaMembers.OneString("TessalLog", args) ?? "(null)");
            return null;
        });
        Members.Method("doGameEvent", args =>
        {
            sdk.DoGameEvent(EmulatedJavaMembers.OneString("doGameEvent", args));
            return null;
        });
    }

    public ApplicationPackage Package { get; }

    public EmulatedPhone Phone { get; }

    public DeviceLog DeviceLog { get; }

    private static object? NoArguments(string method, object?[] args, object? result) =>
        args.Length == 0 ? result : throw new JavaException($"{method} takes no arguments");
}
