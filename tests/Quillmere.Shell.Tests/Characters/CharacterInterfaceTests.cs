/*
 * Checks the surface that Lua sees of the effect, character and clip pools, the animation control
 * and clip baking. The constructor writes a main script with empty entry points and boots the
 * host. The test then loads an effect and a hero through asynchronous callbacks that store them in
 * the Lua globals fx and hero. Once frames have run until both exist, one long chunk calls the
 * bindings in sequence and returns its answers as a flat list, which is compared by position.
 */
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The pools, the control and baking as scripts call them, through the generated bindings.</summary>
public sealed class CharacterInterfaceTests : ScriptHostTest
{
    public CharacterInterfaceTests()
    {
        // The script must be on disk before Boot runs; its two functions are empty, so the content
        // in play comes from the test's own chunks.
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    private object?[] Lua(string code) => Host.State!.DoString(code);

    [Fact]
    public void The_pools_the_control_and_baking_answer_scripts_by_their_own_names()
    {
        // Both loads finish in callbacks, so the results go into globals that later chunks can
        // read. They are set to nil first, which lets the wait tell arrived from pending.
        Lua("""
            fx, hero = nil, nil
            LuaHelper.GetResManager():LoadPrefab("effect/hit:hit", "effect/hit", { "hit" }, function(_, _, objects)
              EffectPool.AddEffectPoolItem("Effect\\Hit", objects[1], true)
              fx = EffectPool.GetEffect("effect/hit")
            end)
            local loader = LuaHelper.GetCharacterLoader()
            loader:AddModelClip("hero", LuaHelper.StringToHash("model/hero@idle01"), 1)
            loader:AddModelClip("hero", LuaHelper.StringToHash("model/hero@attack01"), 2)
            loader:Load("hero", "model/hero", 0, 0, function(go) hero = go end)
            """);
        Assert.True(RunUntil(() => Lua("return fx ~= nil and hero ~= nil")[0] is true), "the effect or the hero never arrived");
        // The chunk's order matters: the effect and the hero go into their pools before being
        // taken out again, and Bake precedes Sample and the playback check. No answer may be nil,
        // because `#out + 1` would then reuse the slot and shift the later answers.
        var r = Lua("""
            local out = {}
            out[#out + 1] = EffectPool.GetStandardlize("Effect\\Hit")
            out[#out + 1] = EffectPool.HasEffectPoolItem("effect/hit")
            EffectPool.PutEffect("effect/hit", fx)
            out[#out + 1] = EffectPool.GetEffect("effect/hit") == fx
            out[#out + 1] = EffectPool.GetEffectPoolItem("effect/hit"):IsFull()
            CharacterPool.Put("hero", hero)
            out[#out + 1] = CharacterPool.Get("hero").Name
            local hash = LuaHelper.StringToHash("model/hero@idle01")
            out[#out + 1] = AnimationClipPool.Contains(hash)
            AnimationClipPool.AddClipRef("model/hero@idle01")
            out[#out + 1] = AnimationClipPool.Pool[hash].refcount
            local kc = LuaHelper.GetComponent(hero, "Quillmere.Shell.KinemoControl")
            kc:Play(hash)                                   -- the hash forms do nothing
            out[#out + 1] = kc:IsPlaying(hash)
            kc:SetSpeed("model/hero@attack01", 1.5)
            kc:Play("model/hero@attack01", 0.2, 0.5, true)
            out[#out + 1] = kc:GetMirror()
            out[#out + 1] = kc:GetCurrentClipLength()
            out[#out + 1] = kc:IsPlayingSkill("model/hero@attack01", 0.9)
            kc:Bake("model/hero@attack01")
            kc:Sample(0.25)
            out[#out + 1] = ExtendedAnimator.GetCurrentStateLength(kc.Animator)
            out[#out + 1] = kc.Animator.IsPlayingBack
            local g = KinemoControl.GetController()
            KinemoControl.PutController(g)
            out[#out + 1] = ClipInfo.New(hash, 3).selecttype
            out[#out + 1] = kc.modelName
            return unpack(out)
            """);
        // Lua numbers come back as doubles, hence 1.0 for the reference count and 3.0 for the
        // select type. Rounding to three places keeps float error out of the two 1.2 lengths.
        Assert.Equal(new object?[] { "effect/hit", true, true, false, "cacheobject_hero", true, 1.0, false, true, 1.2, true, 1.2, true, 3.0, "hero" },
            r.Select(v => v is double d ? Math.Round(d, 3) : v).ToArray());
    }
}
