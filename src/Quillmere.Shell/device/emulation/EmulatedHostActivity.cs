namespace Quillmere.Shell.Emulation;

/// <summary>
/// The host application's activity on an emulated phone. It serves the application package's assets
/// through "ReadAllBytes"; the device SDK's methods join it as the shell learns to use them.
/// </summary>
public sealed class EmulatedHostActivity : EmulatedJavaObject
{
    public EmulatedHostActivity(ApplicationPackage package) : base(AndroidHost.ActivityClassName)
    {
        Package = package ?? throw new ArgumentNullException(nameof(package));
        Members.Method("ReadAllBytes", args =>
        {
            string? path = EmulatedJavaMembers.OneString("ReadAllBytes", args);
            return path is null ? null : Package.ReadAsset(path);
        });
    }

    public ApplicationPackage Package { get; }
}
