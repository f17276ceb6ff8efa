using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// Hands out temporary render textures from the engine's pool (bilinear, clamped, named
/// "FactoryTempTexture"), remembers each one, and gives them back one by one or all at once.
/// </summary>
public sealed class RenderTextureFactory
{
    public const string TextureName = "FactoryTempTexture";

    private readonly List<RenderTexture> _held = new();

    public int HeldCount => _held.Count;

    public RenderTexture Get(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        var rt = TemporaryRenderTextures.Get(width, height, depthBits, format);
        rt.Filter = Quillmere.Engine.Assets.TextureFilter.Linear;
        rt.Wrap = Quillmere.Engine.Assets.TextureWrap.Clamp;
        rt.Name = TextureName;
        _held.Add(rt);
        return rt;
    }

    public void Release(RenderTexture? rt)
    {
        if (rt is null || !_held.Remove(rt)) return;
        TemporaryRenderTextures.Release(rt);
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Count; i++) TemporaryRenderTextures.Release(_held[i]);
        _held.Clear();
    }
}
