using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell.Emulation;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.Device;

/// <summary>
/// The real start-up on an emulated phone of a chosen profile (or on a desktop), stopped in the
/// update stage with the script host running: the scripts and the device side are all live.
/// </summary>
public abstract class DeviceTest : ScriptHostTest
{
    protected LuaState Lua => Host.State ?? throw new InvalidOperationException("no Lua state");

    protected EmulatedPhone Phone => AndroidEmulation.Phone ?? throw new InvalidOperationException("no emulated phone");

    protected EmulatedJavaRuntime Runtime => (EmulatedJavaRuntime)(JavaBridge.Runtime ?? throw new InvalidOperationException("no Java side"));

    protected SDKManager Sdk => AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDK)
                                ?? throw new InvalidOperationException("SDKManager is not registered");

    /// <summary>Boots on a phone of that profile (null: a desktop), with a patcher that only defines the script.</summary>
    protected void BootDevice(DeviceProfile? profile, string patcher = "function Main() end")
    {
        if (profile is not null)
        {
            AndroidEmulation.Profile = profile;
            UsePlatform(AppPlatform.Android);
        }
        Write(profile is null ? "data/Brenlow/Lua/main.lua" : "persistent/StreamingAssets/lua/update/patcher.lua", patcher);
        Boot(frames: 1);
    }

    /// <summary>The reports the emulated activity received ("TessalLog"), with the frame each arrived in.</summary>
    protected List<(string Text, int Frame)> Reports() =>
        Log.Messages.Where(m => m.Level == LogLevel.Info && m.Text.StartsWith(TessalPrefix, StringComparison.Ordinal))
            .Select(m => (m.Text[TessalPrefix.Length..], m.Frame)).ToList();

    private const string TessalPrefix = "Emulated phone TessalLog: ";

    /// <summary>Runs frames until no report waits, so a test starts from an empty queue.</summary>
    protected void DrainReports() => Assert.True(RunUntil(() => Sdk.PendingReports == 0, 1000));

    public override void Dispose()
    {
        base.Dispose();
        AndroidEmulation.Profile = DeviceProfiles.Default;
        GC.SuppressFinalize(this);
    }
}
