/*
 * Runs a Lua script against screen effects created in C# and checks the values from both sides.
 * The constructor writes a minimal main.lua and then boots the host, so the Lua state exists
 * before the test uses it.
 */
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.Scene;

/// <summary>Scripts switch the screen effects and read the probes through the generated bindings.</summary>
public sealed class EffectScriptTests : ScriptHostTest
{
    public EffectScriptTests()
    {
        // The entry script must be on disk before Boot; its two functions are empty because only
        // the bindings matter here.
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    [Fact]
    public void Scripts_reach_the_effects_fields_operations_and_the_scene_utilities()
    {
        var cam = new SceneObject("fxcam");
        cam.AddComponent<Camera>();
        var wave = cam.AddComponent<WaterWaveEffect>();
        // Switched off first, so that the `true` read back for wave.Enabled can only come from
        // PlayAt.
        wave.Enabled = false;
        var bw = cam.AddComponent<BWEffect>();
        var child = new SceneObject("Weapon");
        child.Transform.SetParent(cam.Transform);
        Frames(1);
        var result = Host.State!.DoString("""
            local go = SceneObject.Find("fxcam")
            local wave = LuaHelper.GetComponent(go, "Quillmere.Shell.WaterWaveEffect")
            wave:PlayAt(Vector2.New(0.25, 0.75), true, 80, 0, 0, 0, 0)
            local bw = LuaHelper.GetComponent(go, "Quillmere.Shell.BWEffect")
            bw.intensity = 0.5
            bw.Enabled = false
            return wave.timeFactor, wave.waveWidth, wave.Enabled, ExtendedSceneObject.GetPath(ExtendedSceneObject.GetChildByName(go, "Weapon"))
            """);
        Assert.Equal(4, result.Length);
        // These are the values read after a PlayAt whose last four arguments are 0.
        Assert.Equal(50.0, Convert.ToDouble(result[0]), 4);
        Assert.Equal(0.1, Convert.ToDouble(result[1]), 4);
        Assert.Equal(true, result[2]);
        Assert.Equal("fxcam/Weapon", result[3]);
        // Read from the C# object, which shows that the script changed the same component and not
        // a copy.
        Assert.Equal(0.5f, bw.intensity);
        Assert.False(bw.Enabled);
    }
}
