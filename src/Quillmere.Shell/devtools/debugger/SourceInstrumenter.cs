using System.Text;

namespace Quillmere.Shell.DevTools.Debugger;

/// <summary>
/// Prepares a script file for breakpoints without a hook while none of its code runs: the chunk
/// gets a local holding the file's debugger entry (<see cref="LuaDebugRuntime"/>), and the main
/// chunk and every function body begin with one check of it, which turns the line hook on when
/// the file has breakpoints. Text is only inserted inside lines, never a line break, so every line
/// keeps its number (errors, tracebacks and breakpoints mean the same lines as the file).
/// </summary>
public static class SourceInstrumenter
{
    /// <summary>The name of the chunk's local; scripts do not use names starting with two underscores and "qdbg".</summary>
    public const string Local = "__qdbg";

    private const string Check = " if " + Local + ".on then " + Local + ".enter() end ";

    public static byte[] Instrument(string chunkName, byte[] code)
    {
        // Latin-1 keeps every byte as one char, so the text round-trips exactly whatever its encoding.
        string text = Encoding.Latin1.GetString(code);
        var sb = new StringBuilder(text.Length + 256);
        int i = 0;
        // A first line starting with '#' (a shebang) is skipped by the compiler: the prologue goes after it.
        if (text.StartsWith('#'))
        {
            int nl = text.IndexOf('\n', StringComparison.Ordinal);
            i = nl < 0 ? text.Length : nl + 1;
            sb.Append(text, 0, i);
        }
        sb.Append("local ").Append(Local).Append(" = package.loaded[\"").Append(LuaDebugRuntime.ModuleName)
          .Append("\"].file(").Append(Quote(chunkName)).Append(");").Append(Check);

        bool afterFunction = false;
        int n = text.Length;
        while (i < n)
        {
            char c = text[i];
            if (c == '-' && i + 1 < n && text[i + 1] == '-')
            {
                int end = CommentEnd(text, i);
                sb.Append(text, i, end - i);
                i = end;
            }
            else if (c is '"' or '\'')
            {
                int end = QuotedEnd(text, i);
                sb.Append(text, i, end - i);
                i = end;
            }
            else if (c == '[' && LongBracketLevel(text, i) is int level and >= 0)
            {
                int end = LongBracketEnd(text, i, level);
                sb.Append(text, i, end - i);
                i = end;
            }
            else if (char.IsAsciiLetter(c) || c == '_')
            {
                int start = i;
                while (i < n && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_')) i++;
                sb.Append(text, start, i - start);
                if (i - start == 8 && string.CompareOrdinal(text, start, "function", 0, 8) == 0) afterFunction = true;
            }
            else if (char.IsAsciiDigit(c))
            {
                // A number, with its exponent sign: 1e-5, 0x1p+4.
                int start = i;
                while (i < n && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '.' || text[i] == '_'
                                 || ((text[i] is '+' or '-') && text[i - 1] is 'e' or 'E' or 'p' or 'P'))) i++;
                sb.Append(text, start, i - start);
            }
            else if (c == '(' && afterFunction)
            {
                // The parameter list holds names, commas, "..." and comments; the body starts after ')'.
                int close = i + 1;
                while (close < n && text[close] != ')')
                    close = text[close] == '-' && close + 1 < n && text[close + 1] == '-' ? CommentEnd(text, close) : close + 1;
                if (close >= n) { sb.Append(text, i, n - i); break; }
                sb.Append(text, i, close + 1 - i).Append(Check);
                i = close + 1;
                afterFunction = false;
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return Encoding.Latin1.GetBytes(sb.ToString());
    }

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append('\\').Append(((int)c).ToString(System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>The level of a long bracket "[==[" opening at <paramref name="i"/>, or -1.</summary>
    private static int LongBracketLevel(string text, int i)
    {
        int j = i + 1, level = 0;
        while (j < text.Length && text[j] == '=') { level++; j++; }
        return j < text.Length && text[j] == '[' ? level : -1;
    }

    private static int LongBracketEnd(string text, int i, int level)
    {
        string close = "]" + new string('=', level) + "]";
        int end = text.IndexOf(close, i + level + 2, StringComparison.Ordinal);
        return end < 0 ? text.Length : end + close.Length;
    }

    private static int CommentEnd(string text, int i)
    {
        int j = i + 2;
        if (j < text.Length && text[j] == '[' && LongBracketLevel(text, j) is int level and >= 0) return LongBracketEnd(text, j, level);
        int nl = text.IndexOf('\n', j);
        return nl < 0 ? text.Length : nl;
    }

    private static int QuotedEnd(string text, int i)
    {
        char quote = text[i];
        int j = i + 1;
        while (j < text.Length)
        {
            char c = text[j];
            if (c == '\\') { j += 2; continue; }
            if (c == quote) return j + 1;
            if (c == '\n') return j; // an unfinished string: the compiler reports it
            j++;
        }
        return text.Length;
    }
}
