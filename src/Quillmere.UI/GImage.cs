using Quillmere.Engine;
using Quillmere.UI.Text;

namespace Quillmere.UI;

/// <summary>Splits a box into the 3 × 3 pieces of a nine-slice image.</summary>
public static class NineSlice
{
    /// <summary>
    /// Fills nine (destination, source) pairs: the corners keep their size, the edges stretch along
    /// one axis and the centre both. <paramref name="grid"/> is the centre piece in the source
    /// region's pixels. A box smaller than the corners shrinks them proportionally. Empty pieces
    /// have zero size.
    /// </summary>
    public static void Compute(Rect box, Rect source, Rect grid, Span<(Rect Dest, Rect Src)> pieces)
    {
        float l = grid.X, t = grid.Y, r = source.Width - grid.XMax, b = source.Height - grid.YMax;
        float sx = l + r > box.Width && l + r > 0 ? box.Width / (l + r) : 1;
        float sy = t + b > box.Height && t + b > 0 ? box.Height / (t + b) : 1;
        float dl = l * sx, dr = r * sx, dt = t * sy, db = b * sy;
        Span<float> dxs = [box.X, box.X + dl, box.XMax - dr, box.XMax];
        Span<float> dys = [box.Y, box.Y + dt, box.YMax - db, box.YMax];
        Span<float> sxs = [source.X, source.X + l, source.XMax - r, source.XMax];
        Span<float> sys = [source.Y, source.Y + t, source.YMax - b, source.YMax];
        int k = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                pieces[k++] = (new Rect(dxs[col], dys[row], dxs[col + 1] - dxs[col], dys[row + 1] - dys[row]),
                               new Rect(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]));
    }
}

/// <summary>A picture: a texture or atlas sprite stretched over the box, or nine-sliced, times a tint.</summary>
public class GImage : GObject
{
    public GImage() => touchable = false;

    private NTexture? _texture;
    private Color _color = Color.White;
    private Rect? _scale9Grid;

    public NTexture? texture { get => _texture; set { if (ReferenceEquals(value, _texture)) return; _texture = value; MarkChanged(); } }

    /// <summary>Multiplied with the picture's colours.</summary>
    public Color color { get => _color; set { if (value == _color) return; _color = value; MarkChanged(); } }

    /// <summary>The stretchable centre in the picture's pixels; null stretches the whole picture.</summary>
    public Rect? scale9Grid { get => _scale9Grid; set { _scale9Grid = value; MarkChanged(); } }

    public override void Draw(UIBatch batch, float gx, float gy, float parentAlpha)
    {
        var tex = _texture;
        if (tex?.nativeTexture is not { } native || native.IsDestroyed) return;
        var box = new Rect(gx, gy, width, height);
        var c = _color;
        c.A *= parentAlpha * alpha;
        if (_scale9Grid is { } g) DrawNineSlice(batch, tex, native, box, g, c);
        else batch.Add(native, box, tex.uvRect, c);
    }

    internal static void DrawTexture(UIBatch batch, NTexture tex, Engine.Assets.Texture native, Rect box, Rect? grid, Color color)
    {
        if (!batch.Visible(box)) return;
        if (grid is not { } g) batch.Add(native, box, tex.uvRect, color);
        else DrawNineSlice(batch, tex, native, box, g, color);
    }

    internal static void DrawNineSlice(UIBatch batch, NTexture tex, Engine.Assets.Texture native, Rect box, Rect g, Color color)
    {
        if (!batch.Visible(box)) return;
        Span<(Rect Dest, Rect Src)> pieces = stackalloc (Rect, Rect)[9];
        NineSlice.Compute(box, tex.region, g, pieces);
        float iw = 1f / native.Width, ih = 1f / native.Height;
        foreach (var (dest, src) in pieces)
            batch.Add(native, dest, new Rect(src.X * iw, src.Y * ih, src.Width * iw, src.Height * ih), color);
    }
}

/// <summary>A filled rectangle with an optional outline.</summary>
public class GGraph : GObject
{
    public GGraph() => touchable = false;

    private Color _color = Color.White, _lineColor = Color.Black;
    private float _lineSize;

    public Color color { get => _color; set { if (value == _color) return; _color = value; MarkChanged(); } }
    public float lineSize { get => _lineSize; set { _lineSize = value; MarkChanged(); } }
    public Color lineColor { get => _lineColor; set { _lineColor = value; MarkChanged(); } }

    public void DrawRect(float w, float h, float line, Color outline, Color fill)
    {
        SetSize(w, h);
        lineSize = line;
        lineColor = outline;
        color = fill;
    }

    public override void Draw(UIBatch batch, float gx, float gy, float parentAlpha)
    {
        float a = parentAlpha * alpha;
        var atlas = Fonts.Atlas;
        var uv = atlas.WhiteUv;
        batch.Add(atlas.Texture, new Rect(gx, gy, width, height), uv, Faded(color, a));
        if (lineSize <= 0) return;
        var c = Faded(lineColor, a);
        float s = lineSize;
        batch.Add(atlas.Texture, new Rect(gx, gy, width, s), uv, c);
        batch.Add(atlas.Texture, new Rect(gx, gy + height - s, width, s), uv, c);
        batch.Add(atlas.Texture, new Rect(gx, gy + s, s, height - 2 * s), uv, c);
        batch.Add(atlas.Texture, new Rect(gx + width - s, gy + s, s, height - 2 * s), uv, c);
    }
}
