/*
 * Checks how engine errors reach the phone's host activity, how game events sent from Lua are
 * answered, and how a MAC address is picked. The device tests boot through BootDevice, with a
 * phone profile or with null for no phone, then log or run Lua and step frames. What comes out is
 * read back from Reports(), Sdk.PendingReports and the device log file. Logging only queues a
 * report and a frame takes it off the queue, so the number of frames stepped is part of what is
 * checked. The MAC walk needs no boot: it gets made-up interfaces through a delegate.
 */
using System.Net.NetworkInformation;
using Quillmere.Engine;
using Quillmere.Shell.Emulation;

namespace Quillmere.Shell.Tests.Device;

[Collection(Support.EmulatedPhoneCollection.Name)]
public sealed class SdkBridgeTests : DeviceTest
{
    [Fact]
    public void Errors_and_exceptions_reach_the_activity_one_per_frame_oldest_first_and_nothing_else_does()
    {
        BootDevice(DeviceProfiles.Notch);
        // Reports still queued from the boot would take the first frames and shift the frame
        // numbers expected below.
        DrainReports();
        Lua.DoString("""
            for i = 1, 10 do Util.LogError("failure " .. i) end
            Util.LogWarning("only a warning")
            Util.Log("only info")
            """);
        EngineLog.Assertion("only an assertion");
        EngineLog.Exception(new InvalidOperationException("broken state"));
        // Taken after logging and before a frame is stepped, so the reports under test come in
        // later frames and older ones are filtered out.
        int before = GameTime.FrameCount;

        // Eleven reports need eleven frames; the three spare ones would show a report made from
        // the warning, the info line or the assertion.
        Frames(14);

        var reports = Reports().Where(r => r.Frame > before).ToList();
        // The exception was logged last and is reported by its message alone, after the ten Lua
        // errors.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "failure " + i).Append("broken state"), reports.Select(r => r.Text));
        // With before at 5, the reports must fall in frames 6 to 16, with no gap and no shared
        // frame.
        Assert.Equal(Enumerable.Range(before + 1, 11), reports.Select(r => r.Frame));
        var deviceLog = File.ReadAllLines(Path.Combine(PersistentPath, DeviceLog.FileName));
        Assert.Contains(deviceLog, l => l.EndsWith(" TessalLog failure 10", StringComparison.Ordinal));
        Assert.Contains(deviceLog, l => l.EndsWith(" TessalLog broken state", StringComparison.Ordinal));
    }

    [Fact]
    public void A_storm_from_several_threads_is_reported_whole_in_order_one_per_frame()
    {
        BootDevice(DeviceProfiles.Plain);
        DrainReports();
        const int threads = 4, perThread = 2500;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++) EngineLog.Error("storm {0} {1}", t, i);
        });
        // No frame has run since the drain, so all 10,000 reports must still be waiting: logging
        // threads queue and do not deliver.
        Assert.Equal(threads * perThread, Sdk.PendingReports);
        int before = GameTime.FrameCount;

        // Exactly as many frames as reports, so one frame that delivered nothing would leave a
        // report pending.
        Frames(threads * perThread);
        Assert.Equal(0, Sdk.PendingReports);

        var reports = Reports().Where(r => r.Frame > before).ToList();
        Assert.Equal(threads * perThread, reports.Count);
        Assert.Equal(reports.Count, reports.Select(r => r.Frame).Distinct().Count());
        for (int t = 0; t < threads; t++)
        {
            // Threads interleave freely, so the order is checked within each thread's own lines
            // and not across them.
            var mine = reports.Where(r => r.Text.StartsWith($"storm {t} ", StringComparison.Ordinal)).Select(r => r.Text).ToList();
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"storm {t} {i}"), mine);
        }
    }

    [Fact]
    public void Off_a_phone_the_defaults_stand_game_events_go_nowhere_and_reports_are_dropped()
    {
        BootDevice(null, "function Main() end function OnLevelWasLoaded() end");
        var r = Lua.DoString("""
            local sdk = LuaHelper.GetSDKManager()
            sdk:DoGameEvent('{"event":"login"}')
            return sdk.SDKAdapterName, sdk.SDKChannelCode, sdk.DeviceLanguage
            """);
        Assert.Equal(["SKIRVAN", "DEFAULT", ""], r);
        DrainReports();
        EngineLog.Error("nobody hears this");
        // Without a phone the report is still queued at first; the next frame takes it off and
        // hands it to nobody.
        Assert.Equal(1, Sdk.PendingReports);
        Frames(1);
        Assert.Equal(0, Sdk.PendingReports);
        Assert.Empty(Reports());
        Assert.False(File.Exists(Path.Combine(PersistentPath, DeviceLog.FileName)));
    }

    [Fact]
    public void On_a_phone_the_SDK_answers_game_events_later_through_onSDKCallback()
    {
        BootDevice(DeviceProfiles.Notch, """
            answers = {}
            SDK = { onSDKCallback = function(json) answers[#answers + 1] = json end }
            function Main() end
            """);
        // #answers is read in the same chunk as the calls, so 0 shows that no answer came back
        // inside DoGameEvent. Lua numbers arrive as doubles, hence 0.0.
        var names = Lua.DoString("""
            local sdk = LuaHelper.GetSDKManager()
            sdk:DoGameEvent('{"event":"login","account":"ada"}')
            sdk:DoGameEvent('{"event":"pay","productId":"gems_60","price":6}')
            sdk:DoGameEvent('{"event":"pay","productId":"gems_60"}')
            sdk:DoGameEvent('{"event":"levelUp","level":3}')
            sdk:DoGameEvent('not json')
            return sdk.SDKAdapterName, sdk.SDKChannelCode, #answers, SDKManager.GetMacAddress(), sdk.DeviceLanguage
            """);
        Assert.Equal(["SKIRVAN", "EMU_NOTCH", 0.0, EmulatedHostActivity.PrivacyMacAddress, "zh-CN"], names);

        // Five events give four answers: levelUp gets none and is found in the device log instead.
        Assert.True(RunUntil(() => Lua.DoString("return #answers")[0] is 4.0));
        // Sorting makes the comparison independent of the order of arrival. The text that is not
        // JSON is answered with an empty event name, so its entry begins with a colon and sorts
        // before the letters.
        var decoded = Lua.DoString("""
            local cjson = require "cjson"
            local out = {}
            for i, a in ipairs(answers) do
                local m = cjson.decode(a)
                out[i] = m.event .. ":" .. m.code .. ":" .. tostring(m.userId or m.orderId or m.message)
            end
            table.sort(out)
            return table.concat(out, "|")
            """);
        // The two payments differ by their price: with 6 the answer is code 0 and an order id,
        // without one it is code 2 and a message.
        Assert.Equal(":1:the game event is not a JSON object|login:0:emu-1001|pay:0:EMU-000001|pay:2:a payment needs a productId and a price above 0", decoded[0]);
        var deviceLog = File.ReadAllText(Path.Combine(PersistentPath, DeviceLog.FileName));
        Assert.Contains("doGameEvent {\"event\":\"levelUp\",\"level\":3}", deviceLog);
        Assert.Contains("onSDKCallback {\"event\":\"login\"", deviceLog);
    }

    private sealed class FakeInterface(string description, string mac) : NetworkInterface
    {
        public override string Description => description;
        public override string Name => description;
        /// <summary>
        /// An empty address becomes PhysicalAddress.None, whose text is empty, as for an interface
        /// that has no address.
        /// </summary>
        public override PhysicalAddress GetPhysicalAddress() =>
            mac.Length == 0 ? PhysicalAddress.None : PhysicalAddress.Parse(mac);
    }

    /// <summary>
    /// An interface is written as "description=address", and "!" makes the listing throw at that
    /// place. The columns are the case's name, the interfaces, the address expected, and a text
    /// that is null when no error is expected.
    /// </summary>
    public static TheoryData<string, string[], string, string?> MacWalks => new()
    {
        { "first empty, second set", ["lo=", "eth0=0A1B2C3D4E5F", "wlan0=111111111111"], "0A1B2C3D4E5F", null },
        { "loopback zeros count as empty", ["lo=000000000000", "eth0=0A1B2C3D4E5F"], "0A1B2C3D4E5F", null },
        { "en0 wins at once", ["en0=AABBCCDDEEFF", "eth0=0A1B2C3D4E5F"], "AABBCCDDEEFF", null },
        { "none set", ["lo=", "dummy="], "", null },
        { "listing fails midway", ["lo=", "!"], "", "the interface list broke" },
    };

    [Theory]
    [MemberData(nameof(MacWalks))]
    public void The_desktop_MAC_walk_logs_each_description_and_keeps_the_first_non_empty_address(string _, string[] nics, string expected, string? error)
    {
        // An iterator runs as it is walked, so the exception comes after the earlier interfaces
        // were handed out and not when List is called.
        IEnumerable<NetworkInterface> List()
        {
            foreach (var nic in nics)
            {
                if (nic == "!") throw new NetworkInformationException(5);
                var parts = nic.Split('=');
                yield return new FakeInterface(parts[0], parts[1]);
            }
        }
        Assert.Equal(expected, SDKManager.MacAddressFrom(List));
        // Builds the descriptions the walk should log: those before "!", cut after the interface
        // whose address was taken. For lo, eth0 and wlan0 with eth0's address expected, FindIndex
        // gives 1 and Take(2) leaves lo and eth0.
        var walked = nics.TakeWhile(n => n != "!").Select(n => n.Split('=')[0]).ToList();
        if (expected.Length > 0)
            walked = walked.Take(walked.FindIndex(n => nics.First(x => x.StartsWith(n + "=")).EndsWith(expected)) + 1).ToList();
        // Only the walk's own lines: a line a pool thread of an earlier test writes late is not the walk's.
        var names = nics.Select(n => n.Split('=')[0]).ToHashSet();
        Assert.Equal(walked, Log.Texts(LogLevel.Info).Where(names.Contains));
        // The message for an error code comes from the system, so it is read from a second
        // exception and not written out here.
        string broke = new NetworkInformationException(5).Message;
        Assert.Equal(error is null ? 0 : 1, Log.Texts(LogLevel.Error).Count(t => t == broke));
    }

    [Fact]
    public void The_desktop_MAC_address_comes_from_the_machine_from_Lua()
    {
        BootDevice(null, "function Main() end function OnLevelWasLoaded() end");
        var mac = Assert.IsType<string>(Lua.DoString("return SDKManager.GetMacAddress()")[0]);
        // Empty is allowed too, for a machine where no interface has an address.
        Assert.Matches("^([0-9A-F]{12})?$", mac);
        // The loopback interface, listed first on Linux, has an address of zeros: never the answer.
        Assert.NotEqual("000000000000", mac);
    }
}
