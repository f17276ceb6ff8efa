/*
 * Connects a terminal to a running game's console over TCP: typed lines go out and the game's
 * lines are shown above the prompt. The token is sent first and nothing else happens until the
 * game answers "ok". From then on a background task reads the socket, while the main thread reads
 * keys and does all the writing to it. The two meet in Terminal, whose lock covers the edited line
 * and the screen. The history is loaded before the input loop and saved when it ends.
 */
using System.Net.Sockets;
using System.Text;
using Quillmere.DevConsole;

// quillmere-console PORT [--token TOKEN] [--host 127.0.0.1]
// The token is the one the game client printed at start; without --token it is read from
// QUILLMERE_CONSOLE_TOKEN or asked for.
string host = "127.0.0.1";
int port = 0;
string? token = Environment.GetEnvironmentVariable("QUILLMERE_CONSOLE_TOKEN");
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--token" when i + 1 < args.Length: token = args[++i]; break;
        case "--host" when i + 1 < args.Length: host = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("usage: Quillmere.DevConsole PORT [--token TOKEN] [--host HOST (default 127.0.0.1)]");
            Console.WriteLine("Lines you type run as Lua in the game; the game's log is shown as it is written. Ctrl+D or 'exit' quits.");
            return 0;
        default:
            // Port 0 means not given yet, so a second number is refused as an unknown argument.
            if (port == 0 && int.TryParse(args[i], out var p) && p is >= 1 and <= 65535) { port = p; break; }
            Console.Error.WriteLine($"Quillmere.DevConsole: unknown or incomplete argument '{args[i]}' (try --help)");
            return 2;
    }
}
if (port == 0)
{
    Console.Error.WriteLine("Quillmere.DevConsole: give the console's port (the client's --console PORT)");
    return 2;
}
if (string.IsNullOrEmpty(token))
{
    Console.Write("token: ");
    token = Console.ReadLine()?.Trim();
}

using var tcp = new TcpClient();
try { tcp.Connect(host, port); }
catch (SocketException e)
{
    Console.Error.WriteLine($"Quillmere.DevConsole: cannot connect to {host}:{port}: {e.Message}");
    return 1;
}
var stream = tcp.GetStream();
var reader = new StreamReader(stream, Encoding.UTF8);
// No byte order mark, which would arrive in front of the token, and "\n" on every platform.
// AutoFlush sends each line at once.
var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
writer.WriteLine(token);
var first = reader.ReadLine();
if (first != "ok")
{
    Console.Error.WriteLine($"Quillmere.DevConsole: the game refused the connection: {first ?? "closed"}");
    return 1;
}

var terminal = new Terminal(text =>
{
    // Only sends the question; the answer comes back through the receiving task as a "? " line. A
    // broken connection is ignored here because that task notices it too.
    try { writer.WriteLine("?complete " + text); }
    catch (IOException) { }
});
var receiving = Task.Run(() =>
{
    try
    {
        while (reader.ReadLine() is { } line)
        {
            // "? a\tb": the completions Tab asked for.
            if (line.StartsWith("? ", StringComparison.Ordinal)) terminal.Completed(line[2..].Split('\t', StringSplitOptions.RemoveEmptyEntries));
            else terminal.PrintAbove(Terminal.Colour(line));
        }
    }
    catch (IOException) { }
    // Reached both when the stream ends and when reading fails. Setting Closed then makes the key
    // loop give up.
    terminal.PrintAbove("(the game closed the console)");
    terminal.Closed = true;
});

var historyPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".quillmere_console_history");
var history = File.Exists(historyPath) ? File.ReadAllLines(historyPath).ToList() : new List<string>();
// The editor adds to this same list, and its History is what gets saved at the end.
var editor = new LineEditor(history);
try
{
    while (!terminal.Closed)
    {
        var line = terminal.ReadLine(editor);
        if (line is null || line.Trim() == "exit") break;
        if (line.Trim().Length == 0) continue;
        try { writer.WriteLine(line); }
        catch (IOException) { break; }
    }
}
finally
{
    try { File.WriteAllLines(historyPath, editor.History); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
return 0;

/// <summary>The prompt line at the bottom of the terminal, with the game's lines printed above it.</summary>
internal sealed class Terminal(Action<string> askCompletions)
{
    private const string Prompt = "lua> ";
    /// <summary>
    /// Guards _editor, the text inside it and the prompt drawing, which the main thread and the
    /// receiving task both touch.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// The line being edited, or null while no prompt is shown.
    /// </summary>
    private LineEditor? _editor;

    /// <summary>The game's answer to Tab: completes the line, or lists the names when there are several.</summary>
    public void Completed(IReadOnlyList<string> names)
    {
        lock (_lock)
        {
            // The answer may come after Enter has finished the line; it is then dropped.
            if (_editor is null) return;
            // With "pri" typed and the names "print" and "printf", the line becomes "print" and
            // both names are listed. A single name is only filled in.
            if (!_editor.ApplyCompletions(names) && names.Count > 1)
            {
                Console.Write("\r\u001b[2K");
                Console.WriteLine(string.Join("  ", names));
            }
            Redraw();
        }
    }

    public volatile bool Closed;

    /// <summary>
    /// Redirected output stays free of colour codes.
    /// </summary>
    public static string Colour(string line) => Console.IsOutputRedirected ? line : line switch
    {
        _ when line.StartsWith("! ", StringComparison.Ordinal) => "\u001b[31m" + line + "\u001b[0m",
        _ when line.StartsWith("= ", StringComparison.Ordinal) => "\u001b[32m" + line + "\u001b[0m",
        _ when line.StartsWith("log Error", StringComparison.Ordinal) || line.StartsWith("log Exception", StringComparison.Ordinal) => "\u001b[91m" + line + "\u001b[0m",
        _ when line.StartsWith("log Warning", StringComparison.Ordinal) => "\u001b[33m" + line + "\u001b[0m",
        _ => line,
    };

    public void PrintAbove(string text)
    {
        lock (_lock)
        {
            if (_editor is null || Console.IsOutputRedirected) { Console.WriteLine(text); return; }
            Console.Write("\r\u001b[2K");
            Console.WriteLine(text);
            Redraw();
        }
    }

    /// <summary>Reads one line with editing and history; null at the end of input (Ctrl+D on an empty line).</summary>
    public string? ReadLine(LineEditor editor)
    {
        // Piped input has no keys to poll, and KeyAvailable would throw, so whole lines are read
        // without prompt or history.
        if (Console.IsInputRedirected) return Console.ReadLine();
        lock (_lock) { _editor = editor; Redraw(); }
        while (!Closed)
        {
            // ReadKey would block and leave Closed unseen; polling notices it within about 10 ms.
            if (!Console.KeyAvailable) { Thread.Sleep(10); continue; }
            var key = Console.ReadKey(intercept: true);
            // On a line with text, Ctrl+D goes on to the editor, which ignores it.
            if (key.Key == ConsoleKey.D && (key.Modifiers & ConsoleModifiers.Control) != 0 && editor.Text.Length == 0) return null;
            if (key.Key == ConsoleKey.Tab)
            {
                askCompletions(editor.TextBeforeCursor);
                continue;
            }
            lock (_lock)
            {
                var done = editor.Feed(key);
                if (done is not null)
                {
                    Console.Write("\r\u001b[2K" + Prompt + done + "\n");
                    // Cleared under the same lock as the final print, so a game line arriving next
                    // does not redraw the finished text.
                    _editor = null;
                    return done;
                }
                Redraw();
            }
        }
        return null;
    }

    /// <summary>
    /// Callers must hold _lock.
    /// </summary>
    private void Redraw()
    {
        if (_editor is null) return;
        Console.Write("\r\u001b[2K" + Prompt + _editor.Text);
        // The cursor is left at the end of the text and moved back: "abc" with Cursor 1 gives 2
        // columns. Zero is skipped because terminals take a count of 0 as 1.
        int back = _editor.Text.Length - _editor.Cursor;
        if (back > 0) Console.Write($"\u001b[{back}D");
    }
}
