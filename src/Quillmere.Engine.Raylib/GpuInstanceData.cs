using System.Numerics;
using Raylib_cs;
using TextureFilter = Quillmere.Engine.Assets.TextureFilter;
using TextureWrap = Quillmere.Engine.Assets.TextureWrap;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The per-copy data of an instanced draw, in a float texture the vertex stage reads with
/// texelFetch: one row per copy (gl_InstanceID), four texels per matrix (its GPU columns): the
/// model matrix at texel 0, the normal matrix at 4, then the bone palette from texel 8 on. Vertex
/// attributes would tie the data to every mesh's vertex array; a texture serves them all.
/// Each instanced call of a frame writes a texture of its own: writing one that an earlier draw of
/// the frame still reads would make the GPU finish that draw first (a software rasteriser stalls
/// the whole frame on it). The frame's textures are free again once it is presented.
/// </summary>
internal sealed class GpuInstanceData : IDisposable
{
    public const int MaxCopies = 64;
    public const int ModelTexel = 0;
    public const int NormalTexel = 4;
    public const int PaletteTexel = 8;

    private readonly int _width;
    private readonly float[] _data;
    private readonly List<uint> _textures = new();
    private int _usedThisFrame;

    public GpuInstanceData(int maxBones)
    {
        _width = PaletteTexel + 4 * maxBones;
        _data = new float[_width * 4 * MaxCopies];
    }

    /// <summary>The texture holding the copies written last (created on first use; 0 when the GPU has none).</summary>
    public unsafe uint Upload(ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Matrix4x4[]?> palettes, int maxBones)
    {
        int copies = Math.Min(models.Length, MaxCopies);
        for (int i = 0; i < copies; i++)
        {
            int row = i * _width * 4;
            var model = models[i];
            Write(row + ModelTexel * 4, model);
            // The vertex stage's normal matrix is the inverse transpose of its model matrix: in the
            // engine's row-vector form that is the transposed inverse, written like any other.
            Matrix4x4.Invert(model, out var inverse);
            Write(row + NormalTexel * 4, Matrix4x4.Transpose(inverse));
            if (palettes[i] is { } palette)
            {
                int bones = Math.Min(palette.Length, maxBones);
                for (int b = 0; b < bones; b++) Write(row + (PaletteTexel + 4 * b) * 4, palette[b]);
            }
        }
        if (_usedThisFrame == _textures.Count)
        {
            uint created = Rlgl.LoadTexture(null, _width, MaxCopies, PixelFormat.UncompressedR32G32B32A32, 1);
            if (created == 0) return 0;
            GpuSampler.Apply(created, TextureFilter.Point, TextureWrap.Clamp, false);
            _textures.Add(created);
        }
        uint texture = _textures[_usedThisFrame++];
        fixed (float* p = _data) Rlgl.UpdateTexture(texture, 0, 0, _width, copies, PixelFormat.UncompressedR32G32B32A32, p);
        return texture;
    }

    /// <summary>The frame was presented: its textures may be written again.</summary>
    public void EndFrame() => _usedThisFrame = 0;

    /// <summary>
    /// A row-vector matrix as the four columns of its GPU (column-vector) form, which are its rows.
    /// </summary>
    private void Write(int at, in Matrix4x4 m)
    {
        var d = _data;
        d[at] = m.M11; d[at + 1] = m.M12; d[at + 2] = m.M13; d[at + 3] = m.M14;
        d[at + 4] = m.M21; d[at + 5] = m.M22; d[at + 6] = m.M23; d[at + 7] = m.M24;
        d[at + 8] = m.M31; d[at + 9] = m.M32; d[at + 10] = m.M33; d[at + 11] = m.M34;
        d[at + 12] = m.M41; d[at + 13] = m.M42; d[at + 14] = m.M43; d[at + 15] = m.M44;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Rlgl.UnloadTexture(t);
        _textures.Clear();
    }
}
