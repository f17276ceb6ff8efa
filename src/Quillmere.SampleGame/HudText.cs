using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.SampleGame;

/// <summary>
/// Lines of text in the top-left corner of the screen, set by scripts (score, connection state,
/// help). Each line is a label on a translucent box.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class HudText : Behaviour
{
    private List<string> _lines = new();

    public float fontSize = 18f;
    public Color textColor = Color.White;
    public Color boxColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>Distance of the first line from the top-left corner, in pixels.</summary>
    public Vector2 margin = new(12f, 40f);

    public int LineCount => _lines.Count;

    /// <summary>Sets line <paramref name="index"/> (0-based); lines in between become empty.</summary>
    public void SetLine(int index, string text)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "Line numbers start at 0.");
        while (_lines.Count <= index) _lines.Add(string.Empty);
        _lines[index] = text ?? string.Empty;
    }

    public string GetLine(int index) => index >= 0 && index < _lines.Count ? _lines[index] : string.Empty;

    public void Clear() => _lines.Clear();

    protected override void OnCloned(Component source, CloneMap map) => _lines = new List<string>(_lines);

    protected override void OnOverlay(IOverlayPainter painter)
    {
        float lineHeight = fontSize + 12f;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Length == 0) continue;
            // Engine screen coordinates start at the bottom left: count lines down from the top.
            var position = new Vector2(margin.X, painter.Height - margin.Y - i * lineHeight - fontSize);
            painter.DrawLabel(_lines[i], position, fontSize, textColor, boxColor);
        }
    }
}
