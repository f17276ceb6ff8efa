using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>The engine's keys and the window library's key codes.</summary>
internal static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Code)[] Map = Build();
    private static readonly HashSet<Key> Held = new();
    private static readonly Dictionary<KeyboardKey, Key> ByCode = Map.GroupBy(m => m.Code).ToDictionary(g => g.Key, g => g.First().Key);

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops rely on both enums numbering letters, digits and function keys without gaps:
        // i = 2 pairs Key.C with KeyboardKey.C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Minus and Equals appear twice, so the keypad keys count as the same engine keys; the set
        // holds such a key once even when both are down.
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Minus, KeyboardKey.KpSubtract), (Key.Equals, KeyboardKey.KpAdd),
        ]);
        return list.ToArray();
    }

    /// <summary>The keys held now. The set is reused from frame to frame.</summary>
    public static HashSet<Key> HeldKeys()
    {
        Held.Clear();
        foreach (var (key, code) in Map)
            if (RL.IsKeyDown(code)) Held.Add(key);
        return Held;
    }

    /// <summary>
    /// Adds the presses the window queued since the last poll, one event each: a key pressed and
    /// let go between two polls is in this queue though it no longer reads as held.
    /// </summary>
    public static void QueuedPresses(List<InputChange> into)
    {
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (ByCode.TryGetValue((KeyboardKey)code, out var key)) into.Add(InputChange.KeyDown(key));
    }
}
