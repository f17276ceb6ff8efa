using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.UI;

/// <summary>
/// Counts changes that may touch the look of any element, wherever it is (a texture wrapper let
/// go): a root draws its whole tree afresh after one. Changes to one element mark that element instead.
/// </summary>
public static class UIRevision
{
    private static int s_value;

    public static int Value => Volatile.Read(ref s_value);

    public static void Bump() => Interlocked.Increment(ref s_value);
}

/// <summary>A quad relative to an element's box: where it goes and what part of the texture it shows.</summary>
public readonly record struct UIPiece(Rect Box, Rect Uv, bool KeepsColour = false);

/// <summary>
/// The clip in effect while drawing: off, or a rectangle in root coordinates that quads are cut to.
/// </summary>
internal readonly record struct UIClip(bool On, Rect Rect)
{
    /// <summary>This clip narrowed to a rectangle as well.</summary>
    public UIClip Narrow(Rect rect)
    {
        if (!On) return new UIClip(true, rect);
        float x0 = Math.Max(Rect.X, rect.X), y0 = Math.Max(Rect.Y, rect.Y);
        float x1 = Math.Min(Rect.XMax, rect.XMax), y1 = Math.Min(Rect.YMax, rect.YMax);
        return new UIClip(true, new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }
}

/// <summary>
/// The quads of one UI frame in drawing order, each with its texture; consecutive quads of one
/// texture make a run, which is one draw call. Positions come in root coordinates (top-left
/// origin, y down) and leave in screen pixels. Quads are cut to the current clip rectangle.
/// Storage is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class UIBatch
{
    private OverlayQuad[] _quads = new OverlayQuad[1024];
    // Each quad's texture, wrapped: storing into an array of a struct skips the check a store
    // into an array of an unsealed class needs.
    private QuadTexture[] _textures = new QuadTexture[1024];
    private readonly List<(Texture Texture, int Start, int Count)> _runs = new(32);
    // Runs are found again from the quads' textures when the quads changed since they were last found.
    private bool _runsStale;
    private readonly Stack<UIClip> _clips = new();
    private UIClip _clip;

    public float ScreenHeight { get; private set; }

    /// <summary>
    /// Screen pixels per root unit: what is added is in root units (rectangles, clips, the origin
    /// of pieces) and is stored in screen pixels.
    /// </summary>
    public float Scale { get; set; } = 1;

    public int QuadCount { get; private set; }

    /// <summary>Draw calls the frame needs: runs of quads sharing one texture.</summary>
    public int RunCount => Runs.Count;

    public IReadOnlyList<(Texture Texture, int Start, int Count)> Runs
    {
        get
        {
            if (_runsStale) FindRuns();
            return _runs;
        }
    }

    public ReadOnlySpan<OverlayQuad> Quads => _quads.AsSpan(0, QuadCount);

    /// <summary>The clip quads added now are cut to.</summary>
    internal UIClip CurrentClip => _clip;

    public void Begin(float screenHeight) => Begin(screenHeight, default);

    /// <summary>Starts empty, drawing under a clip (the one a part of a frame recorded here was drawn under).</summary>
    internal void Begin(float screenHeight, UIClip clip)
    {
        ScreenHeight = screenHeight;
        QuadCount = 0;
        _runs.Clear();
        _runsStale = false;
        _clips.Clear();
        _clip = clip;
    }

    /// <summary>Narrows drawing to a rectangle (root coordinates) until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        _clips.Push(_clip);
        _clip = _clip.Narrow(rect);
    }

    public void PopClip() => _clip = _clips.Pop();

    /// <summary>Whether a rectangle (root coordinates) can show at all under the current clip.</summary>
    public bool Visible(Rect rect) => !_clip.On || (rect.XMax > _clip.Rect.X && rect.X < _clip.Rect.XMax && rect.YMax > _clip.Rect.Y && rect.Y < _clip.Rect.YMax);

    /// <summary>Adds a quad: <paramref name="rect"/> in root coordinates, <paramref name="uv"/> with v from the top row.</summary>
    public void Add(Texture texture, Rect rect, Rect uv, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        if (_clip.On && !Cut(ref rect, ref uv)) return;
        if (QuadCount == _quads.Length) Grow(QuadCount + 1);
        _textures[QuadCount] = new QuadTexture(texture);
        float k = Scale;
        _quads[QuadCount++] = new OverlayQuad(new Rect(rect.X * k, ScreenHeight - (rect.Y + rect.Height) * k, rect.Width * k, rect.Height * k), uv, color);
        _runsStale = true;
    }

    private void Grow(int needed)
    {
        int size = Math.Max(_quads.Length * 2, needed);
        Array.Resize(ref _quads, size);
        Array.Resize(ref _textures, size);
    }

    private void FindRuns()
    {
        _runs.Clear();
        _runsStale = false;
        var textures = _textures.AsSpan(0, QuadCount);
        int start = 0;
        for (int i = 1; i <= textures.Length; i++)
        {
            if (i < textures.Length && ReferenceEquals(textures[i].Texture, textures[start].Texture)) continue;
            _runs.Add((textures[start].Texture!, start, i - start));
            start = i;
        }
    }

    /// <summary>
    /// Adds pieces placed relative to (ox, oy), all of one texture and colour: the loop of text
    /// drawing, without per-quad checks when nothing is cut. <paramref name="bounds"/> holds every
    /// piece (relative to (ox, oy) as well): pieces that all lie inside the clip skip the cutting.
    /// The pieces are in units of 1/<paramref name="pieceScale"/> root units: text laid out at the
    /// batch's <see cref="Scale"/> lands on whole screen pixels.
    /// </summary>
    public void AddPieces(Texture texture, ReadOnlySpan<UIPiece> pieces, float ox, float oy, Color color, Rect bounds, float pieceScale = 1)
    {
        if (pieces.IsEmpty || color.A <= 0) return;
        float unit = 1 / pieceScale;
        if (_clip.On && !Inside(new Rect(ox + bounds.X * unit, oy + bounds.Y * unit, bounds.Width * unit, bounds.Height * unit)))
        {
            foreach (ref readonly var p in pieces)
                Add(texture, new Rect(ox + p.Box.X * unit, oy + p.Box.Y * unit, p.Box.Width * unit, p.Box.Height * unit), p.Uv, p.KeepsColour ? color with { R = 1, G = 1, B = 1 } : color);
            return;
        }
        if (QuadCount + pieces.Length > _quads.Length) Grow(QuadCount + pieces.Length);
        var quads = _quads.AsSpan(QuadCount, pieces.Length);
        float f = Scale * unit;
        float left = ox * Scale, top = ScreenHeight - oy * Scale;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            // A colour glyph (emoji) keeps its own colours and takes only the text's opacity.
            quads[i] = new OverlayQuad(new Rect(left + p.Box.X * f, top - (p.Box.Y + p.Box.Height) * f, p.Box.Width * f, p.Box.Height * f), p.Uv, p.KeepsColour ? color with { R = 1, G = 1, B = 1 } : color);
        }
        _textures.AsSpan(QuadCount, pieces.Length).Fill(new QuadTexture(texture));
        QuadCount += pieces.Length;
        _runsStale = true;
    }

    private bool Inside(Rect rect) => rect.X >= _clip.Rect.X && rect.Y >= _clip.Rect.Y && rect.XMax <= _clip.Rect.XMax && rect.YMax <= _clip.Rect.YMax;

    private bool Cut(ref Rect rect, ref Rect uv)
    {
        var clip = _clip.Rect;
        float x0 = Math.Max(rect.X, clip.X), y0 = Math.Max(rect.Y, clip.Y);
        float x1 = Math.Min(rect.XMax, clip.XMax), y1 = Math.Min(rect.YMax, clip.YMax);
        if (x1 <= x0 || y1 <= y0) return false;
        if (x0 == rect.X && y0 == rect.Y && x1 == rect.XMax && y1 == rect.YMax) return true;
        float su = uv.Width / rect.Width, sv = uv.Height / rect.Height;
        uv = new Rect(uv.X + (x0 - rect.X) * su, uv.Y + (y0 - rect.Y) * sv, (x1 - x0) * su, (y1 - y0) * sv);
        rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Appends quads of another batch (a stretch of an earlier frame that still stands).</summary>
    internal void AppendFrom(UIBatch source, int start, int count)
    {
        if (count == 0) return;
        if (QuadCount + count > _quads.Length) Grow(QuadCount + count);
        source._quads.AsSpan(start, count).CopyTo(_quads.AsSpan(QuadCount));
        source._textures.AsSpan(start, count).CopyTo(_textures.AsSpan(QuadCount));
        QuadCount += count;
        _runsStale = true;
    }

    /// <summary>
    /// Puts every quad of <paramref name="source"/> in place of <paramref name="oldCount"/> quads
    /// from <paramref name="start"/>, moving the quads after them. Runs are found again only when
    /// the textures along the frame changed. <paramref name="source"/> is left empty.
    /// </summary>
    internal void Splice(int start, int oldCount, UIBatch source)
    {
        int count = source.QuadCount;
        if (start == 0 && oldCount == QuadCount)
        {
            // The whole frame: trade storage instead of copying.
            (_quads, source._quads) = (source._quads, _quads);
            (_textures, source._textures) = (source._textures, _textures);
            QuadCount = count;
            _runsStale = true;
        }
        else
        {
            int delta = count - oldCount;
            if (delta != 0)
            {
                if (QuadCount + delta > _quads.Length) Grow(QuadCount + delta);
                int tail = QuadCount - start - oldCount;
                Array.Copy(_quads, start + oldCount, _quads, start + count, tail);
                Array.Copy(_textures, start + oldCount, _textures, start + count, tail);
                // Let go of the textures past the shorter frame.
                if (delta < 0) Array.Clear(_textures, QuadCount + delta, -delta);
                QuadCount += delta;
                _runsStale = true;
            }
            else if (!_runsStale && !SameTextures(source._textures.AsSpan(0, count), _textures.AsSpan(start, count)))
            {
                _runsStale = true;
            }
            source._quads.AsSpan(0, count).CopyTo(_quads.AsSpan(start));
            source._textures.AsSpan(0, count).CopyTo(_textures.AsSpan(start));
        }
        source.QuadCount = 0;
        source._runsStale = false;
        source._runs.Clear();
    }

    private static bool SameTextures(ReadOnlySpan<QuadTexture> a, ReadOnlySpan<QuadTexture> b)
    {
        for (int i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i].Texture, b[i].Texture)) return false;
        return true;
    }

    private readonly record struct QuadTexture(Texture? Texture);

    /// <summary>Sends every run to the painter.</summary>
    public void Flush(IOverlayPainter painter)
    {
        if (_runsStale) FindRuns();
        foreach (var (texture, start, count) in _runs) // the list itself: no enumerator to allocate
            if (!texture.IsDestroyed) painter.DrawQuads(texture, _quads.AsSpan(start, count));
    }
}
