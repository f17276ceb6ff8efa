using Quillmere.Engine.Assets;
using StbImageSharp;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// PNG and JPEG images, decoded to RGBA. The size is read from the header first, so a picture too
/// large for where it goes is refused before its pixels are decoded; a PNG's structure and
/// checksums are checked (<see cref="PngCheck"/>) before the pixel decoder sees it. Every refusal
/// is one line naming the file and the reason.
/// </summary>
public static class TextureImporter
{
    public static Texture Decode(ReadOnlySpan<byte> bytes, string sourcePath) => Decode(bytes, sourcePath, Pictures.MaxEdge, "a texture");

    /// <summary>Decodes an image whose sides must be at most <paramref name="maxSide"/> to fit <paramref name="destination"/> (named in the refusal).</summary>
    public static Texture Decode(ReadOnlySpan<byte> bytes, string sourcePath, int maxSide, string destination)
    {
        bool png = PngCheck.IsPng(bytes);
        var (width, height) = png ? PngCheck.ReadSize(bytes, sourcePath) : ReadJpegSize(bytes, sourcePath);
        if (width > maxSide || height > maxSide)
            throw new BuildException(sourcePath, $"the picture's header declares {width}x{height}, too big for {destination} ({maxSide}x{maxSide} at most)");
        byte[] file = png && !PngCheck.Check(bytes, sourcePath) ? [.. bytes, .. PngCheck.EndChunk] : bytes.ToArray();
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new BuildException(sourcePath, $"the {(png ? "PNG" : "JPEG")} image data cannot be decoded{DecoderReason(e)}", e);
        }
        if (image?.Data is null || image.Width != width || image.Height != height || image.Data.Length != (long)width * height * 4)
            throw new BuildException(sourcePath, $"the {(png ? "PNG" : "JPEG")} image data cannot be decoded");
        return new Texture(image.Width, image.Height, TextureFormat.Rgba32, image.Data);
    }

    public static Texture Import(string fullPath, string sourcePath) => Decode(File.ReadAllBytes(fullPath), sourcePath);

    private static (int Width, int Height) ReadJpegSize(ReadOnlySpan<byte> bytes, string sourcePath)
    {
        if (bytes.Length < 3 || bytes[0] != 0xFF || bytes[1] != 0xD8)
            throw new BuildException(sourcePath, "not a PNG or JPEG image (no PNG signature or JPEG start marker)");
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e)
        {
            throw new BuildException(sourcePath, $"the JPEG header cannot be read{DecoderReason(e)}", e);
        }
        if (info is not { Width: > 0, Height: > 0 } i) throw new BuildException(sourcePath, "the JPEG header cannot be read (no frame header with the picture's size)");
        return (i.Width, i.Height);
    }

    // The pixel decoder's own reason, where it is a short readable text of its own; the runtime's
    // internal messages (and the decoder's empty or unprintable ones) are left out.
    private static string DecoderReason(Exception e)
    {
        string m = e.Message;
        bool readable = e.GetType() == typeof(Exception) && m.Length is > 0 and < 80 && m.All(c => c is >= ' ' and <= '~');
        return readable ? $" ({m})" : "";
    }
}
