using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>Small textures every backend has: the defaults shaders name and the missing-texture pattern.</summary>
public static class BuiltinTextures
{
    private static Texture? _white, _black, _grey, _bump, _missing;

    public static Texture White => Live(ref _white, "white", 255, 255, 255, 255);
    public static Texture Black => Live(ref _black, "black", 0, 0, 0, 255);
    public static Texture Grey => Live(ref _grey, "grey", 128, 128, 128, 255);
    public static Texture Bump => Live(ref _bump, "bump", 128, 128, 255, 255);

    /// <summary>A magenta and black checker: what a texture that failed to load draws as.</summary>
    public static Texture Missing
    {
        get
        {
            if (!EngineObject.IsMissing(_missing)) return _missing!;
            var px = new byte[8 * 8 * 4];
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    bool on = ((x >> 1) + (y >> 1)) % 2 == 0;
                    int i = (y * 8 + x) * 4;
                    px[i] = on ? (byte)255 : (byte)0;
                    px[i + 1] = 0;
                    px[i + 2] = on ? (byte)255 : (byte)0;
                    px[i + 3] = 255;
                }
            return _missing = new Texture(8, 8, TextureFormat.Rgba32, px) { Name = "missing", Filter = TextureFilter.Point, Mipmaps = false };
        }
    }

    /// <summary>The texture a shader property names as its default ("white", "black", "grey", "bump"); white otherwise.</summary>
    public static Texture ByName(string name) => name switch
    {
        "black" => Black,
        "grey" or "gray" => Grey,
        "bump" => Bump,
        _ => White,
    };

    private static Texture Live(ref Texture? slot, string name, byte r, byte g, byte b, byte a)
    {
        if (!EngineObject.IsMissing(slot)) return slot!;
        return slot = new Texture(1, 1, TextureFormat.Rgba32, [r, g, b, a]) { Name = name, Mipmaps = false, Wrap = TextureWrap.Clamp };
    }
}
