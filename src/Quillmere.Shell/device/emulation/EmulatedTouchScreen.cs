using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// The emulated phone's touch screen, worked with the mouse: the left button held is a finger at
/// the pointer. Ctrl pins fingers: a finger let go while Ctrl is held stays down where it was, and
/// the next press is a second finger (hold the stick that way and tap a skill button). Letting go
/// of Ctrl lifts the pinned fingers. Ids are the lowest free ones, as a phone gives them.
/// </summary>
public sealed class EmulatedTouchScreen
{
    private const int NoFinger = -1;

    private readonly List<Finger> _pinned = [];
    private readonly List<Finger> _frame = [];
    private int _mouseFinger = NoFinger;
    private Vector2 _mouseAt;

    /// <summary>Reads this frame's mouse and Ctrl and hands the fingers they make to the input.</summary>
    public void Update(InputState input)
    {
        _frame.Clear();
        bool pin = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var at = input.PointerPosition;

        // Pinned fingers stay where they were until Ctrl is let go.
        for (int i = _pinned.Count - 1; i >= 0; i--)
        {
            var f = _pinned[i];
            if (pin)
            {
                _frame.Add(f with { Began = false, Ended = false });
                continue;
            }
            _frame.Add(f with { Began = false, Ended = true });
            _pinned.RemoveAt(i);
        }

        bool pressed = input.GetButtonDown(0), held = input.GetButton(0), released = input.GetButtonUp(0);
        if (_mouseFinger != NoFinger && (released || !held))
        {
            // Let go: pinned with Ctrl, else lifted (a press and release in one frame is handled below).
            var finger = new Finger(_mouseFinger, _mouseAt, false, !pin);
            if (pin) _pinned.Add(finger);
            _frame.Add(finger);
            _mouseFinger = NoFinger;
            released = false;
        }
        if (pressed || (held && _mouseFinger == NoFinger))
        {
            int id = LowestFreeId();
            bool tapped = released || !held;
            if (tapped && pin) _pinned.Add(new Finger(id, at, false, false));
            else if (!tapped) _mouseFinger = id;
            _frame.Add(new Finger(id, at, true, tapped && !pin));
        }
        else if (_mouseFinger != NoFinger)
        {
            _frame.Add(new Finger(_mouseFinger, at, false, false));
        }
        _mouseAt = at;
        input.IsTouchDevice = true;
        input.SetFingers(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frame));
    }

    private int LowestFreeId()
    {
        for (int id = 0; ; id++)
        {
            bool used = id == _mouseFinger;
            foreach (var f in _pinned) used |= f.Id == id;
            if (!used) return id;
        }
    }
}
