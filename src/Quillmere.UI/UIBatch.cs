using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.UI;

/// <summary>
/// Counts changes to anything the UI draws, so a root whose tree did not change since its last
/// frame draws the same quads again without walking the tree.
/// </summary>
public static class UIRevision
{
    public static int Value { get; private set; }

    public static void Bump() => Value++;
}

/// <summary>A quad relative to an element's box: where it goes and what part of the texture it shows.</summary>
public readonly record struct UIPiece(Rect Box, Rect Uv);

/// <summary>
/// The quads of one UI frame in drawing order, in runs of one texture each: a run is one draw
/// call. Positions come in root coordinates (top-left origin, y down) and leave in screen pixels.
/// Quads are cut to the current clip rectangle. Storage is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class UIBatch
{
    private OverlayQuad[] _quads = new OverlayQuad[1024];
    private readonly List<(Texture Texture, int Start, int Count)> _runs = new(32);
    // The open run: its quads are counted when the texture changes or the frame is flushed.
    private Texture? _runTexture;
    private int _runStart;
    private readonly Stack<Rect> _clips = new();
    private Rect _clip;
    private bool _clipping;

    public float ScreenHeight { get; private set; }

    public int QuadCount { get; private set; }

    /// <summary>Draw calls the frame needs: runs of quads sharing one texture.</summary>
    public int RunCount { get { CloseRun(); return _runs.Count; } }

    public IReadOnlyList<(Texture Texture, int Start, int Count)> Runs { get { CloseRun(); return _runs; } }

    public ReadOnlySpan<OverlayQuad> Quads => _quads.AsSpan(0, QuadCount);

    public void Begin(float screenHeight)
    {
        ScreenHeight = screenHeight;
        QuadCount = 0;
        _runs.Clear();
        _runTexture = null;
        _runStart = 0;
        _clips.Clear();
        _clipping = false;
    }

    /// <summary>Narrows drawing to a rectangle (root coordinates) until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        _clips.Push(_clipping ? _clip : new Rect(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity));
        if (_clipping)
        {
            float x0 = Math.Max(_clip.X, rect.X), y0 = Math.Max(_clip.Y, rect.Y);
            float x1 = Math.Min(_clip.XMax, rect.XMax), y1 = Math.Min(_clip.YMax, rect.YMax);
            rect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clip = rect;
        _clipping = true;
    }

    public void PopClip()
    {
        var previous = _clips.Pop();
        _clipping = !float.IsNegativeInfinity(previous.X);
        _clip = previous;
    }

    /// <summary>Whether a rectangle (root coordinates) can show at all under the current clip.</summary>
    public bool Visible(Rect rect) => !_clipping || (rect.XMax > _clip.X && rect.X < _clip.XMax && rect.YMax > _clip.Y && rect.Y < _clip.YMax);

    /// <summary>Adds a quad: <paramref name="rect"/> in root coordinates, <paramref name="uv"/> with v from the top row.</summary>
    public void Add(Texture texture, Rect rect, Rect uv, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        if (_clipping && !Clip(ref rect, ref uv)) return;
        if (!ReferenceEquals(texture, _runTexture))
        {
            CloseRun();
            _runTexture = texture;
            _runStart = QuadCount;
        }
        if (QuadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[QuadCount++] = new OverlayQuad(new Rect(rect.X, ScreenHeight - rect.Y - rect.Height, rect.Width, rect.Height), uv, color);
    }

    private void CloseRun()
    {
        if (_runTexture is null || QuadCount == _runStart) return;
        if (_runs.Count > 0 && _runs[^1].Start == _runStart) _runs[^1] = (_runTexture, _runStart, QuadCount - _runStart);
        else _runs.Add((_runTexture, _runStart, QuadCount - _runStart));
    }

    /// <summary>
    /// Adds pieces placed relative to (ox, oy), all of one texture and colour: the loop of text
    /// drawing, without per-quad checks when nothing is cut.
    /// </summary>
    public void AddPieces(Texture texture, ReadOnlySpan<UIPiece> pieces, float ox, float oy, Color color)
    {
        if (pieces.IsEmpty || color.A <= 0) return;
        if (_clipping)
        {
            foreach (ref readonly var p in pieces)
                Add(texture, new Rect(ox + p.Box.X, oy + p.Box.Y, p.Box.Width, p.Box.Height), p.Uv, color);
            return;
        }
        if (!ReferenceEquals(texture, _runTexture))
        {
            CloseRun();
            _runTexture = texture;
            _runStart = QuadCount;
        }
        if (QuadCount + pieces.Length > _quads.Length) Array.Resize(ref _quads, Math.Max(_quads.Length * 2, QuadCount + pieces.Length));
        var quads = _quads.AsSpan(QuadCount, pieces.Length);
        float top = ScreenHeight - oy;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            quads[i] = new OverlayQuad(new Rect(ox + p.Box.X, top - p.Box.Y - p.Box.Height, p.Box.Width, p.Box.Height), p.Uv, color);
        }
        QuadCount += pieces.Length;
    }

    private bool Clip(ref Rect rect, ref Rect uv)
    {
        float x0 = Math.Max(rect.X, _clip.X), y0 = Math.Max(rect.Y, _clip.Y);
        float x1 = Math.Min(rect.XMax, _clip.XMax), y1 = Math.Min(rect.YMax, _clip.YMax);
        if (x1 <= x0 || y1 <= y0) return false;
        if (x0 == rect.X && y0 == rect.Y && x1 == rect.XMax && y1 == rect.YMax) return true;
        float su = uv.Width / rect.Width, sv = uv.Height / rect.Height;
        uv = new Rect(uv.X + (x0 - rect.X) * su, uv.Y + (y0 - rect.Y) * sv, (x1 - x0) * su, (y1 - y0) * sv);
        rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Sends every run to the painter.</summary>
    public void Flush(IOverlayPainter painter)
    {
        CloseRun();
        foreach (var (texture, start, count) in _runs)
            if (!texture.IsDestroyed) painter.DrawQuads(texture, _quads.AsSpan(start, count));
    }
}
