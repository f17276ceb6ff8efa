using Quillmere.Engine;
using Quillmere.Engine.Assets;

namespace Quillmere.UI;

/// <summary>What disposing a texture wrapper does to the texture it wraps.</summary>
public enum DestroyMethod
{
    /// <summary>The texture is destroyed with the wrapper (textures the toolkit made for itself).</summary>
    Destroy,
    /// <summary>The texture is left alone (it belongs to a bundle or a cache).</summary>
    None,
}

/// <summary>
/// The toolkit's wrapper over an engine texture: the whole texture or a region of it (an atlas
/// sprite), with the rule for what disposing the wrapper does to the texture.
/// </summary>
public sealed class NTexture
{
    public NTexture(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    /// <summary>A region in texture pixels, measured from the top-left corner.</summary>
    public NTexture(Texture texture, Rect region)
    {
        nativeTexture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.region = region;
        uvRect = new Rect(region.X / texture.Width, region.Y / texture.Height, region.Width / texture.Width, region.Height / texture.Height);
    }

    public Texture? nativeTexture { get; private set; }
    public Rect region { get; }
    /// <summary>Texture coordinates of the region (0 to 1, v from the top row).</summary>
    public Rect uvRect { get; }
    public int width => (int)region.Width;
    public int height => (int)region.Height;
    public DestroyMethod destroyMethod { get; set; } = DestroyMethod.Destroy;
    public bool disposed { get; private set; }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        UIRevision.Bump();
        if (destroyMethod == DestroyMethod.Destroy && nativeTexture is { } t && !EngineObject.IsMissing(t)) EngineObject.Destroy(t);
        nativeTexture = null;
    }
}
