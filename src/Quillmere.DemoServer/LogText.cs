using System.Globalization;
using System.Text;

namespace Quillmere.DemoServer;

/// <summary>
/// Makes a log line safe for a terminal: control characters (line breaks, ESC, the C1 range) are
/// written as escapes, so text a client chose can neither fake a line of its own nor move the
/// operator's cursor.
/// </summary>
public static class LogText
{
    public static string Escape(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!line.Any(IsUnsafe))
            return line;
        var escaped = new StringBuilder(line.Length + 16);
        foreach (var c in line)
        {
            if (!IsUnsafe(c)) { escaped.Append(c); continue; }
            escaped.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                '\u001b' => @"\e",
                _ => @"\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return escaped.ToString();
    }

    /// <summary>Control characters and the Unicode line and paragraph separators.</summary>
    public static bool IsUnsafe(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
