/*
 * Drives a LineEditor with made-up key presses and checks the line it returns, its text, cursor
 * and history. Type feeds the characters first and the special keys after them, so a test reads
 * like a typing session. An editor keeps its state between calls, and several tests rely on that
 * to continue a line or start a new one after Enter.
 */
using Quillmere.DevConsole;

namespace Quillmere.Tools.Tests.DevTools;

/// <summary>The console client's line editing and history, fed key by key.</summary>
public sealed class LineEditorTests
{
    /// <summary>
    /// The key is NoName, so the editor has to insert by the character alone; K does the reverse,
    /// with a key and no character.
    /// </summary>
    private static ConsoleKeyInfo Char(char c) => new(c, ConsoleKey.NoName, false, false, false);

    private static ConsoleKeyInfo K(ConsoleKey key, bool ctrl = false) => new('\0', key, false, false, ctrl);

    private static string? Type(LineEditor e, string text, params ConsoleKeyInfo[] then)
    {
        string? done = null;
        // Feed gives null until a line is sent; the fallback keeps a sent line from being
        // overwritten by later nulls.
        foreach (var c in text) done = e.Feed(Char(c)) ?? done;
        foreach (var k in then) done = e.Feed(k) ?? done;
        return done;
    }

    [Fact]
    public void Editing_at_the_cursor()
    {
        var e = new LineEditor();
        Assert.Equal("print(12)", Type(e, "prnt(2)",
            K(ConsoleKey.Home), K(ConsoleKey.RightArrow), K(ConsoleKey.RightArrow), Char('i'),
            K(ConsoleKey.End), K(ConsoleKey.LeftArrow), K(ConsoleKey.LeftArrow), Char('1'),
            K(ConsoleKey.End), K(ConsoleKey.Enter)));
        Assert.Equal("ab", Type(e, "abc", K(ConsoleKey.Backspace), K(ConsoleKey.Enter)));
        Assert.Equal("bc", Type(e, "abc", K(ConsoleKey.Home), K(ConsoleKey.Delete), K(ConsoleKey.Enter)));
        // The cursor stands between y and z, so Ctrl+U removes only the "xy" before it.
        Assert.Equal("z", Type(e, "xyz", K(ConsoleKey.LeftArrow), K(ConsoleKey.U, ctrl: true), K(ConsoleKey.End), K(ConsoleKey.Enter)));
    }

    [Fact]
    public void History_walks_back_and_forth_and_keeps_the_unsent_line()
    {
        var e = new LineEditor(historyLimit: 3);
        foreach (var line in new[] { "one", "two", "two", "three", "four" }) Type(e, line, K(ConsoleKey.Enter));
        Assert.Equal(["two", "three", "four"], e.History); // repeats once, oldest dropped past the limit

        Type(e, "draft", K(ConsoleKey.UpArrow));
        Assert.Equal("four", e.Text);
        // From "four" the steps lead to "three" and "two"; the third finds nothing older and
        // stays.
        Type(e, "", K(ConsoleKey.UpArrow), K(ConsoleKey.UpArrow), K(ConsoleKey.UpArrow));
        Assert.Equal("two", e.Text);
        Type(e, "", K(ConsoleKey.DownArrow), K(ConsoleKey.DownArrow), K(ConsoleKey.DownArrow));
        Assert.Equal("draft", e.Text);
        Assert.Equal("draft!", Type(e, "!", K(ConsoleKey.Enter)));
    }

    [Theory]
    [InlineData("print(Vector3.Ze", new[] { "print(Vector3.Zero" }, "print(Vector3.Zero", true)]
    [InlineData("party.he", new[] { "party.hero", "party.heroes" }, "party.hero", false)]
    [InlineData("x", new string[0], "x", false)]
    public void Completions_from_the_game_fill_in_their_common_start(string typed, string[] names, string expected, bool single)
    {
        var e = new LineEditor();
        // The closing bracket stays behind the cursor, which shows that completion replaces only
        // the text before it.
        Type(e, typed + ")", K(ConsoleKey.LeftArrow));
        Assert.Equal(single, e.ApplyCompletions(names));
        Assert.Equal(expected + ")", e.Text);
        Assert.Equal(expected.Length, e.Cursor);
    }
}
