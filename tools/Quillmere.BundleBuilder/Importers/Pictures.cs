using Quillmere.Engine.Assets;
using StbImageSharp;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// Pictures the builder decodes (texture sources, glTF images, UI package pictures). The size in
/// the picture's header is checked before decoding, so a small file declaring a huge picture is
/// refused at once instead of taking gigabytes to decode.
/// </summary>
public static class Pictures
{
    /// <summary>Largest width or height of a picture; the renderer's textures go no bigger.</summary>
    public const int MaxEdge = 8192;

    public static Texture Decode(ReadOnlySpan<byte> bytes, string sourcePath, string? part = null)
    {
        string where = part is null ? sourcePath : $"{sourcePath} ({part})";
        CheckDeclaredSize(bytes, sourcePath, part);
        return TextureImporter.Decode(bytes, where);
    }

    public static Texture Import(string fullPath, string sourcePath, SourceFiles files, string? part = null) =>
        Decode(files.ReadAllBytes(fullPath, sourcePath), sourcePath, part);

    private static void CheckDeclaredSize(ReadOnlySpan<byte> bytes, string sourcePath, string? part)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException)
        {
            info = null;
        }
        // A header that cannot be read is left to the decoder, whose message says why.
        if (info is not { } i) return;
        if (i.Width > MaxEdge || i.Height > MaxEdge)
            throw new BuildException(sourcePath, $"{(part is null ? "" : part + ": ")}the picture's header declares {i.Width}x{i.Height}; pictures are at most {MaxEdge}x{MaxEdge}");
    }
}
