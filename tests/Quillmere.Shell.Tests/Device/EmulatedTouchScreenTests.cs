using System.Numerics;
using Quillmere.Engine;
using Quillmere.Shell.Emulation;

namespace Quillmere.Shell.Tests.Device;

/// <summary>The emulated phone's touch screen worked with the mouse: one finger, and a second one by pinning with Ctrl.</summary>
public sealed class EmulatedTouchScreenTests
{
    private readonly InputState _input = new();
    private readonly EmulatedTouchScreen _screen = new();

    /// <summary>Applies one frame of the mouse (and Ctrl) and returns the fingers it made, as "id@x:began/ended" words.</summary>
    private string Frame(float x, bool held, bool ctrl = false, params InputChange[] events)
    {
        _input.Apply(new InputSnapshot
        {
            PointerPosition = new Vector2(x, 10),
            Buttons = [held],
            Keys = ctrl ? [Key.LeftControl] : null,
            Events = events,
        });
        _screen.Update(_input);
        return string.Join(" ", _input.Fingers.OrderBy(f => f.Id).Select(f => $"{f.Id}@{f.Position.X}{(f.Began ? "+" : "")}{(f.Ended ? "-" : "")}"));
    }

    [Fact]
    public void The_left_button_is_one_finger_and_a_tap_inside_one_frame_comes_down_and_up()
    {
        Assert.Equal("", Frame(5, false));
        Assert.Equal("0@5+", Frame(5, true));
        Assert.Equal("0@8", Frame(8, true));
        Assert.Equal("0@8-", Frame(9, false));
        Assert.Equal("", Frame(9, false));
        Assert.True(_input.IsTouchDevice);
        // Pressed and let go between two frames: the finger comes down and is lifted in the same frame.
        Assert.Equal("0@20+-", Frame(20, false, false, InputChange.ButtonDown(0), InputChange.ButtonUp(0)));
        Assert.Equal("", Frame(20, false));
    }

    [Fact]
    public void Ctrl_pins_a_finger_so_the_next_press_is_a_second_one_and_letting_go_of_ctrl_lifts_it()
    {
        Frame(5, true);
        Assert.Equal("0@30", Frame(30, true, ctrl: true));
        // Let go with Ctrl held: finger 0 stays down where it was.
        Assert.Equal("0@30", Frame(30, false, ctrl: true));
        Assert.Equal("0@30 1@100+", Frame(100, true, ctrl: true));
        // Ctrl and the button let go together: both fingers are lifted.
        Assert.Equal("0@30- 1@100-", Frame(100, false, ctrl: false));
        Assert.Equal("", Frame(100, false));
        // A tap with Ctrl held pins a finger at once; the lowest free id comes next.
        Assert.Equal("0@7+", Frame(7, false, true, InputChange.ButtonDown(0), InputChange.ButtonUp(0)));
        Assert.Equal("0@7 1@50+", Frame(50, true, ctrl: true));
        Assert.Equal("0@7- 1@60", Frame(60, true, ctrl: false));
        Assert.Equal("1@60-", Frame(60, false));
    }
}
