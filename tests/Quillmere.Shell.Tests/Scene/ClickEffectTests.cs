/*
 * Simulates a held pointer button and counts the effect objects that ClickEffect spawns. The
 * constructor makes the effect template and the component; each test decides whether a camera
 * tagged UICamera exists, sets the input and runs frames.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Scene;

public sealed class ClickEffectTests : HeadlessEngine
{
    private readonly ClickEffect _click;
    private readonly SceneObject _effect;

    public ClickEffectTests() : base(1280, 720)
    {
        _effect = SceneObject.CreateTemplate("Spark");
        _click = new SceneObject("clicks").AddComponent<ClickEffect>();
        _click.effectGo = _effect;
    }

    /// <summary>
    /// Clones keep the template's name, yet the template itself is not among the roots, as the zero
    /// counts below show.
    /// </summary>
    private int Sparks() => World.Roots.Count(o => o.Name == "Spark" && !o.IsDestroyed);

    /// <summary>
    /// (640, 360) is the centre of the 1280 by 720 screen, so the spawn point has x and y of 0.
    /// </summary>
    private void Hold(bool held) => Backend.Input = new Engine.InputSnapshot { PointerPosition = new Vector2(640, 360), Buttons = [held, false, false] };

    [Fact]
    public void A_held_button_spawns_one_effect_under_the_finger_for_a_second()
    {
        var ui = new SceneObject("UICamera") { Tag = "UICamera" }.AddComponent<Camera>();
        Frames(1);
        Hold(true);
        // Five frames with the button down must still give one effect, not five.
        Frames(5);
        Assert.Equal(1, Sparks());
        // 4 units in front of the UI camera, under the pointer at the screen's centre.
        Assert.Equal(new Vector3(0, 0, 4), _click.point, new Vec3Eq(1e-3f));
        Assert.Equal(_click.point, World.Roots.First(o => o.Name == "Spark").Transform.Position);
        Hold(false);
        Frames(30);
        Assert.Equal(0, Sparks());
        Assert.NotNull(ui);
    }

    [Fact]
    public void Without_the_stage_camera_no_effect_is_spawned()
    {
        Frames(1);
        Hold(true);
        Frames(3);
        Assert.Equal(0, Sparks());
    }
}
