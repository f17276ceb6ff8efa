using Quillmere.Engine;
using Quillmere.UI.Text;

namespace Quillmere.UI;

public enum AutoSizeType { None, Both, Height }

/// <summary>
/// Text in a box: face, size, colour, alignment, wrapping and an outline. Laid out again only
/// when something that changes the layout changes.
/// </summary>
public class GTextField : GObject
{
    private string _text = "";
    private string? _font;
    private int _fontSize = 16;
    private AlignType _align;
    private VertAlignType _verticalAlign;
    private bool _singleLine;
    private AutoSizeType _autoSize = AutoSizeType.None;
    private bool _dirty = true;
    private readonly TextLayout _layout = new();
    private int _layoutGeneration = -1;
    private float _layoutScale = 1;

    public GTextField() => touchable = false;

    public override string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Face name (a package "fonts" entry) or a font file's path; empty: the default face, which
    /// covers Chinese. Characters the face lacks come from the fallback faces; a name that is
    /// neither is reported once and draws in the default face.
    /// </summary>
    public string? font { get => _font; set { _font = value; Invalidate(); } }
    public int fontSize { get => _fontSize; set { _fontSize = Math.Clamp(value, 1, 512); Invalidate(); } }
    public Color color { get => _color; set { if (value == _color) return; _color = value; MarkChanged(); } }
    public AlignType align { get => _align; set { _align = value; Invalidate(); } }
    public VertAlignType verticalAlign { get => _verticalAlign; set { _verticalAlign = value; Invalidate(); } }
    /// <summary>True: one line, no wrapping.</summary>
    public bool singleLine { get => _singleLine; set { _singleLine = value; Invalidate(); } }
    public AutoSizeType autoSize { get => _autoSize; set { _autoSize = value; Invalidate(); } }
    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public int stroke { get => _stroke; set { _stroke = Math.Max(0, value); MarkChanged(); } }
    public Color strokeColor { get => _strokeColor; set { _strokeColor = value; MarkChanged(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }

    private Color _color = Color.White, _strokeColor = Color.Black;
    private int _stroke;
    private float _lineSpacing;

    public float textWidth { get { EnsureLayout(); return _layout.TextWidth / _layoutScale; } }
    public float textHeight { get { EnsureLayout(); return _layout.TextHeight / _layoutScale; } }

    /// <summary>The current layout (laid out on demand).</summary>
    public TextLayout Layout { get { EnsureLayout(); return _layout; } }

    protected void Invalidate()
    {
        _dirty = true;
        MarkChanged();
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        if (!_applyingAutoSize) _dirty = true;
    }

    private bool _applyingAutoSize;

    /// <summary>What the field shows: its text (a text input may show something else).</summary>
    protected virtual string DisplayText => _text;

    /// <summary>How opaque the shown text is against <see cref="color"/> (a prompt shows fainter).</summary>
    protected virtual float TextAlpha => 1f;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void EnsureLayout()
    {
        if (_dirty || _layoutGeneration != Fonts.Atlas.Generation || _layoutScale != GRoot.contentScaleFactor) Relayout();
    }

    // The text is laid out, and its glyphs made, at the size it shows on the screen (the root's
    // content scale times the font size), so scaled screens keep sharp text; its metrics are given
    // back in root units.
    private void Relayout()
    {
        _dirty = false;
        var face = Fonts.Get(_font);
        bool wrap = !_singleLine && _autoSize != AutoSizeType.Both;
        float k = _layoutScale = GRoot.contentScaleFactor;
        int size = Math.Max(1, (int)MathF.Round(_fontSize * k));
        _layout.Build(DisplayText, face, size, width * k, height * k, wrap, _align, _verticalAlign, lineSpacing * k);
        _layoutGeneration = Fonts.Atlas.Generation;
        if (_autoSize != AutoSizeType.None)
        {
            _applyingAutoSize = true;
            float w = _autoSize == AutoSizeType.Both ? MathF.Ceiling(_layout.TextWidth / k) : width;
            SetSize(w, MathF.Ceiling(_layout.TextHeight / k));
            _applyingAutoSize = false;
            if (_align != AlignType.Left || _verticalAlign != VertAlignType.Top)
                _layout.Build(DisplayText, face, size, width * k, height * k, wrap, _align, _verticalAlign, lineSpacing * k);
            _layoutGeneration = Fonts.Atlas.Generation;
        }
    }

    public override void Draw(UIBatch batch, float gx, float gy, float parentAlpha)
    {
        EnsureLayout();
        float a = parentAlpha * alpha;
        var tex = Fonts.Atlas.Texture;
        var box = new Rect(gx, gy, width, height);
        if (!batch.Visible(box)) return;
        // Text past the box does not draw: a long chat line costs only what shows. Text that fits
        // (the usual case) skips the cutting.
        int s = stroke;
        float k = _layoutScale;
        bool overflows = _layout.TextWidth / k + s > width + 0.5f || _layout.TextHeight / k + s > height + 0.5f || _layout.HadMissingGlyphs || this is GTextInput;
        if (overflows) batch.PushClip(box);
        var pieces = _layout.Pieces;
        var bounds = _layout.PieceBounds;
        if (s > 0)
        {
            var sc = Faded(strokeColor, a);
            var outline = _layout.OutlinePieces;
            batch.AddPieces(tex, outline, gx - s, gy, sc, bounds, k);
            batch.AddPieces(tex, outline, gx + s, gy, sc, bounds, k);
            batch.AddPieces(tex, outline, gx, gy - s, sc, bounds, k);
            batch.AddPieces(tex, outline, gx, gy + s, sc, bounds, k);
        }
        batch.AddPieces(tex, pieces, gx, gy, Faded(color, a * TextAlpha), bounds, k);
        DrawOver(batch, gx, gy, a);
        if (overflows) batch.PopClip();
    }

    /// <summary>What a subclass draws over the text, inside the box (a caret).</summary>
    protected virtual void DrawOver(UIBatch batch, float gx, float gy, float alpha) { }
}

/// <summary>
/// An editable text field: it takes the keyboard focus when pressed, then typed text, Backspace
/// and Enter (which fires <see cref="onSubmit"/>). <see cref="onChanged"/> follows every edit.
/// </summary>
public class GTextInput : GTextField
{
    public GTextInput()
    {
        touchable = true;
        singleLine = true;
        onChanged = new EventListener(this, "onChanged");
        onSubmit = new EventListener(this, "onSubmit");
        onFocusIn = new EventListener(this, "onFocusIn");
        onFocusOut = new EventListener(this, "onFocusOut");
    }

    public EventListener onChanged { get; }
    public EventListener onSubmit { get; }
    public EventListener onFocusIn { get; }
    public EventListener onFocusOut { get; }

    public bool editable { get; set; } = true;
    /// <summary>Most characters the field takes; 0: no limit.</summary>
    public int maxLength { get; set; }
    /// <summary>Shown, fainter than typed text, while the field is empty (focused or not), so a field
    /// focused from the start still says what it wants.</summary>
    public string promptText
    {
        get => _promptText;
        set
        {
            value ??= "";
            if (value == _promptText) return;
            _promptText = value;
            Invalidate();
        }
    }

    private string _promptText = "";
    public bool focused { get; internal set; }

    private bool ShowsPrompt => text.Length == 0 && promptText.Length > 0;

    protected override string DisplayText => ShowsPrompt ? promptText : text;

    protected override float TextAlpha => ShowsPrompt ? PromptAlpha : 1f;

    private const float PromptAlpha = 0.5f;

    internal void SetFocused(bool on)
    {
        if (focused == on) return;
        focused = on;
        Invalidate();
        (on ? onFocusIn : onFocusOut).Call();
    }

    /// <summary>Applies keyboard input: typed characters (control characters dropped), then Backspace and Enter.</summary>
    public void HandleKeys(string typed, bool backspace, bool enter)
    {
        if (!editable) return;
        string before = text;
        string now = before;
        foreach (var r in typed.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(r)) continue;
            if (maxLength > 0 && CountRunes(now) >= maxLength) break;
            now += r.ToString();
        }
        if (backspace && now.Length > 0)
        {
            int cut = now.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(now[cut]) && char.IsHighSurrogate(now[cut - 1])) cut--;
            now = now[..cut];
        }
        if (now != before)
        {
            text = now;
            onChanged.Call();
        }
        if (enter) onSubmit.Call();
    }

    private static int CountRunes(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    protected override void DrawOver(UIBatch batch, float gx, float gy, float alpha)
    {
        if (!focused) return;
        var atlas = Fonts.Atlas;
        // Over an empty field (the prompt showing) the caret stands where typing starts.
        float typed = text.Length == 0 ? 0 : textWidth;
        float cx = typed;
        if (align == AlignType.Center) cx = (width + typed) / 2;
        else if (align == AlignType.Right) cx = width;
        batch.Add(atlas.Texture, new Rect(gx + cx + 1, gy + 2, Math.Max(1, fontSize / 12f), height - 4), atlas.WhiteUv, Faded(color, alpha));
    }
}
