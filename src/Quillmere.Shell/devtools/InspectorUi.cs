using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// Immediate-mode drawing and mouse handling for the inspector's panels, laid out in rows from the
/// top of a column (x right, y down) and turned into the painter's bottom-left pixels here. A
/// control reacts to the frame's mouse button press or wheel when the pointer is over it. A row's
/// text longer than the column ends in an ellipsis; pointing at it shows the whole text.
/// Positions and sizes are inspector units, <see cref="Scale"/> screen pixels each (the panels
/// never see pixels), so the whole inspector grows with the screen and its text stays sharp.
/// </summary>
public sealed class InspectorUi
{
    public const float RowHeight = 18f;
    public const float TextSize = 14f;
    public static readonly Color Text = new(0.92f, 0.93f, 0.95f);
    public static readonly Color Dim = new(0.62f, 0.66f, 0.72f);
    public static readonly Color Accent = new(0.45f, 0.75f, 1f);
    public static readonly Color ButtonFill = new(0.22f, 0.25f, 0.31f, 0.95f);
    public static readonly Color HoverFill = new(0.32f, 0.37f, 0.46f, 0.95f);
    public static readonly Color SelectedFill = new(0.2f, 0.36f, 0.56f, 0.95f);

    private IOverlayPainter _painter = null!;
    private float _left, _top, _width, _bottom;

    /// <summary>The design the inspector is drawn for; a larger screen scales it up by the same rule as the game's screens.</summary>
    public const float DesignWidth = 1280, DesignHeight = 720;

    /// <summary>Screen pixels per inspector unit (see <see cref="ScaleFor"/>).</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>
    /// The scale for a screen: the smaller of its two ratios to the 1280x720 design (720x1280 on a
    /// screen taller than wide), as the game's screens fit theirs, but never below 1, so the
    /// inspector stays legible on a small window or a phone.
    /// </summary>
    public static float ScaleFor(float width, float height)
    {
        bool upright = height > width;
        float dw = upright ? DesignHeight : DesignWidth, dh = upright ? DesignWidth : DesignHeight;
        return MathF.Max(1, MathF.Min(width / dw, height / dh));
    }

    /// <summary>The screen's size in inspector units.</summary>
    public float ScreenWidth => _painter.Width / Scale;

    public float ScreenHeight => _painter.Height / Scale;

    /// <summary>Starts a frame of drawing on the painter, at the scale its screen calls for.</summary>
    public void BeginFrame(IOverlayPainter painter)
    {
        _painter = painter;
        Scale = ScaleFor(painter.Width, painter.Height);
    }

    /// <summary>Distance from the column's left edge of the next control.</summary>
    public float Indent { get; set; }

    /// <summary>Top of the next row, from the top of the screen.</summary>
    public float Y { get; private set; }

    public float ColumnLeft => _left;

    public float ColumnWidth => _width;

    public float ColumnBottom => _bottom;

    /// <summary>True while the rest of the column still has room for a row.</summary>
    public bool HasRoom => Y + RowHeight <= _bottom;

    internal IOverlayPainter Painter => _painter;

    /// <summary>Starts a column at (left, top) of the given size, in units from the top-left corner.</summary>
    public void BeginColumn(IOverlayPainter painter, float left, float top, float width, float height)
    {
        if (!ReferenceEquals(painter, _painter)) BeginFrame(painter);
        _left = left;
        _top = top;
        _width = width;
        _bottom = top + height;
        Y = top;
        Indent = 0;
    }

    /// <summary>Pointer position in units from the top-left corner.</summary>
    public Vector2 Pointer => new Vector2(Input.PointerPosition.X, _painter.Height - Input.PointerPosition.Y) / Scale;

    public bool Hovered(float x, float y, float w, float h)
    {
        var p = Pointer;
        return p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + h;
    }

    public bool Clicked(float x, float y, float w, float h) => Input.GetButtonDown(0) && Hovered(x, y, w, h);

    public void Fill(float x, float y, float w, float h, Color color)
    {
        float k = Scale;
        _painter.FillRect(new Rect(x * k, _painter.Height - (y + h) * k, w * k, h * k), color);
    }

    // The text is laid out at its size in pixels (sharp), not drawn small and stretched.
    public void TextAt(string text, float x, float y, Color color) =>
        _painter.DrawText(text, new Vector2(x * Scale, _painter.Height - (y + TextSize + 1) * Scale), TextSize * Scale, color);

    public float Measure(string text) => _painter.MeasureText(text, TextSize * Scale).X / Scale;

    /// <summary>The wheel's turn this frame, which the game does not also get while the pointer is over the inspector.</summary>
    public static float Wheel => EngineHost.Current.Input.RawWheel;

    private const string Ellipsis = "…";
    private string? _tip;

    /// <summary>
    /// Text in a row at (x, y) that may be no wider than <paramref name="room"/>: a longer one is cut
    /// on a character boundary and ends in an ellipsis, and pointing at it shows it whole over the page.
    /// </summary>
    public void TextIn(string text, float x, float y, float room, Color color)
    {
        string shown = Fit(text, room);
        TextAt(shown, x, y, color);
        if (!ReferenceEquals(shown, text) && Hovered(x, y, room, RowHeight)) _tip = text;
    }

    /// <summary>The text, or its longest start that fits <paramref name="room"/> with an ellipsis after it.</summary>
    internal string Fit(string text, float room)
    {
        if (Measure(text) <= room) return text;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        // The longest start that fits, found by halving (widths grow with length).
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Measure(text[..starts[mid]] + Ellipsis) <= room) lo = mid;
            else hi = mid - 1;
        }
        return (lo == 0 ? "" : text[..starts[lo]]) + Ellipsis;
    }

    /// <summary>Draws the whole text of the cut row the pointer is on, wrapped to the column, over everything else.</summary>
    internal void DrawPendingTip()
    {
        if (_tip is not { } tip) return;
        _tip = null;
        var lines = Wrap(tip, _width - 8);
        var p = Pointer;
        float h = lines.Count * RowHeight + 4;
        float y = Math.Min(p.Y + RowHeight, ScreenHeight - h);
        Fill(_left, y, _width, h, new Color(0.03f, 0.035f, 0.05f, 0.97f));
        for (int i = 0; i < lines.Count; i++) TextAt(lines[i], _left + 4, y + 2 + i * RowHeight, Text);
    }

    /// <summary>The text in lines no wider than <paramref name="room"/>, broken between characters.</summary>
    private List<string> Wrap(string text, float room)
    {
        var lines = new List<string>();
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        int End(int k) => k < starts.Length ? starts[k] : text.Length;
        int from = 0;
        while (from < starts.Length)
        {
            // Characters [from, to) make a line; it holds one at least.
            int to = from + 1;
            while (to < starts.Length && Measure(text[starts[from]..End(to + 1)]) <= room) to++;
            lines.Add(text[starts[from]..End(to)]);
            from = to;
        }
        return lines;
    }

    /// <summary>Moves to the next row.</summary>
    public void NextRow(float extra = 0) => Y += RowHeight + extra;

    public void Label(string text, Color? color = null)
    {
        if (!HasRoom) return;
        TextIn(text, _left + Indent, Y, _width - Indent, color ?? Text);
        NextRow();
    }

    public void Heading(string text)
    {
        if (!HasRoom) return;
        TextIn(text, _left + Indent, Y, _width - Indent, Accent);
        NextRow(2);
    }

    /// <summary>A row that can be clicked, filled when selected; true in the frame it is clicked.</summary>
    public bool SelectableRow(string text, bool selected, Color? color = null)
    {
        if (!HasRoom) return false;
        float x = _left + Indent, w = _width - Indent;
        bool hover = Hovered(x, Y, w, RowHeight);
        if (selected || hover) Fill(x, Y, w, RowHeight, selected ? SelectedFill : HoverFill);
        TextIn(text, x + 2, Y, w - 4, color ?? Text);
        bool clicked = Input.GetButtonDown(0) && hover;
        NextRow();
        return clicked;
    }

    /// <summary>A button at (x, y) in top-left pixels; true when clicked.</summary>
    public bool ButtonAt(string text, float x, float y, float? width = null)
    {
        float w = width ?? Measure(text) + 10;
        bool hover = Hovered(x, y, w, RowHeight - 2);
        Fill(x, y, w, RowHeight - 2, hover ? HoverFill : ButtonFill);
        TextAt(text, x + 5, y - 1, Text);
        return Input.GetButtonDown(0) && hover;
    }

    /// <summary>A row of buttons laid left to right, going on below when the column is full; the index of the one clicked, or -1.</summary>
    public int ButtonRow(ReadOnlySpan<string> labels, int selected = -1)
    {
        if (!HasRoom) return -1;
        float x = _left + Indent;
        int clicked = -1;
        for (int i = 0; i < labels.Length; i++)
        {
            float w = Measure(labels[i]) + 12;
            if (i > 0 && x + w > _left + _width)
            {
                NextRow(3);
                x = _left + Indent;
            }
            bool hover = Hovered(x, Y, w, RowHeight);
            Fill(x, Y, w, RowHeight, i == selected ? SelectedFill : hover ? HoverFill : ButtonFill);
            TextAt(labels[i], x + 6, Y, Text);
            if (Input.GetButtonDown(0) && hover) clicked = i;
            x += w + 3;
        }
        NextRow(3);
        return clicked;
    }

    /// <summary>A one-line text box; typing goes to it while it has the focus (clicked). True when the text changed.</summary>
    public bool TextField(string label, ref string text, ref bool focused)
    {
        if (!HasRoom) return false;
        float x = _left + Indent;
        TextAt(label, x, Y, Dim);
        float bx = x + Measure(label) + 6, bw = _width - Indent - (bx - x);
        if (Input.GetButtonDown(0)) focused = Hovered(x, Y, _width - Indent, RowHeight);
        Fill(bx, Y, bw, RowHeight, focused ? HoverFill : ButtonFill);
        bool changed = false;
        if (focused)
        {
            var typed = TypedText.Apply(text);
            changed = !ReferenceEquals(typed, text);
            text = typed;
        }
        TextAt(focused ? text + "_" : text, bx + 4, Y, Text);
        NextRow(2);
        return changed;
    }

    /// <summary>A labelled yes/no box that flips when clicked; true when it flipped.</summary>
    public bool Toggle(string label, ref bool value)
    {
        if (!HasRoom) return false;
        float x = _left + Indent;
        TextAt(label, x, Y, Dim);
        float vx = x + Math.Min(150, _width * 0.45f);
        bool clicked = ButtonAt(value ? "[x] true" : "[ ] false", vx, Y + 1, 80);
        if (clicked) value = !value;
        NextRow();
        return clicked;
    }

    /// <summary>
    /// Numbers with "-" and "+" buttons per component (a wheel turn over a value steps it too);
    /// true when one changed. The step is 0.1, or 1 for whole numbers.
    /// </summary>
    public bool Numbers(string label, Span<float> values, ReadOnlySpan<string> names, float step = 0.1f)
    {
        if (!HasRoom) return false;
        float x = _left + Indent;
        TextAt(label, x, Y, Dim);
        float vx = x + Math.Min(150, _width * 0.45f);
        float cell = Math.Clamp((_width - (vx - _left)) / Math.Max(1, values.Length), 70, 120);
        bool changed = false;
        for (int i = 0; i < values.Length; i++)
        {
            float cx = vx + i * cell;
            float shown = values[i] == 0 ? 0 : values[i]; // no "-0"
            string text = (names.Length > i ? names[i] : "") + shown.ToString("0.###", CultureInfo.InvariantCulture);
            if (ButtonAt("-", cx, Y + 1, 14)) { values[i] -= step; changed = true; }
            bool over = Hovered(cx + 16, Y, cell - 36, RowHeight);
            if (over && Wheel != 0) { values[i] += step * MathF.Sign(Wheel); changed = true; }
            TextAt(text, cx + 18, Y, over ? Accent : Text);
            if (ButtonAt("+", cx + cell - 18, Y + 1, 14)) { values[i] += step; changed = true; }
        }
        NextRow();
        return changed;
    }

    /// <summary>A filled bar for a fraction from 0 to 1, with a label.</summary>
    public void Bar(string label, float fraction, string value)
    {
        if (!HasRoom) return;
        float x = _left + Indent;
        TextAt(label, x, Y, Dim);
        float bx = x + Math.Min(150, _width * 0.45f), bw = Math.Max(40, _width - (bx - _left) - 90);
        Fill(bx, Y + 3, bw, RowHeight - 6, ButtonFill);
        Fill(bx, Y + 3, bw * Math.Clamp(fraction, 0, 1), RowHeight - 6, fraction > 0.8f ? new Color(0.95f, 0.45f, 0.3f) : Accent);
        TextAt(value, bx + bw + 6, Y, Text);
        NextRow();
    }

    /// <summary>Reserves a block of the given height for custom drawing; its top-left corner and width.</summary>
    public (float X, float Y, float Width) Block(float height)
    {
        var at = (_left + Indent, Y, _width - Indent);
        Y += height;
        return at;
    }
}

/// <summary>Applies the frame's typing to a line of text: the characters typed, and backspace.</summary>
internal static class TypedText
{
    public static string Apply(string text)
    {
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        foreach (char c in Input.TypedText)
            if (!char.IsControl(c)) text += c;
        return text;
    }
}
