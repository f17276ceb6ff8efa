/*
 * Follows character loads from Lua on the booted host: declaring clips, loading, playing,
 * cross-fading and reading the state back. Chunks share values through Lua globals, since locals
 * end with their chunk, and the tests run frames between chunks to let loads and animation
 * advance. The second test concerns how many copies of an already loaded model are served per
 * frame under a time budget, and in which order they arrive.
 */
using Quillmere.Engine;
using Quillmere.Engine.Animation;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The road of a character load as a game script walks it, on the real boot with the sample content.</summary>
public sealed class CharacterScriptTests : ScriptHostTest
{
    public CharacterScriptTests()
    {
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    private object?[] Lua(string code) => Host.State!.DoString(code);

    [Fact]
    public void A_script_loads_the_hero_plays_and_cross_fades_clips_and_reads_them_back()
    {
        // `hero` is a global so that the polling chunk below can see it; the local loader and the
        // declarations are needed only here.
        Lua("""
            hero = nil
            local loader = LuaHelper.GetCharacterLoader()
            for _, clip in ipairs({ "model/hero@idle01", "model/hero@run", "model/hero@attack01", "model/hero@die" }) do
              loader:AddModelClip("hero", LuaHelper.StringToHash(clip), 1)
            end
            loader:Load("hero", "model/hero", 0, 0, function(go) hero = go end)
            """);
        Assert.True(RunUntil(() => Lua("return hero ~= nil")[0] is true), "the hero never arrived");
        // `kc` is left global on purpose, as each later chunk in this test reuses it.
        var state = Lua("""
            kc = LuaHelper.GetComponent(hero, "Quillmere.Shell.KinemoControl")
            return kc:GetCurrentClipName(), kc:IsPlaying("Default"), kc:GetAnimationLength("model/hero@attack01")
            """);
        Assert.Equal("Default", state[0]);
        Assert.Equal(true, state[1]);
        Assert.True(Convert.ToDouble(state[2]) >= 1.0, "the attack lasts at least a second");

        Lua("""kc:Play("model/hero@run")""");
        // Ten frames are 0.2 s, and 0.2 / 0.8 = 0.25 of the loop; one frame is worth 0.025, so the
        // range below tolerates two frames either way.
        Frames(10);
        var running = Lua("""return kc:GetCurrentClipName(), kc:IsPlaying("model/hero@run"), kc:GetNormalizedTime()""");
        Assert.Equal("model/hero@run", running[0]);
        Assert.Equal(true, running[1]);
        Assert.InRange(Convert.ToDouble(running[2]), 0.2, 0.3); // 10 frames of 0.02 s into a 0.8 s loop

        Lua("""kc:CrossFade("model/hero@attack01", 0.3)""");
        var animator = FindAnimator();
        // Read before any frame runs: the transition starts inside the CrossFade call, not at the
        // next update.
        Assert.True(animator.IsInTransition);
        Frames(100); // 2 s: the once-only attack has ended
        var after = Lua("""return kc:GetCurrentClipName(), kc:IsPlaying("model/hero@attack01"), kc:GetNormalizedTime()""");
        Assert.Equal("model/hero@attack01", after[0]);
        // A finished clip is still the current one by name but no longer counts as playing, and
        // its normalized time has reached at least 1.
        Assert.Equal(false, after[1]);
        Assert.True(Convert.ToDouble(after[2]) >= 1.0);
        Assert.DoesNotContain(Log.Texts(LogLevel.Error), e => e.Contains("KinemoControl", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.0, 0)]      // no budget: every copy in the frame that asked, after the scripts' beat
    [InlineData(1e-6, 99)]    // a budget spent by one copy: one a frame, still in the order asked
    public void Copies_of_a_loaded_model_asked_for_in_one_frame_arrive_together_in_the_order_asked(double budgetMs, int framesAtMost)
    {
        Lua("""
            local loader = LuaHelper.GetCharacterLoader()
            for _, clip in ipairs({ "model/slime@idle", "model/slime@attack", "model/slime@die" }) do
              loader:AddModelClip("slime", LuaHelper.StringToHash(clip), 1)
            end
            loader:Load("slime", "model/slime", 0, 0, function(go) first = go end)
            """);
        // Waiting for a first copy gets the model and its clips loaded, so the hundred requests
        // below measure only how copies are served.
        Assert.True(RunUntil(() => Lua("return first ~= nil")[0] is true), "the first slime never arrived");
        // Set after the first load, so the budget applies only to the copies. The chunk below adds
        // a handler to the scripts' update that removes itself, so the hundred requests go out
        // once, all in one frame.
        LuaHelper.GetResManager()!.ServingBudgetMilliseconds = budgetMs;

        // Asked for from the scripts' beat, as the field asks for its slimes.
        Lua("""
            arrived = {}
            local function ask()
              UpdateBeat:Remove(ask)
              asked = GameTime.FrameCount
              local loader = LuaHelper.GetCharacterLoader()
              for i = 1, 100 do
                loader:Load("slime", "model/slime", 0, 0, function(go)
                  local kc = LuaHelper.GetComponent(go, "Quillmere.Shell.KinemoControl")
                  arrived[#arrived + 1] = { i = i, frame = GameTime.FrameCount, clips = #kc.ClipNames }
                end)
              end
              stillNone = #arrived == 0
            end
            UpdateBeat:Add(ask)
            """);
        // The count comes back as a double, so it is matched against 100.0. At one copy a frame
        // about 100 frames are needed, and 150 leaves some room.
        Assert.True(RunUntil(() => Lua("return #arrived")[0] is 100.0, maxFrames: 150), "not every copy arrived");
        // Lua condenses the table into three plain values: the request numbers joined in arrival
        // order, the frames from asking to the last arrival, and the sum of clip counts.
        var (order, lastFrame, clips) = ((string)Lua("local t = {} for k, a in ipairs(arrived) do t[k] = a.i end return table.concat(t, ',')")[0]!,
            Convert.ToInt32(Lua("return arrived[#arrived].frame - asked")[0]), Convert.ToInt32(Lua("local n = 0 for _, a in ipairs(arrived) do n = n + a.clips end return n")[0]));
        Assert.Equal(true, Lua("return stillNone")[0]); // never inside the call that asked
        Assert.Equal(string.Join(',', Enumerable.Range(1, 100)), order);
        // With one copy a frame and the first in the frame that asked, the hundredth arrives 99
        // frames later; without a budget the difference must be 0.
        Assert.InRange(lastFrame, 0, framesAtMost);
        // Three declared clips on each of 100 slimes, so no copy came without its clips.
        Assert.Equal(300, clips);
    }

    /// <summary>
    /// Finds the hero's animator without knowing its object. `??=` keeps the first match, and only
    /// active objects are looked at, so an inactive one carrying an animator is passed over.
    /// </summary>
    private static PoseAnimator FindAnimator()
    {
        PoseAnimator? found = null;
        World.Walk(o =>
        {
            found ??= o.ActiveInHierarchy ? o.GetComponent<PoseAnimator>() : null;
            return found is null;
        });
        return found ?? throw new InvalidOperationException("no animator in the world");
    }
}
