using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

public enum RenderTextureFormat : byte
{
    /// <summary>8 bits per channel.</summary>
    Default = 0,

    /// <summary>16-bit floats per channel, for pictures brighter than white.</summary>
    DefaultHdr = 1,
}

/// <summary>
/// A texture cameras and full-screen copies draw into, with an optional depth buffer. It lives
/// on the GPU only; the backend creates it on first use and frees it when it is destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default)
        : base(width, height, TextureFormat.Rgba32)
    {
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "A depth buffer has 0, 16, 24 or 32 bits.");
        DepthBits = depthBits;
        ColorFormat = format;
        Wrap = TextureWrap.Clamp;
        Filter = TextureFilter.Linear;
        Name = "RenderTexture";
    }

    public int DepthBits { get; }

    public RenderTextureFormat ColorFormat { get; }

    /// <summary>Handed out by <see cref="TemporaryRenderTextures"/>.</summary>
    public bool IsTemporary { get; internal set; }

    internal bool InUse;
    internal int LastUsedFrame;

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>
/// The engine's pool of temporary render textures: a request gets a free texture of that size,
/// depth and format, or a new one; a texture given back is reused by later requests and
/// destroyed after it has not been used for a few frames.
/// </summary>
public static class TemporaryRenderTextures
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal readonly List<RenderTexture> Pool = new();
        internal int _frame;
        internal int _inUse;
        internal int _created;
    }

    private static State S => EngineHost.Current.Render.TemporaryRenderTextures;

    /// <summary>Name every pooled texture carries.</summary>
    public const string TextureName = "TempBuffer";

    /// <summary>Frames a free texture stays pooled before it is destroyed.</summary>
    public const int IdleFramesBeforeRelease = 15;



    /// <summary>Textures handed out and not given back.</summary>
    public static int InUseCount => S._inUse;

    /// <summary>Textures created by the pool since start (a steady frame creates none).</summary>
    public static int CreatedCount => S._created;

    public static int PooledCount => S.Pool.Count;

    public static RenderTexture Get(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (int i = 0; i < S.Pool.Count; i++)
        {
            var rt = S.Pool[i];
            if (rt.InUse || rt.Width != width || rt.Height != height || rt.DepthBits != depthBits || rt.ColorFormat != format) continue;
            if (rt.IsDestroyed) continue;
            // A borrower may have renamed it; every texture handed out carries the pool's name.
            rt.Name = TextureName;
            rt.InUse = true;
            rt.LastUsedFrame = S._frame;
            S._inUse++;
            return rt;
        }
        var created = new RenderTexture(width, height, depthBits, format) { Name = TextureName, IsTemporary = true, InUse = true, LastUsedFrame = S._frame };
        S.Pool.Add(created);
        S._created++;
        S._inUse++;
        return created;
    }

    /// <summary>Gives a texture back; textures not from the pool, or already given back, are ignored.</summary>
    public static void Release(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary || !texture.InUse) return;
        texture.InUse = false;
        texture.LastUsedFrame = S._frame;
        S._inUse--;
    }

    /// <summary>End of frame: destroys free textures that sat unused for a while.</summary>
    internal static void EndFrame()
    {
        S._frame++;
        for (int i = S.Pool.Count - 1; i >= 0; i--)
        {
            var rt = S.Pool[i];
            if (rt.IsDestroyed)
            {
                if (rt.InUse) S._inUse--;
                S.Pool.RemoveAt(i);
                continue;
            }
            if (!rt.InUse && S._frame - rt.LastUsedFrame > IdleFramesBeforeRelease)
            {
                S.Pool.RemoveAt(i);
                EngineObject.DestroyNow(rt);
            }
        }
    }
}
