using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Keys the engine reports. Letters and digits are contiguous so backends can map them by offset.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals,
}

/// <summary>
/// Pointer and keyboard state for the current frame. "Down" and "up" are true only in the frame
/// the change happened; both are true when a press and its release fell between two frames. Pointer positions are screen pixels with (0, 0) at the bottom left.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = Input.ButtonCount;

    private readonly bool[] Held = new bool[ButtonCount];
    private readonly bool[] Pressed = new bool[ButtonCount];
    private readonly bool[] Released = new bool[ButtonCount];
    private readonly bool[] KeyHeld = new bool[KeyCount];
    private readonly bool[] KeyPressed = new bool[KeyCount];
    private readonly bool[] KeyReleased = new bool[KeyCount];

    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// Wheel movement this frame; positive away from the user. It reads 0 while the pointer is
    /// over <see cref="OverlayArea"/>: a turn there scrolls the overlay, not the game as well.
    /// </summary>
    public float Wheel { get => PointerOverOverlay ? 0 : _wheel; private set => _wheel = value; }

    private float _wheel;

    /// <summary>The wheel's movement wherever the pointer is (what the overlay itself reads).</summary>
    public float RawWheel => _wheel;

    /// <summary>
    /// The screen part (pointer pixels) a developer overlay covers, set by the overlay while it is
    /// shown and cleared when it goes; null: none.
    /// </summary>
    public Rect? OverlayArea { get; set; }

    private bool PointerOverOverlay => OverlayArea is { } a && a.Contains(PointerPosition);

    /// <summary>Button 0 is the primary (left) button, 1 the secondary, 2 the middle.</summary>
    public bool GetButton(int button) => (uint)button < ButtonCount && Held[button];

    public bool GetButtonDown(int button) => (uint)button < ButtonCount && Pressed[button];

    public bool GetButtonUp(int button) => (uint)button < ButtonCount && Released[button];

    public bool GetKey(Key key) => Reads(key) && KeyHeld[(int)key];

    public bool GetKeyDown(Key key) => Reads(key) && KeyPressed[(int)key];

    public bool GetKeyUp(Key key) => Reads(key) && KeyReleased[(int)key];

    /// <summary>
    /// True while a text field has the keyboard (the UI sets it with its focus). The keys that type
    /// or move a caret (letters, digits, Space, Minus, Equals and the arrows) then read as up, so
    /// what the player types into a chat line does not also steer the hero or switch effects. Enter,
    /// Escape, Backspace, Tab, Delete, the modifiers and the function keys still read, and
    /// <see cref="TypedText"/> carries the typed characters as always.
    /// </summary>
    public bool TextInputActive { get; set; }

    private bool Reads(Key key) => (uint)key < (uint)KeyCount && !(TextInputActive && IsTypingKey(key));

    private bool IsTypingKey(Key key) =>
        key is (>= Key.A and <= Key.Digit9) or Key.Space or Key.Minus or Key.Equals or (>= Key.Left and <= Key.Down);

    public bool AnyKeyDown { get; private set; }

    /// <summary>
    /// True on a device whose screen is touched (a phone): the UI then follows <see cref="Fingers"/>
    /// instead of the mouse. The device sets it; the fingers come from the device each frame.
    /// </summary>
    public bool IsTouchDevice { get; set; }

    private readonly List<Finger> _fingers = [];

    /// <summary>The fingers on the screen this frame, with those lifted in it (see <see cref="Finger.Ended"/>).</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>The device's fingers for this frame (it reports them after the snapshot is applied).</summary>
    public void SetFingers(ReadOnlySpan<Finger> fingers)
    {
        _fingers.Clear();
        foreach (var f in fingers) _fingers.Add(f);
    }

    /// <summary>Text typed this frame (characters, in order), for text input fields.</summary>
    public string TypedText { get; private set; } = "";

    // A change between the last state and this one counts even without an event; a press whose
    // button is up again at the end of the frame was also let go in it.
    private static void Settle(bool[] pressed, bool[] released, bool[] held, int i, bool now)
    {
        pressed[i] |= now && !held[i];
        released[i] |= (!now && held[i]) || (pressed[i] && !now);
        held[i] = now;
    }

    /// <summary>Applies a backend's snapshot of the devices: edges are derived from the previous frame.</summary>
    public void Apply(in InputSnapshot snapshot)
    {
        PointerPosition = snapshot.PointerPosition;
        Wheel = snapshot.Wheel;
        Array.Clear(Pressed);
        Array.Clear(Released);
        Array.Clear(KeyPressed);
        Array.Clear(KeyReleased);
        // The events carry the changes the end-of-frame state hides: a button pressed and let go
        // between two polls is still down and up in this frame.
        if (snapshot.Events is { } events)
        {
            foreach (var e in events)
            {
                var (pressed, released, index, count) = e.Key == Key.None
                    ? (Pressed, Released, e.Button, ButtonCount)
                    : (KeyPressed, KeyReleased, (int)e.Key, KeyCount);
                if ((uint)index >= (uint)count) continue;
                if (e.Down) pressed[index] = true;
                else released[index] = true;
            }
        }
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = snapshot.Buttons is not null && i < snapshot.Buttons.Length && snapshot.Buttons[i];
            Settle(Pressed, Released, Held, i, now);
        }
        bool any = false;
        for (int k = 1; k < KeyCount; k++)
        {
            bool now = snapshot.Keys is not null && snapshot.Keys.Contains((Key)k);
            Settle(KeyPressed, KeyReleased, KeyHeld, k, now);
            any |= KeyPressed[k];
        }
        AnyKeyDown = any;
        TypedText = snapshot.Text ?? "";
    }
}

/// <summary>The input of the host the calling thread runs (see <see cref="EngineHost.Current"/>).</summary>
public static class Input
{
    public const int ButtonCount = 3;

    // The input of the process's only host, while it has one (see EngineHost); else the current host's.
    private static volatile InputState? s_only;

    internal static InputState? Only
    {
        set => s_only = value;
    }

    private static InputState State => s_only ?? EngineHost.Current.Input;

    /// <inheritdoc cref="InputState.PointerPosition"/>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <inheritdoc cref="InputState.Wheel"/>
    public static float Wheel => State.Wheel;

    /// <inheritdoc cref="InputState.GetButton"/>
    public static bool GetButton(int button) => State.GetButton(button);

    public static bool GetButtonDown(int button) => State.GetButtonDown(button);

    public static bool GetButtonUp(int button) => State.GetButtonUp(button);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <inheritdoc cref="InputState.TextInputActive"/>
    public static bool TextInputActive
    {
        get => State.TextInputActive;
        set => State.TextInputActive = value;
    }

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <inheritdoc cref="InputState.TypedText"/>
    public static string TypedText => State.TypedText;

    /// <inheritdoc cref="InputState.IsTouchDevice"/>
    public static bool IsTouchDevice => State.IsTouchDevice;

    /// <summary>How many fingers are on the screen this frame (with those lifted in it).</summary>
    public static int FingerCount => State.Fingers.Count;

    /// <summary>Finger <paramref name="index"/> of this frame (0 to <see cref="FingerCount"/> - 1).</summary>
    public static Finger GetFinger(int index) => State.Fingers[index];

    /// <inheritdoc cref="InputState.Apply"/>
    public static void Apply(in InputSnapshot snapshot) => State.Apply(snapshot);
}

/// <summary>
/// One finger on a touch screen in this frame: its id (the lowest free one when it came down, so
/// the first finger is 0), where it is (screen pixels, bottom-left origin), whether it came down in
/// this frame and whether it was lifted in it (both for a tap shorter than a frame).
/// </summary>
public readonly record struct Finger(int Id, Vector2 Position, bool Began, bool Ended);

/// <summary>What the devices report at the start of a frame.</summary>
public struct InputSnapshot
{
    public Vector2 PointerPosition;
    public float Wheel;
    public bool[]? Buttons;
    public HashSet<Key>? Keys;
    /// <summary>Characters typed since the last snapshot.</summary>
    public string? Text;
    /// <summary>
    /// The presses and releases since the last snapshot, in order, where the backend sees them one
    /// by one. <see cref="Buttons"/> and <see cref="Keys"/> still say what is held at the end.
    /// </summary>
    public IReadOnlyList<InputChange>? Events;
}

/// <summary>One press or release of a pointer button (<see cref="Key"/> is None) or of a key.</summary>
public readonly record struct InputChange(Key Key, int Button, bool Down)
{
    public static InputChange ButtonDown(int button) => new(Key.None, button, true);

    public static InputChange ButtonUp(int button) => new(Key.None, button, false);

    public static InputChange KeyDown(Key key) => new(key, 0, true);

    public static InputChange KeyUp(Key key) => new(key, 0, false);
}
