/*
 * Decodes image files into Texture objects; Import reads the file and leaves the rest to Decode,
 * which also takes bytes already in memory.
 */
using Quillmere.Engine.Assets;
using StbImageSharp;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>PNG and JPEG images, decoded to RGBA.</summary>
public static class TextureImporter
{
    public static Texture Decode(ReadOnlySpan<byte> bytes, string sourcePath)
    {
        ImageResult image;
        try
        {
            // Asking for four components gives every picture 4 bytes per pixel, even a grey or RGB
            // one, as the Rgba32 format below requires.
            image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new BuildException(sourcePath, $"not a readable PNG or JPEG image ({e.Message})", e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new BuildException(sourcePath, "not a readable PNG or JPEG image");
        return new Texture(image.Width, image.Height, TextureFormat.Rgba32, image.Data);
    }

    public static Texture Import(string fullPath, string sourcePath) => Decode(File.ReadAllBytes(fullPath), sourcePath);
}
