/*
 * Tests the static Input state by applying snapshots directly, without running frames. Each
 * Input.Apply stands for one frame, and the down and up answers come from comparing it with the
 * one before, so the order of the calls is what is being tested. The second test adds an active
 * text field, which hides typing keys from key queries while the typed text still arrives.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class InputTests : EngineTest
{
    [Fact]
    public void Down_and_up_are_true_only_in_the_frame_of_the_change()
    {
        var press = new InputSnapshot { Buttons = [true, false, false], Keys = [Key.W], PointerPosition = new Vector2(3, 4), Wheel = 1 };
        var hold = new InputSnapshot { Buttons = [true, false, false], Keys = [Key.W] };
        var release = new InputSnapshot();

        Input.Apply(press);
        Assert.Equal((true, true, false), (Input.GetButtonDown(0), Input.GetButton(0), Input.GetButtonUp(0)));
        Assert.Equal((true, true, true), (Input.GetKeyDown(Key.W), Input.GetKey(Key.W), Input.AnyKeyDown));
        Assert.Equal((new Vector2(3, 4), 1f), (Input.PointerPosition, Input.Wheel));

        // The button and key are unchanged from the last snapshot, so they read as held but not as
        // newly pressed. The wheel does not carry over: this snapshot has none, so it reads 0.
        Input.Apply(hold);
        Assert.Equal((false, true, false), (Input.GetButtonDown(0), Input.GetButton(0), Input.GetButtonUp(0)));
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.Equal(0f, Input.Wheel);

        Input.Apply(release);
        Assert.Equal((false, false, true), (Input.GetButtonDown(0), Input.GetButton(0), Input.GetButtonUp(0)));
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetButton(7)); // out of range reads as not pressed
    }

    [Theory]
    [InlineData(Key.W, false)]
    [InlineData(Key.Digit1, false)]
    [InlineData(Key.Digit6, false)]
    [InlineData(Key.Space, false)]
    [InlineData(Key.Left, false)]
    [InlineData(Key.Minus, false)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Backspace, true)]
    [InlineData(Key.F5, true)]
    [InlineData(Key.LeftShift, true)]
    public void While_a_text_field_has_the_keyboard_only_the_keys_that_do_not_type_still_read(Key key, bool reads)
    {
        // Keys that produce text, such as W or Space, must read as not pressed; Enter, Escape and
        // the like still do. The same flag serves for down, held and up.
        var typing = new InputSnapshot { Keys = [key], Text = "w" };
        Input.TextInputActive = true;
        Input.Apply(typing);
        Assert.Equal((reads, reads), (Input.GetKeyDown(key), Input.GetKey(key)));
        Assert.Equal("w", Input.TypedText);
        // Everything is released here. A hidden key must not report an up either, since its down
        // was never seen.
        Input.Apply(default);
        Assert.Equal(reads, Input.GetKeyUp(key));

        // A key still held when the field lets go reads as held again, without a new press.
        Input.Apply(typing);
        // W was hidden in the last snapshot and is visible in the next, yet must not count as
        // pressed. Comparing only the visible states would give a false down here.
        Input.TextInputActive = false;
        Input.Apply(typing);
        Assert.Equal((false, true), (Input.GetKeyDown(key), Input.GetKey(key)));
    }
}
