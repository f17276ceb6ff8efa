using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// How a log entry's text is written, so that no text (a player's name, a server's message) can
/// fake a line or send control sequences to a terminal. In the log file each entry is one line:
/// a backslash is written "\\", a line feed "\n", a carriage return "\r" and every other control
/// character but tab "\xHH"; <see cref="FromFileLine"/> gives the text back exactly. On a terminal
/// (and to the remote console) a multi-line entry stays multi-line and control characters other than
/// line feed and tab are written "\xHH".
/// </summary>
public static class LogEscaping
{
    /// <summary>The entry's text as one line of the log file.</summary>
    public static string ForFile(string text)
    {
        if (!NeedsEscape(text, file: true)) return text;
        var b = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': b.Append(@"\\"); break;
                case '\n': b.Append(@"\n"); break;
                case '\r': b.Append(@"\r"); break;
                case '\t': b.Append('\t'); break;
                default:
                    if (char.IsControl(c)) AppendHex(b, c);
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    /// <summary>The text of an entry written by <see cref="ForFile"/>.</summary>
    public static string FromFileLine(string line)
    {
        if (!line.Contains('\\', StringComparison.Ordinal)) return line;
        var b = new StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c != '\\' || i + 1 >= line.Length) { b.Append(c); continue; }
            char next = line[++i];
            switch (next)
            {
                case '\\': b.Append('\\'); break;
                case 'n': b.Append('\n'); break;
                case 'r': b.Append('\r'); break;
                case 'x' when i + 2 < line.Length
                              && int.TryParse(line.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code):
                    b.Append((char)code);
                    i += 2;
                    break;
                default: b.Append('\\').Append(next); break;
            }
        }
        return b.ToString();
    }

    /// <summary>The entry's text for a terminal: line breaks kept ("\r\n" as "\n"), other control characters escaped.</summary>
    public static string ForTerminal(string text)
    {
        if (!NeedsEscape(text, file: false)) return text;
        var b = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c is '\t' or '\n' || !char.IsControl(c)) b.Append(c);
            else AppendHex(b, c);
        }
        return b.ToString();
    }

    private static bool NeedsEscape(string text, bool file)
    {
        foreach (char c in text)
            if ((file && c == '\\') || (char.IsControl(c) && c != '\t')) return true;
        return false;
    }

    private static void AppendHex(StringBuilder b, char c) =>
        b.Append(@"\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
}
