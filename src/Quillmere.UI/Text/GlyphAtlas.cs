using Quillmere.Engine;
using Quillmere.Engine.Assets;

namespace Quillmere.UI.Text;

/// <summary>
/// One texture that holds every rasterised glyph (white, coverage in alpha) and a small white
/// block for solid fills, so text and filled shapes of a screen share a batch. Rows are packed as
/// shelves; when the texture is full it starts over and every face forgets its glyphs.
/// </summary>
public sealed class GlyphAtlas
{
    public const int Size = 1024;
    private const int WhiteBlock = 4;
    private const int Padding = 1;

    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public GlyphAtlas()
    {
        Texture = new Texture(Size, Size, TextureFormat.Rgba32, new byte[Size * Size * 4])
        {
            Name = "ui glyph atlas",
            Filter = TextureFilter.Linear,
            Wrap = TextureWrap.Clamp,
            Mipmaps = false,
        };
        Reset();
    }

    public Texture Texture { get; }

    /// <summary>Bumped whenever the atlas starts over, so cached glyph places can be told stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Texture coordinates of a point inside the white block.</summary>
    public Rect WhiteUv { get; } = new(1.5f / Size, 1.5f / Size, 1f / Size, 1f / Size);

    private void Reset()
    {
        Array.Clear(Texture.Pixels);
        for (int y = 0; y < WhiteBlock; y++)
            for (int x = 0; x < WhiteBlock; x++)
                Texture.Pixels.AsSpan((y * Size + x) * 4, 4).Fill(255);
        _shelfX = WhiteBlock + Padding;
        _shelfY = 0;
        _shelfHeight = WhiteBlock;
        Generation++;
        Texture.MarkPixelsChanged();
    }

    /// <summary>Copies an alpha bitmap into the atlas (as white of that coverage) and gives its place in pixels; null when it cannot fit even in an empty atlas.</summary>
    public (int X, int Y)? Add(ReadOnlySpan<byte> alpha, int width, int height, int rowBytes) => Copy(alpha, width, height, rowBytes, colour: false);

    /// <summary>Copies a colour bitmap (RGBA, not premultiplied) into the atlas as it is.</summary>
    public (int X, int Y)? AddColour(ReadOnlySpan<byte> rgba, int width, int height, int rowBytes) => Copy(rgba, width, height, rowBytes, colour: true);

    private (int X, int Y)? Copy(ReadOnlySpan<byte> source, int width, int height, int rowBytes, bool colour)
    {
        if (width + Padding > Size || height + Padding > Size) return null;
        if (_shelfX + width + Padding > Size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Padding > Size)
        {
            EngineLog.Info("The UI glyph atlas is full; it starts over.");
            Reset();
        }
        int px = _shelfX, py = _shelfY;
        var pixels = Texture.Pixels;
        for (int y = 0; y < height; y++)
        {
            int o = ((py + y) * Size + px) * 4;
            if (colour)
            {
                source.Slice(y * rowBytes, width * 4).CopyTo(pixels.AsSpan(o, width * 4));
                continue;
            }
            var row = source.Slice(y * rowBytes, width);
            for (int x = 0; x < width; x++, o += 4)
            {
                pixels[o] = 255;
                pixels[o + 1] = 255;
                pixels[o + 2] = 255;
                pixels[o + 3] = row[x];
            }
        }
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        Texture.MarkPixelsChanged();
        return (px, py);
    }
}
