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
        Lua("""
            hero = nil
            local loader = LuaHelper.GetCharacterLoader()
            for _, clip in ipairs({ "model/hero@idle01", "model/hero@run", "model/hero@attack01", "model/hero@die" }) do
              loader:AddModelClip("hero", LuaHelper.StringToHash(clip), 1)
            end
            loader:Load("hero", "model/hero", 0, 0, function(go) hero = go end)
            """);
        Assert.True(RunUntil(() => Lua("return hero ~= nil")[0] is true), "the hero never arrived");
        var state = Lua("""
            kc = LuaHelper.GetComponent(hero, "Quillmere.Shell.KinemoControl")
            return kc:GetCurrentClipName(), kc:IsPlaying("Default"), kc:GetAnimationLength("model/hero@attack01")
            """);
        Assert.Equal("Default", state[0]);
        Assert.Equal(true, state[1]);
        Assert.True(Convert.ToDouble(state[2]) >= 1.0, "the attack lasts at least a second");

        Lua("""kc:Play("model/hero@run")""");
        Frames(10);
        var running = Lua("""return kc:GetCurrentClipName(), kc:IsPlaying("model/hero@run"), kc:GetNormalizedTime()""");
        Assert.Equal("model/hero@run", running[0]);
        Assert.Equal(true, running[1]);
        Assert.InRange(Convert.ToDouble(running[2]), 0.2, 0.3); // 10 frames of 0.02 s into a 0.8 s loop

        Lua("""kc:CrossFade("model/hero@attack01", 0.3)""");
        var animator = FindAnimator();
        Assert.True(animator.IsInTransition);
        Frames(100); // 2 s: the once-only attack has ended
        var after = Lua("""return kc:GetCurrentClipName(), kc:IsPlaying("model/hero@attack01"), kc:GetNormalizedTime()""");
        Assert.Equal("model/hero@attack01", after[0]);
        Assert.Equal(false, after[1]);
        Assert.True(Convert.ToDouble(after[2]) >= 1.0);
        Assert.DoesNotContain(Log.Texts(LogLevel.Error), e => e.Contains("KinemoControl", StringComparison.Ordinal));
    }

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
