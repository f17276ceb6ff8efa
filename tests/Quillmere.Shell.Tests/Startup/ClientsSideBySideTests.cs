/*
 * Runs two clients at once and checks that nothing static leaks from one into the other. Each
 * thread calls RunClient, which creates a host, boots the shared main.lua, sets values derived
 * from its port and returns what it saw as a Seen record. Two barriers keep the clients in step:
 * both are booted before either sets its values, and both have set them before either reads them
 * back. The test thread joins both threads and only then compares the records.
 */
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.Startup;

/// <summary>
/// Two game clients in one process, each with its own engine and shell host, booted and stepped
/// on a thread of its own at its own frame time: each sees only its own scripts' globals, managers,
/// pools, clip names, screens, connection settings, event queues and clock.
/// </summary>
public sealed class ClientsSideBySideTests : ShellTest
{
    /// <summary>
    /// Everything the script makes carries the port it read, so port 7001 gives "screen7001" and
    /// "clip7001", and a leak between clients shows as the wrong number.
    /// </summary>
    private const string MainScript = """
        function Main()
          port_seen = AppConst.SocketPort
          local screen = GComponent.New()
          screen.name = "screen" .. AppConst.SocketPort
          GRoot.inst:AddChild(screen)
          clip = LuaHelper.StringToHash("clip" .. AppConst.SocketPort)
        end
        """;

    private sealed class Listener
    {
        public int Heard;

        /// <summary>
        /// Registered by its name, and keeps only the last port delivered, so an event from the
        /// other client would leave the wrong value here.
        /// </summary>
        public void onHeard(int port) => Heard = port;
    }

    /// <summary>What one client saw of itself once both had booted and set their values.</summary>
    private sealed record Seen(ShellHost Shell, object? PortSeenByScript, string[] Screens, int EffectMax, bool OwnClip, bool OtherClip,
        int SocketPort, int Heard, float Time, int Frames, LuaManager? Lua, Quillmere.Lua.LuaState State);

    /// <summary>
    /// The script is written before either thread starts. Both clients read this same file, so
    /// differences between them can come only from their hosts.
    /// </summary>
    public ClientsSideBySideTests()
    {
        string main = Path.Combine(DataPath, "Brenlow", "Lua", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, MainScript);
    }

    private Seen RunClient(int port, float frameTime, Barrier bothBooted, Barrier bothSet)
    {
        // Each client plays the test's game folder, with a writable folder of its own.
        var engine = EngineHost.CreateHeadless(new EngineLoopOptions { SimulatedFrameTime = frameTime });
        AppEnvironment.Configure(DataPath, Support.GameContent.StreamingAssets, Path.Combine(Root, "persistent" + port));
        engine.Open(new BackendOptions(640, 360));
        var shell = new ShellHost(engine);
        try
        {
            // Must come before the scene is loaded, because main.lua reads the port while booting.
            AppConst.SocketPort = port;
            var doc = SceneReader.Parse("""
                { "objects": [
                    { "name": "GameManager", "components": [ { "type": "Main" }, { "type": "ShaderMgr" } ] },
                    { "name": "Splash", "tag": "Splash" },
                    { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] }
                ] }
                """, "two-clients.scene.json");
            SceneLoader.LoadNow(doc, 0);
            // The script has run by the time the stage is Complete; the step limit turns a stalled
            // boot into a named failure.
            Until.Reached(() => shell.Managers.Game is { Stage: BootStage.Complete }, () => shell.RunFrame(), "the boot of client " + port, maxSteps: 300);
            // Holds each client until the other has booted, so that both hosts are alive when the
            // statics are set.
            bothBooted.SignalAndWait(TimeSpan.FromSeconds(30));

            // Both clients now set the same script-facing statics to their own values.
            global::Game.EffectPool.MaxCount = port % 100;
            var listener = new Listener();
            Norvane.Event.registerOut("heard", listener, nameof(Listener.onHeard));
            // Fired before the second barrier and processed after it, so both events are waiting
            // when either client empties its queue; a shared queue could hand over the other's
            // port.
            Norvane.Event.fireOut("heard", port);
            bothSet.SignalAndWait(TimeSpan.FromSeconds(30));
            Norvane.Event.processOutEvents();
            // More frames after both have set their values, so that a shared clock or static has
            // time to show.
            for (int i = 0; i < 5; i++) shell.RunFrame();

            var root = GRoot.inst;
            var screens = Enumerable.Range(0, root.numChildren).Select(i => root.GetChildAt(i)!.name).ToArray();
            var names = LuaHelper.hash_name_map;
            // The values are gathered while the host is still open, since the finally block shuts
            // it down before the test thread looks at the record.
            return new Seen(shell, shell.Lua!.DoString("return port_seen")[0], screens, global::Game.EffectPool.MaxCount,
                names.ContainsValue("clip" + port), names.ContainsValue("clip" + (port == 7001 ? 7002 : 7001)),
                AppConst.SocketPort, listener.Heard, GameTime.Time, GameTime.FrameCount, LuaHelper.GetLuaManager(), shell.Lua);
        }
        finally { shell.Shutdown(); }
    }

    [Fact]
    public void Two_clients_on_two_threads_keep_their_scripts_pools_screens_and_clocks_apart()
    {
        using var bothBooted = new Barrier(2);
        using var bothSet = new Barrier(2);
        Seen? a = null, b = null;
        Exception? failure = null;
        // An exception that escaped a thread would end the whole test process, so the first one is
        // kept for the test to report. Disposing the barrier makes a client that reaches it
        // afterwards fail instead of waiting for a partner that is gone.
        var threads = new[]
        {
            new Thread(() => { try { a = RunClient(7001, 0.02f, bothBooted, bothSet); } catch (Exception e) { failure ??= e; bothBooted.Dispose(); } }),
            new Thread(() => { try { b = RunClient(7002, 0.05f, bothBooted, bothSet); } catch (Exception e) { failure ??= e; bothBooted.Dispose(); } }),
        };
        foreach (var t in threads) t.Start();
        // Joining also makes the threads' writes to a, b and failure visible here.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a client thread did not finish");
        // Checked before the records are used, because a failed client leaves its record null.
        if (failure is not null) throw new Xunit.Sdk.XunitException("A client failed: " + failure);

        foreach (var (seen, port, frameTime) in new[] { (a!, 7001, 0.02f), (b!, 7002, 0.05f) })
        {
            // A Lua number arrives as a double, so the port is compared as 7001.0.
            Assert.Equal((double)port, seen.PortSeenByScript);
            Assert.Equal(["screen" + port], seen.Screens);
            // 7001 % 100 is 1 and 7002 % 100 is 2, so a shared pool limit would be wrong for at
            // least one client.
            Assert.Equal(port % 100, seen.EffectMax);
            Assert.True(seen.OwnClip, "the client's own clip name is known");
            Assert.False(seen.OtherClip, "the other client's clip name is not");
            Assert.Equal(port, seen.SocketPort);
            Assert.Equal(port, seen.Heard);
            // Each clock advances by its own frame time: 100 frames make 2 s in the first client
            // and 5 s in the second.
            Assert.Equal(seen.Frames * frameTime, seen.Time, 3);
            Assert.Same(seen.Shell.Managers.Lua, seen.Lua);
        }
        Assert.NotSame(a!.State, b!.State);
        Assert.NotSame(a.Shell.UI.Root, b.Shell.UI.Root);
        Assert.NotSame(a.Lua, b.Lua);
    }
}
