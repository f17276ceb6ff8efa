using Quillmere.Engine;
using Quillmere.Shell.Emulation;

namespace Quillmere.Client.Tests;

public class DeviceRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_device_is_chosen_by_name_and_implies_the_phone_platform()
    {
        var o = ClientOptions.Parse(["--device", "punch-hole"]);
        Assert.Same(DeviceProfiles.PunchHole, o.Device);
        Assert.Equal(AppPlatform.Android, o.Platform);
        Assert.Null(ClientOptions.Parse([]).Device);
        foreach (var profile in DeviceProfiles.All)
            Assert.Contains("  " + profile.Name + " ", ClientOptions.Usage);
    }

    [Fact]
    public void An_unknown_device_exits_2_with_the_list_of_profiles()
    {
        var r = ClientProcess.Run(Timeout, "--headless", "--device", "flip-phone");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--device must be one of plain, notch, punch-hole, api27, not 'flip-phone'", r.Stderr);
        Assert.Contains("api27        top notch on Android 8.1", r.Stderr);
    }

    /// <summary>
    /// Update script of the phone run: before handing the boot on, it reads the safe area, turns the
    /// phone, reads it again and sends a game event; once the sample game runs, it waits for the game's
    /// own login answer and ends the run.
    /// </summary>
    private const string CheckingPatcher = """
        local socket = require "socket.core"
        local function area()
            local r = AndroidSafeArea.safeArea
            return string.format("%g,%g,%g,%g of %dx%d", r.X, r.Y, r.Width, r.Height, Screen.Width, Screen.Height)
        end
        local function waitUntil(done, seconds)
            local limit = socket.gettime() + seconds
            while not done() and socket.gettime() < limit do ScriptThread.WaitFrame() end
        end
        SDK = { onSDKCallback = function(json) answer = json end }
        function Main()
            ScriptThread.Start(function()
                waitUntil(function() return AndroidSafeArea.InsetsListenerInstalled end, 10)
                Util.Log("Check: safe area " .. area() .. " turned " .. EmulatedDevice.Rotation)
                EmulatedDevice.Rotate()
                local turnedAt = socket.gettime()
                waitUntil(function() return socket.gettime() > turnedAt + 0.3 end, 1)
                Util.Log("Check: safe area " .. area() .. " turned " .. EmulatedDevice.Rotation)
                LuaHelper.GetSDKManager():DoGameEvent('{"event":"pay","productId":"gems_60","price":6}')
                waitUntil(function() return answer ~= nil end, 10)
                Util.Log("Check: SDK answered " .. tostring(answer))
                LuaHelper.GetGameManager():OnResourceInited()
                -- The sample game takes over SDK.onSDKCallback; end the run once it has its login answer.
                local ours = SDK.onSDKCallback
                waitUntil(function() return SDK.onSDKCallback ~= ours end, 20)
                local game = SDK.onSDKCallback
                SDK.onSDKCallback = function(json) game(json); gameAnswered = true end
                waitUntil(function() return gameAnswered end, 20)
                AppHost.Quit(0)
            end)
        end
        """;

    /// <summary>
    /// The real boot on the notch phone: a script reads the safe area, turns the phone, reads it again
    /// and gets the SDK's answer to a game event; then the sample game, playing offline (signed in at
    /// once), keeps its UI in the safe area and sends its login event, which the SDK answers too.
    /// </summary>
    [Fact]
    public void A_headless_notch_phone_run_reads_the_safe_area_through_a_turn_and_gets_the_SDK_answers()
    {
        using var tmp = new TempFolder();
        string patcher = Path.Combine(tmp["persistent"], "StreamingAssets", "lua", "update", "patcher.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(patcher)!);
        File.WriteAllText(patcher, CheckingPatcher);

        var r = ClientProcess.Run(Timeout, "--headless", "--device", "notch", "--seconds", "60", "--data", ClientProcess.GameFolder,
            "--persistent", tmp["persistent"], "--log", tmp["run.log"], "--server", "none");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(tmp["run.log"]).Select(l => l[24..]).ToList();

        Assert.Equal([
            "[Info] Check: safe area 59,0,1111,540 of 1170x540 turned 90",
            "[Info] Check: safe area 0,59,540,1111 of 540x1170 turned 180",
            "[Info] Check: SDK answered {\"event\":\"pay\",\"code\":0,\"orderId\":\"EMU-000001\",\"productId\":\"gems_60\",\"price\":6}",
        ], log.Where(l => l.StartsWith("[Info] Check: ", StringComparison.Ordinal)));
        Assert.Contains("[Info] Device: safe area 0,59,540,1111 of 540x1170", log);
        Assert.Contains(log, l => l.StartsWith("[Info] Emulated phone doGameEvent: ", StringComparison.Ordinal) && l.Contains("\"event\":\"login\""));
        Assert.Contains(log, l => l.StartsWith("[Info] Device: SDK answered {\"event\":\"login\",\"code\":0,\"userId\":\"emu-1001\"", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("[Error]", StringComparison.Ordinal));
        var deviceLog = File.ReadAllText(Path.Combine(tmp["persistent"], DeviceLog.FileName));
        Assert.Contains("doGameEvent {\"event\":\"pay\"", deviceLog);
        Assert.Contains("onSDKCallback {\"event\":\"login\"", deviceLog);
    }
}
