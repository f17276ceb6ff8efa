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
/// the change happened. Pointer positions are screen pixels with (0, 0) at the bottom left.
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

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Wheel { get; private set; }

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

    /// <summary>Text typed this frame (characters, in order), for text input fields.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Applies a backend's snapshot of the devices: edges are derived from the previous frame.</summary>
    public void Apply(in InputSnapshot snapshot)
    {
        PointerPosition = snapshot.PointerPosition;
        Wheel = snapshot.Wheel;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = snapshot.Buttons is not null && i < snapshot.Buttons.Length && snapshot.Buttons[i];
            Pressed[i] = now && !Held[i];
            Released[i] = !now && Held[i];
            Held[i] = now;
        }
        bool any = false;
        for (int k = 1; k < KeyCount; k++)
        {
            bool now = snapshot.Keys is not null && snapshot.Keys.Contains((Key)k);
            KeyPressed[k] = now && !KeyHeld[k];
            KeyReleased[k] = !now && KeyHeld[k];
            KeyHeld[k] = now;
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

    /// <inheritdoc cref="InputState.Apply"/>
    public static void Apply(in InputSnapshot snapshot) => State.Apply(snapshot);
}

/// <summary>What the devices report at the start of a frame.</summary>
public struct InputSnapshot
{
    public Vector2 PointerPosition;
    public float Wheel;
    public bool[]? Buttons;
    public HashSet<Key>? Keys;
    /// <summary>Characters typed since the last snapshot.</summary>
    public string? Text;
}
