namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// Pictures the builder decodes (texture sources, glTF images, UI package pictures). The size in
/// the picture's header is checked before decoding (<see cref="TextureImporter"/>), so a small file
/// declaring a huge picture is refused at once instead of taking gigabytes to decode.
/// </summary>
public static class Pictures
{
    /// <summary>Largest width or height of a picture; the renderer's textures go no bigger.</summary>
    public const int MaxEdge = 8192;

    /// <summary>Decodes a picture whose sides must be at most <paramref name="maxEdge"/> to fit <paramref name="destination"/> (named in the refusal).</summary>
    public static Quillmere.Engine.Assets.Texture Decode(ReadOnlySpan<byte> bytes, string sourcePath, string? part = null, int maxEdge = MaxEdge, string destination = "a texture") =>
        TextureImporter.Decode(bytes, part is null ? sourcePath : $"{sourcePath} ({part})", maxEdge, destination);

    public static Quillmere.Engine.Assets.Texture Import(string fullPath, string sourcePath, SourceFiles files, string? part = null, int maxEdge = MaxEdge, string destination = "a texture") =>
        Decode(files.ReadAllBytes(fullPath, sourcePath), sourcePath, part, maxEdge, destination);
}
