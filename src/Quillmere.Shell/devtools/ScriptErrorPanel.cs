using System.Numerics;
using System.Text.RegularExpressions;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.DevTools;

/// <summary>A script error as the panel shows it: the message, where it was raised and the traceback.</summary>
public sealed partial record ScriptErrorReport(string Message, string? File, int Line, IReadOnlyList<string> Traceback)
{
    /// <summary>Reads the engine's script error text: "file:line: message" then "stack traceback:" and its frames.</summary>
    public static ScriptErrorReport Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int tb = Array.FindIndex(lines, l => l.TrimStart().StartsWith("stack traceback:", StringComparison.Ordinal));
        var head = string.Join('\n', tb < 0 ? lines : lines[..tb]).Trim();
        var frames = tb < 0 ? [] : lines[(tb + 1)..].Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        // The last "file:line:" before the message text (a reload's prefix may come before it).
        var where = Location().Matches(head).LastOrDefault();
        if (where is null) return new ScriptErrorReport(head, null, 0, frames);
        return new ScriptErrorReport(head, where.Groups[1].Value.Trim(), int.Parse(where.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), frames);
    }

    [GeneratedRegex(@"((?:\.\.\.)?[^\s:'""]+\.lua):(\d+):")]
    private static partial Regex Location();
}

/// <summary>
/// Development runs on a desktop: the last script error drawn over the game (message, file and
/// line, traceback and how to retry), until it is dismissed (its close box, or F4), the scripts
/// reload or restart. Never on a phone or in a release run.
/// </summary>
public sealed class ScriptErrorPanel
{
    public const string Hint = "Fix the script and save it: hot reload retries it. F5 restarts the scripts. F4 or the close box dismisses this.";

    /// <summary>Frames the traceback shows at most.</summary>
    public const int MaxFrames = 12;

    private const float TextSize = 16f, Margin = 14f, LineHeight = 20f;

    /// <summary>Whether this run shows errors on screen: desktop development runs only.</summary>
    public static bool Enabled => AppConst.LuaDevMode && AppEnvironment.Platform == AppPlatform.Desktop;

    public ScriptErrorReport? Current { get; private set; }

    /// <summary>Errors seen since the panel was last dismissed (the panel shows the latest).</summary>
    public int Count { get; private set; }

    private Rect _closeBox;

    public void Show(string errorText)
    {
        if (!Enabled) return;
        // Paths inside the game's folder are shown from it: "Brenlow/Lua/game/arena.lua:42".
        string root = AppEnvironment.DataPath.TrimEnd('/', '\\') + "/";
        Current = ScriptErrorReport.Parse(errorText.Replace(root, "", StringComparison.Ordinal));
        Count++;
    }

    public void Dismiss()
    {
        Current = null;
        Count = 0;
    }

    /// <summary>Main thread, every frame: the close box and F4.</summary>
    public void HandleInput()
    {
        if (Current is null) return;
        if (Input.GetKeyDown(Key.F4)) { Dismiss(); return; }
        if (Input.GetButtonDown(0))
        {
            var p = Input.PointerPosition;
            if (_closeBox.Contains(new Vector2(p.X, p.Y))) Dismiss();
        }
    }

    public void Draw(IOverlayPainter painter)
    {
        if (Current is not { } error) return;
        var lines = new List<(string Text, Color Colour)>
        {
            (Count > 1 ? $"Script error (the latest of {Count})" : "Script error", new Color(1f, 0.55f, 0.5f, 1f)),
        };
        foreach (var l in error.Message.Split('\n')) lines.Add((l, Color.White));
        if (error.File is not null) lines.Add(($"at {error.File}:{error.Line}", new Color(1f, 0.85f, 0.4f, 1f)));
        if (error.Traceback.Count > 0)
        {
            lines.Add(("stack traceback:", new Color(0.7f, 0.7f, 0.7f, 1f)));
            foreach (var f in error.Traceback.Take(MaxFrames)) lines.Add(("  " + f, new Color(0.8f, 0.8f, 0.8f, 1f)));
            if (error.Traceback.Count > MaxFrames) lines.Add(($"  … {error.Traceback.Count - MaxFrames} more", new Color(0.6f, 0.6f, 0.6f, 1f)));
        }
        lines.Add(("", Color.White));
        lines.Add((Hint, new Color(0.6f, 0.85f, 1f, 1f)));

        // Grown with the screen as the inspector is (its text laid out at the grown size).
        float k = InspectorUi.ScaleFor(painter.Width, painter.Height);
        float margin = Margin * k, lineHeight = LineHeight * k, textSize = TextSize * k;
        float width = Math.Min(painter.Width - 2 * margin, 1100f * k);
        float height = Math.Min(painter.Height - 2 * margin, lines.Count * lineHeight + 2 * margin);
        float left = margin, top = painter.Height - margin;
        painter.FillRect(new Rect(left, top - height, width, height), new Color(0.08f, 0.02f, 0.03f, 0.88f));
        painter.DrawRect(new Rect(left, top - height, width, height), 2f * k, new Color(0.9f, 0.3f, 0.3f, 1f));
        _closeBox = new Rect(left + width - 30f * k, top - 30f * k, 22f * k, 22f * k);
        painter.DrawRect(_closeBox, 1.5f * k, Color.White);
        float a = 5 * k, b = 17 * k;
        painter.DrawLine(new Vector2(_closeBox.X + a, _closeBox.Y + a), new Vector2(_closeBox.X + b, _closeBox.Y + b), 2f * k, Color.White);
        painter.DrawLine(new Vector2(_closeBox.X + a, _closeBox.Y + b), new Vector2(_closeBox.X + b, _closeBox.Y + a), 2f * k, Color.White);
        float y = top - margin - lineHeight;
        foreach (var (text, colour) in lines)
        {
            if (y < top - height + margin - 4 * k) break;
            painter.DrawText(Fit(painter, text, width - 2 * margin - 30f * k, textSize), new Vector2(left + margin, y), textSize, colour);
            y -= lineHeight;
        }
    }

    private static string Fit(IOverlayPainter painter, string text, float width, float textSize)
    {
        if (text.Length == 0 || painter.MeasureText(text, textSize).X <= width) return text;
        // Long paths and messages keep their end, where the file name and the line are.
        int keep = text.Length;
        while (keep > 8 && painter.MeasureText("…" + text[^keep..], textSize).X > width) keep = keep * 9 / 10;
        return "…" + text[^keep..];
    }
}
