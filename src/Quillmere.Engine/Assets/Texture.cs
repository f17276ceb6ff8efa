namespace Quillmere.Engine.Assets;

public enum TextureFormat : byte
{
    /// <summary>8-bit red, green, blue, alpha per pixel.</summary>
    Rgba32 = 0,
    /// <summary>8-bit red, green, blue per pixel.</summary>
    Rgb24 = 1,
    /// <summary>8-bit single channel (grey or alpha).</summary>
    R8 = 2,
}

public enum TextureWrap : byte { Repeat = 0, Clamp = 1, Mirror = 2 }

public enum TextureFilter : byte { Linear = 0, Point = 1, Trilinear = 2 }

/// <summary>An image in memory: rows from top to bottom, tightly packed.</summary>
public class Texture : Asset
{
    public Texture(int width, int height, TextureFormat format, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        long expected = (long)width * height * BytesPerPixel(format);
        if (pixels.LongLength != expected)
            throw new ArgumentException($"A {width}x{height} {format} texture needs {expected} bytes, got {pixels.LongLength}.", nameof(pixels));
        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
    }

    /// <summary>A texture that lives only on the GPU (render targets): no pixels in memory.</summary>
    private protected Texture(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        Pixels = [];
        Mipmaps = false;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }
    public byte[] Pixels { get; private set; }
    public TextureWrap Wrap { get; set; }
    public TextureFilter Filter { get; set; }
    public bool Mipmaps { get; set; } = true;

    /// <summary>Counts changes made to <see cref="Pixels"/> after creation; backends upload again when it moves.</summary>
    public int Revision { get; private set; }

    /// <summary>Tells the backends that <see cref="Pixels"/> were written in place (glyph atlases).</summary>
    public void MarkPixelsChanged() => Revision++;

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Rgba32 => 4,
        TextureFormat.Rgb24 => 3,
        TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };

    /// <summary>Takes a rebuilt texture's image and settings in place; the backend uploads it again.</summary>
    internal void TakeContentOf(Texture source)
    {
        Width = source.Width;
        Height = source.Height;
        Format = source.Format;
        Pixels = source.Pixels;
        Wrap = source.Wrap;
        Filter = source.Filter;
        Mipmaps = source.Mipmaps;
        DropBackendData();
    }

    protected override void OnDestroyed() => Pixels = [];
}
