namespace Quillmere.DevConsole;

/// <summary>
/// One line of input edited key by key: insert and delete at a cursor, move by character or to
/// either end, and walk the history with up and down (an unsent line is kept while walking).
/// </summary>
internal sealed class LineEditor
{
    private readonly List<string> _history;
    private readonly System.Text.StringBuilder _line = new();
    /// <summary>
    /// Position in the history walk; equal to _history.Count when the user's own line is showing
    /// rather than a recalled one.
    /// </summary>
    private int _historyIndex;
    private string _draft = string.Empty;

    public LineEditor(List<string>? history = null, int historyLimit = 500)
    {
        // The caller's list is used directly, not copied, so finished lines are added to it.
        _history = history ?? new List<string>();
        HistoryLimit = historyLimit;
        _historyIndex = _history.Count;
    }

    public int HistoryLimit { get; }

    public IReadOnlyList<string> History => _history;

    public string Text => _line.ToString();

    public int Cursor { get; private set; }

    /// <summary>Applies one key; returns the finished line on Enter, otherwise null.</summary>
    public string? Feed(ConsoleKeyInfo key)
    {
        bool ctrl = (key.Modifiers & ConsoleModifiers.Control) != 0;
        switch (key.Key)
        {
            case ConsoleKey.Enter:
                var done = _line.ToString();
                // Blank lines and a repeat of the newest entry are returned but not stored. The
                // stored text is untrimmed.
                if (done.Trim().Length > 0 && (_history.Count == 0 || _history[^1] != done))
                {
                    _history.Add(done);
                    if (_history.Count > HistoryLimit) _history.RemoveAt(0);
                }
                _line.Clear();
                Cursor = 0;
                // Set after the add and the removal above, so the next Up starts from the newest
                // entry.
                _historyIndex = _history.Count;
                _draft = string.Empty;
                return done;
            case ConsoleKey.Backspace:
                if (Cursor > 0) { _line.Remove(Cursor - 1, 1); Cursor--; }
                return null;
            case ConsoleKey.Delete:
                if (Cursor < _line.Length) _line.Remove(Cursor, 1);
                return null;
            case ConsoleKey.LeftArrow: Cursor = Math.Max(0, Cursor - 1); return null;
            case ConsoleKey.RightArrow: Cursor = Math.Min(_line.Length, Cursor + 1); return null;
            case ConsoleKey.Home: Cursor = 0; return null;
            case ConsoleKey.End: Cursor = _line.Length; return null;
            case ConsoleKey.A when ctrl: Cursor = 0; return null;
            case ConsoleKey.E when ctrl: Cursor = _line.Length; return null;
            case ConsoleKey.U when ctrl: _line.Remove(0, Cursor); Cursor = 0; return null;
            case ConsoleKey.UpArrow:
                if (_historyIndex == 0) return null;
                // Saves the draft only when the walk begins. With history a, b and x typed, Up
                // shows b, then a; Down shows b, then x again. Changes made to a recalled entry
                // are lost on the next step.
                if (_historyIndex == _history.Count) _draft = _line.ToString();
                Show(_history[--_historyIndex]);
                return null;
            case ConsoleKey.DownArrow:
                if (_historyIndex >= _history.Count) return null;
                _historyIndex++;
                Show(_historyIndex == _history.Count ? _draft : _history[_historyIndex]);
                return null;
        }
        // Reached by keys without a case, including A, E and U without Ctrl. Characters below
        // space, such as Tab and Escape, are dropped.
        if (key.KeyChar >= ' ' && !ctrl)
        {
            _line.Insert(Cursor, key.KeyChar);
            Cursor++;
        }
        return null;
    }

    /// <summary>The text before the cursor: what Tab asks the game to complete.</summary>
    public string TextBeforeCursor => _line.ToString(0, Cursor);

    /// <summary>
    /// Applies the game's completions of <see cref="TextBeforeCursor"/> (each that whole text
    /// completed): the text before the cursor becomes their longest common start. True when there
    /// was exactly one, so the caller need not list them.
    /// </summary>
    public bool ApplyCompletions(IReadOnlyList<string> candidates)
    {
        if (candidates.Count == 0) return false;
        string common = candidates[0];
        foreach (var c in candidates)
        {
            int n = 0;
            while (n < common.Length && n < c.Length && common[n] == c[n]) n++;
            common = common[..n];
        }
        string before = TextBeforeCursor;
        if (common.Length > before.Length && common.StartsWith(before, StringComparison.Ordinal))
        {
            _line.Remove(0, Cursor).Insert(0, common);
            Cursor = common.Length;
        }
        return candidates.Count == 1;
    }

    private void Show(string text)
    {
        _line.Clear().Append(text);
        Cursor = text.Length;
    }
}
