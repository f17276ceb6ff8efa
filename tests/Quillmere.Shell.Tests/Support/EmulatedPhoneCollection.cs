namespace Quillmere.Shell.Tests.Support;

/// <summary>
/// Tests that run as a phone: the emulated phone's Java side, its threads and the log interceptor
/// its SDK installs belong to the process (as on a device, the process is the phone), so these
/// run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EmulatedPhoneCollection
{
    public const string Name = "emulated phone";
}
