/*
 * Checks poses by geometry instead of by clip names. Heroes are loaded through the character
 * loader, posed by their control, and their skinned vertices are baked into arrays whose largest
 * difference shows how far the body moved. Bone transforms are read as well where a direction
 * matters, such as a raised hand or fallen hips.
 */
using System.Numerics;
using Brenlow;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The sample hero posed by its clips: skinned vertices follow the bones the animator drives.</summary>
public sealed class HeroPoseTests : CharacterShellTest
{
    /// <summary>
    /// Registers the clips before loading, then runs frames until the callback has delivered the
    /// object. The name is changed afterwards so that two heroes in one test can be told apart.
    /// </summary>
    private SceneObject LoadHero(string name)
    {
        var loader = CharacterLoader.Instance;
        foreach (var uri in new[] { "model/hero@idle01", "model/hero@run", "model/hero@attack01", "model/hero@die" })
            loader.AddModelClip("hero", LuaHelper.StringToHash(uri), 1);
        SceneObject? hero = null;
        loader.Load("hero", "model/hero", 0, 0, go => hero = go);
        Assert.True(RunUntil(() => hero is not null));
        hero!.Name = name;
        return hero;
    }

    /// <summary>
    /// A new mesh for each call keeps earlier results as snapshots that a later bake does not
    /// overwrite.
    /// </summary>
    private static Vector3[] Skinned(SceneObject hero)
    {
        var mesh = new Mesh();
        hero.GetComponentInChildren<SkinnedMeshRenderer>()!.BakeMesh(mesh);
        return mesh.Positions;
    }

    /// <summary>
    /// Vertices are compared pairwise by index, so both arrays should come from the same model; Zip
    /// would silently stop at the shorter one.
    /// </summary>
    private static float Largest(Vector3[] a, Vector3[] b) => a.Zip(b, (p, q) => Vector3.Distance(p, q)).Max();

    [Fact]
    public void A_hero_frozen_mid_attack_differs_from_an_idle_hero_and_stays_frozen()
    {
        var idle = LoadHero("idle");
        var posed = LoadHero("posed");
        Frames(5);
        var bind = idle.GetComponentInChildren<SkinnedMeshRenderer>()!.Mesh!.Positions;
        var idleShape = Skinned(idle);
        Assert.InRange(Largest(idleShape, bind), 0.001f, 0.4f); // breathing and a bent sword arm

        var control = posed.GetComponent<KinemoControl>()!;
        control.Bake("model/hero@attack01");
        // Samples the recorded attack half a second in. From here the pose comes from the
        // recording, so ordinary frames must leave it alone.
        control.Sample(0.5f);
        var attack = Skinned(posed);
        // The sword arm is raised: vertices move by a good part of a metre against the idle pose.
        Assert.True(Largest(attack, idleShape) > 0.5f, $"the mid-attack pose moves vertices by only {Largest(attack, idleShape):0.000}");
        var hand = posed.Transform.Find("Hips/Spine/Chest/UpperArm.R/LowerArm.R/Hand.R")!;
        var idleHand = idle.Transform.Find("Hips/Spine/Chest/UpperArm.R/LowerArm.R/Hand.R")!;
        // Heights are taken relative to each hero's own root, so where the two stand does not
        // affect the result.
        Assert.True(hand.Position.Y - posed.Transform.Position.Y > idleHand.Position.Y - idle.Transform.Position.Y + 0.4f, "the sword hand is not raised");

        Frames(30);
        Assert.True(Largest(Skinned(posed), attack) < 1e-4f, "the frozen pose moved");
        control.Sample(1.1f);
        Assert.True(Largest(Skinned(posed), attack) > 0.1f, "sampling later in the attack did not change the pose");
    }

    [Fact]
    public void Run_and_die_pose_the_hero_on_its_own_skeleton_and_the_slime_on_its_own()
    {
        var hero = LoadHero("runner");
        var control = hero.GetComponent<KinemoControl>()!;
        Frames(2);
        var before = Skinned(hero);
        control.Play("model/hero@run");
        Frames(10);
        Assert.True(Largest(Skinned(hero), before) > 0.2f);
        control.CrossFade("model/hero@die", 0.2f);
        // 120 frames are 2.4 s, enough for the 0.2 blend and for the fall to reach its end, which
        // is why IsPlaying is false below.
        Frames(120);
        var hips = hero.Transform.Find("Hips")!;
        Assert.True(hips.LocalPosition.Y < 0.3f, $"the hero did not fall: hips at {hips.LocalPosition.Y:0.00}");
        Assert.False(control.IsPlaying("model/hero@die"));

        CharacterLoader.Instance.AddModelClip("slime", LuaHelper.StringToHash("model/slime@idle"), 1);
        SceneObject? slime = null;
        CharacterLoader.Instance.Load("slime", "model/slime", 0, 0, go => slime = go);
        Assert.True(RunUntil(() => slime is not null));
        var body = slime!.Transform.Find("SlimeRoot/SlimeBody")!;
        Frames(12);
        Assert.NotEqual(Vector3.One, body.LocalScale); // squashing
        Assert.Null(slime.Transform.Find("Hips"));
    }
}
