/*
 * Turns the engine's textures, render textures, meshes and shader text into OpenGL objects through
 * rlgl, and frees them again. Textures, render targets and meshes each come from a static factory
 * that makes the GL objects and returns a wrapper holding their ids; textures and meshes can later
 * be refilled in place by Update. GpuSampler sets filtering and wrapping for plain textures and
 * render targets alike. For shaders, ShaderSource builds and compiles the text of one variant,
 * GpuProgram holds the resulting id and uniform locations, and GpuShader caches the programs by
 * variant. An id of 0 means no GL object, and the calls need the window's GL context to be current
 * on the calling thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;
using Raylib_cs;
using Mesh = Quillmere.Engine.Assets.Mesh;
using Shader = Quillmere.Engine.Assets.Shader;
using TextureFilter = Quillmere.Engine.Assets.TextureFilter;
using TextureWrap = Quillmere.Engine.Assets.TextureWrap;

namespace Quillmere.Engine.Raylib;

/// <summary>An image texture uploaded to the GPU (kept as the texture's backend data).</summary>
internal sealed class GpuTexture : IDisposable
{
    /// <summary>
    /// 0 when the upload failed or after Dispose; GpuSampler.Apply and Dispose both skip that
    /// value.
    /// </summary>
    public uint Id;
    public int Width;
    public int Height;
    /// <summary>
    /// The texture's revision as of the last Upload or Update, so comparing it with the texture's
    /// current one shows whether these pixels are stale.
    /// </summary>
    public int Revision;

    /// <summary>Sends changed pixels of a texture already on the GPU.</summary>
    public unsafe void Update(Texture texture)
    {
        // Resends the whole image from corner (0, 0) into the existing storage, so the texture
        // must still have the size and format it was uploaded with.
        fixed (byte* p = texture.Pixels) Rlgl.UpdateTexture(Id, 0, 0, texture.Width, texture.Height, Format(texture.Format), p);
        Revision = texture.Revision;
    }

    /// <summary>
    /// Must give the same answer as the switch in Upload, since new pixels have to match the
    /// storage made there. A format other than Rgb24 or R8 is read as four bytes per pixel.
    /// </summary>
    private static PixelFormat Format(TextureFormat format) => format switch
    {
        TextureFormat.Rgb24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    public static unsafe GpuTexture Upload(Texture texture)
    {
        var format = texture.Format switch
        {
            TextureFormat.Rgb24 => PixelFormat.UncompressedR8G8B8,
            TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        uint id;
        fixed (byte* p = texture.Pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
        // Point filtering never samples smaller levels, so mipmaps are made only for the other
        // filters. The same flag goes to the sampler, because a mipmap filter on a texture without
        // its levels makes it incomplete and it would not sample properly.
        bool mips = texture.Mipmaps && texture.Filter != TextureFilter.Point;
        if (mips && id != 0)
        {
            // Receives the number of levels generated; the value is not used afterwards.
            int levels = 1;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, format, &levels);
        }
        GpuSampler.Apply(id, texture.Filter, texture.Wrap, mips);
        return new GpuTexture { Id = id, Width = texture.Width, Height = texture.Height, Revision = texture.Revision };
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}

internal static class GpuSampler
{
    public static void Apply(uint id, TextureFilter filter, TextureWrap wrap, bool mipmaps)
    {
        if (id == 0) return;
        int mag = filter == TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        // Only minification can use mipmaps, which is why the magnification filter above ignores
        // the flag. For a filter other than Point, mipmaps select trilinear filtering and their
        // absence plain linear.
        int min = filter == TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : mipmaps ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR;
        int w = wrap switch
        {
            TextureWrap.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrap.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, w);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, w);
    }
}

/// <summary>A framebuffer with a colour texture and an optional depth buffer, for a <see cref="RenderTexture"/>.</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    /// <summary>
    /// Create returns a target only when its framebuffer is complete; Dispose sets all three ids to
    /// 0.
    /// </summary>
    public uint Framebuffer;
    public uint ColorTexture;
    /// <summary>
    /// A renderbuffer, not a texture, so shaders cannot sample it; 0 when the render texture asks
    /// for no depth bits.
    /// </summary>
    public uint Depth;

    public static unsafe GpuRenderTarget? Create(RenderTexture rt)
    {
        // HDR targets take 16 bits per channel, so colours above 1 survive until a later pass
        // reads them; other formats take 8 bits and clamp to 0..1.
        var format = rt.ColorFormat == RenderTextureFormat.DefaultHdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var target = new GpuRenderTarget { Framebuffer = Rlgl.LoadFramebuffer() };
        if (target.Framebuffer == 0) return null;
        Rlgl.EnableFramebuffer(target.Framebuffer);
        target.ColorTexture = Rlgl.LoadTexture(null, rt.Width, rt.Height, format, 1);
        GpuSampler.Apply(target.ColorTexture, rt.Filter, rt.Wrap, false);
        Rlgl.FramebufferAttach(target.Framebuffer, target.ColorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // The value of DepthBits only switches the buffer on or off; it does not choose the
        // precision.
        if (rt.DepthBits > 0)
        {
            target.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, true);
            Rlgl.FramebufferAttach(target.Framebuffer, target.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(target.Framebuffer);
        // This binds the default framebuffer, not the one bound before Create, so a caller in the
        // middle of drawing to another target must bind that again.
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            EngineLog.Error("The render texture '{0}' ({1}x{2}, {3}) could not be created on this GPU.", rt.Name, rt.Width, rt.Height, rt.ColorFormat);
            // Frees the partly built target, so a null result leaves no GL objects behind.
            target.Dispose();
            return null;
        }
        return target;
    }

    public void Dispose()
    {
        // rlgl also deletes the depth attachment when it unloads a framebuffer, so Depth has no
        // call of its own. The colour texture is not covered by that and is freed separately.
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
        if (ColorTexture != 0) Rlgl.UnloadTexture(ColorTexture);
        Framebuffer = ColorTexture = Depth = 0;
    }
}

/// <summary>
/// A mesh's vertices interleaved in one GPU buffer (position, uv, normal, colour, and for a
/// skinned mesh four bone indices and four weights at attribute locations 6 and 7) with 16-bit
/// indices; meshes with more vertices than 16-bit indices reach are expanded to plain triangles.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    public const int BoneIdsLocation = 6;
    public const int BoneWeightsLocation = 7;
    /// <summary>
    /// 3 position + 2 uv + 3 normal + 4 colour floats, which is 48 bytes a vertex. Skinning adds 4
    /// indices and 4 weights, giving 20 floats or 80 bytes. Fill and the attribute offsets in Build
    /// both rely on this order.
    /// </summary>
    private const int PlainFloats = 12;
    private const int SkinnedFloats = 20;

    private int Floats = PlainFloats;
    private int Stride => Floats * sizeof(float);
    public bool Skinned;

    public uint Vao;
    public uint Vbo;
    public uint Ebo;
    /// <summary>
    /// True when the vertices are shared through Ebo; false when they were written out once per
    /// index and Ebo stays 0.
    /// </summary>
    public bool Indexed;
    /// <summary>
    /// Vertices in the GPU buffer: the mesh's vertex count when indexed, otherwise its index count.
    /// </summary>
    public int VertexCapacity;
    /// <summary>
    /// The index array the buffers were built from. Fits compares it by reference because Update
    /// sends vertices only, so a mesh with another index array needs a new GpuMesh.
    /// </summary>
    public int[]? IndexSource;
    private float[] _interleaved = [];

    public static GpuMesh Create(Mesh mesh)
    {
        var gpu = new GpuMesh();
        gpu.Build(mesh);
        return gpu;
    }

    /// <summary>True when the buffers can take the mesh's new vertex data in place.</summary>
    public bool Fits(Mesh mesh) => ReferenceEquals(IndexSource, mesh.Indices) && VertexCapacity == (Indexed ? mesh.VertexCount : mesh.Indices.Length);

    private unsafe void Build(Mesh mesh)
    {
        // Decides the layout for good: 65,535 vertices have a highest index of 65,534, which fits
        // a ushort. A mesh of 70,000 vertices and 300,000 indices is instead expanded to 300,000
        // vertices.
        Indexed = mesh.VertexCount <= ushort.MaxValue;
        Skinned = mesh.IsSkinned && mesh.BoneIndices.Length == mesh.VertexCount;
        Floats = Skinned ? SkinnedFloats : PlainFloats;
        IndexSource = mesh.Indices;
        VertexCapacity = Indexed ? mesh.VertexCount : mesh.Indices.Length;
        // Fill reads Indexed, Skinned, Floats and VertexCapacity, so they must be set before this.
        Fill(mesh);
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        // The buffer stays bound after loading, and each SetVertexAttribute below records it in
        // the bound vertex array. It is created as dynamic because Update may rewrite it.
        fixed (float* v = _interleaved) Vbo = Rlgl.LoadVertexBuffer(v, _interleaved.Length * sizeof(float), true);
        // Attribute offsets are in bytes and follow Fill's order: position at 0, uv at 12, normal
        // at 20, colour at 32, then bone indices at 48 and weights at 64.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, Stride, 5 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, Stride, 8 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
        if (Skinned)
        {
            Rlgl.SetVertexAttribute(BoneIdsLocation, 4, Rlgl.FLOAT, false, Stride, 12 * sizeof(float));
            Rlgl.EnableVertexAttribute(BoneIdsLocation);
            Rlgl.SetVertexAttribute(BoneWeightsLocation, 4, Rlgl.FLOAT, false, Stride, 16 * sizeof(float));
            Rlgl.EnableVertexAttribute(BoneWeightsLocation);
        }
        if (Indexed)
        {
            var idx = mesh.Indices;
            var shorts = new ushort[idx.Length];
            for (int i = 0; i < idx.Length; i++) shorts[i] = (ushort)idx[i];
            // Loaded while the vertex array is still bound, which makes the array remember this
            // index buffer; the draw methods bind only the array and count on that.
            fixed (ushort* s = shorts) Ebo = Rlgl.LoadVertexBufferElement(s, shorts.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
    }

    public unsafe void Update(Mesh mesh)
    {
        // Call only when Fits is true: the buffer keeps the size Build gave it, and Fill writes
        // VertexCapacity vertices whatever the mesh now holds.
        Fill(mesh);
        fixed (float* v = _interleaved) Rlgl.UpdateVertexBuffer(Vbo, v, _interleaved.Length * sizeof(float), 0);
    }

    private void Fill(Mesh mesh)
    {
        int count = VertexCapacity;
        // The array is kept between updates, so refilling a mesh of unchanged size allocates
        // nothing.
        if (_interleaved.Length != count * Floats) _interleaved = new float[count * Floats];
        var pos = mesh.Positions;
        var uv = mesh.Uvs;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var idx = mesh.Indices;
        var buf = _interleaved;
        for (int i = 0; i < count; i++)
        {
            // Source vertex for slot i: the same one when indexed, otherwise the one index i
            // names, so shared vertices are repeated.
            int v = Indexed ? i : idx[i];
            int o = i * Floats;
            var p = pos[v];
            buf[o] = p.X; buf[o + 1] = p.Y; buf[o + 2] = p.Z;
            // Missing or short arrays are filled per vertex: uv (0, 0), normal straight up, colour
            // white. Positions have no fallback and must cover each vertex.
            var t = uv.Length > v ? uv[v] : Vector2.Zero;
            buf[o + 3] = t.X; buf[o + 4] = t.Y;
            var n = nrm.Length > v ? nrm[v] : Vector3.UnitY;
            buf[o + 5] = n.X; buf[o + 6] = n.Y; buf[o + 7] = n.Z;
            var c = col.Length > v ? col[v] : Vector4.One;
            buf[o + 8] = c.X; buf[o + 9] = c.Y; buf[o + 10] = c.Z; buf[o + 11] = c.W;
            if (!Skinned) continue;
            var bi = mesh.BoneIndices[v];
            // Bone indices go in as floats because the attribute is declared as FLOAT in Build.
            buf[o + 12] = bi.X; buf[o + 13] = bi.Y; buf[o + 14] = bi.Z; buf[o + 15] = bi.W;
            var bw = mesh.BoneWeights[v];
            buf[o + 16] = bw.X; buf[o + 17] = bw.Y; buf[o + 18] = bw.Z; buf[o + 19] = bw.W;
        }
    }

    /// <summary>Draws the index range <paramref name="copies"/> times (the vertex stage tells them apart by gl_InstanceID).</summary>
    public unsafe void DrawInstanced(int indexStart, int indexCount, int copies)
    {
        if (Vao == 0 || indexCount <= 0 || copies <= 0) return;
        Rlgl.EnableVertexArray(Vao);
        // The null pointer means an offset into the bound index buffer. Expanded vertices lie in
        // index order, so the same start and count select the same triangles in either branch.
        if (Indexed) Rlgl.DrawVertexArrayElementsInstanced(indexStart, indexCount, null, copies);
        else Rlgl.DrawVertexArrayInstanced(indexStart, indexCount, copies);
        Rlgl.DisableVertexArray();
    }

    public unsafe void Draw(int indexStart, int indexCount)
    {
        if (Vao == 0 || indexCount <= 0) return;
        Rlgl.EnableVertexArray(Vao);
        if (Indexed) Rlgl.DrawVertexArrayElements(indexStart, indexCount, null);
        else Rlgl.DrawVertexArray(indexStart, indexCount);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
        if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        Vao = Vbo = Ebo = 0;
    }
}

/// <summary>One compiled variant of a shader pass, with the uniform locations it reads.</summary>
internal sealed class GpuProgram
{
    public uint Id;
    /// <summary>
    /// -1 is GL's answer for a uniform the program lacks, and setting a uniform at -1 is silently
    /// ignored.
    /// </summary>
    public int Mvp = -1, MatModel = -1, MatView = -1, MatProjection = -1, MatNormal = -1;
    /// <summary>The bone palette of a skinning variant ("_BoneMatrices").</summary>
    public int BoneMatrices = -1;
    /// <summary>The per-copy data texture of an instancing variant (see <see cref="GpuInstanceData"/>).</summary>
    public int InstanceData = -1;
    public int[] PropertyLocations = [];
    public int[] TexelSizeLocations = [];
    /// <summary>Components of each vector property as the GLSL declares it (2, 3 or 4); uploads must match.</summary>
    public int[] VectorSizes = [];

    /// <summary>
    /// Group 1 is the type and group 2 the name. Samplers and matrices do not match, so properties
    /// of those kinds get the default size of 4.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex UniformDeclaration =
        new(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?(vec2|vec3|vec4|float|int)\s+(\w+)", System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>The declared component count of each property's uniform in the pass sources (4 when not found).</summary>
    public static int[] DeclaredVectorSizes(Shader shader, string vertex, string fragment)
    {
        // The fragment text is scanned second, so its declaration wins where both stages name the
        // same uniform.
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var text in new[] { vertex, fragment })
            foreach (System.Text.RegularExpressions.Match m in UniformDeclaration.Matches(text))
                sizes[m.Groups[2].Value] = m.Groups[1].Value switch { "vec2" => 2, "vec3" => 3, "vec4" => 4, _ => 1 };
        // The result runs parallel to shader.Properties, one size for each property in the same
        // order.
        return Array.ConvertAll(shader.Properties, p => sizes.TryGetValue(p.Name, out var n) ? n : 4);
    }

    public static unsafe int Location(uint program, string name)
    {
        int n = Encoding.UTF8.GetByteCount(name);
        // One extra byte holds the terminating zero that the native call reads up to:
        // "_BoneMatrices" takes 13 + 1 bytes. Names under 256 bytes stay on the stack.
        Span<byte> bytes = n < 256 ? stackalloc byte[n + 1] : new byte[n + 1];
        Encoding.UTF8.GetBytes(name, bytes);
        bytes[n] = 0;
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }
}

/// <summary>Every compiled variant of one shader, kept as the shader's backend data.</summary>
internal sealed class GpuShader : IDisposable
{
    /// <summary>
    /// A null value records a variant that has no program. TryGet then returns true with null,
    /// which differs from a variant not added yet.
    /// </summary>
    private readonly Dictionary<(int Pass, uint Keywords, bool Skinning, bool Instanced), GpuProgram?> _variants = new();

    public bool TryGet(int pass, uint keywords, bool skinning, bool instanced, out GpuProgram? program) => _variants.TryGetValue((pass, keywords, skinning, instanced), out program);

    public void Add(int pass, uint keywords, bool skinning, bool instanced, GpuProgram? program) => _variants[(pass, keywords, skinning, instanced)] = program;

    public int Count => _variants.Count;

    public void Dispose()
    {
        foreach (var p in _variants.Values)
            if (p is not null && p.Id != 0 && p.Id != Rlgl.GetShaderIdDefault()) Rlgl.UnloadShaderProgram(p.Id);
        _variants.Clear();
    }
}

internal static class ShaderSource
{
    /// <summary>The define that turns on a vertex stage's skinning from the bone palette.</summary>
    public const string SkinningDefine = "SKINNED";

    /// <summary>The define that makes a vertex stage read its placement (and palette) from the per-copy data.</summary>
    public const string InstancingDefine = "INSTANCED";

    /// <summary>The sampler of the per-copy data in an instancing variant.</summary>
    public const string InstanceDataName = "_InstanceData";

    /// <summary>The pass source with a #define per enabled keyword (and SKINNED, INSTANCED for those variants), placed after the #version line.</summary>
    public static string WithKeywords(string source, Shader shader, uint mask, bool skinning = false, bool instanced = false)
    {
        if (mask == 0 && !skinning && !instanced) return source;
        var defines = new StringBuilder();
        if (skinning) defines.Append("#define ").Append(SkinningDefine).Append('\n');
        if (instanced) defines.Append("#define ").Append(InstancingDefine).Append('\n');
        // Bit i of the mask enables keyword i: mask 5 defines keywords 0 and 2. The limit of 32
        // matters because C# wraps shift counts, so keyword 32 would test bit 0 again.
        for (int i = 0; i < shader.Keywords.Length && i < 32; i++)
            if ((mask & (1u << i)) != 0) defines.Append("#define ").Append(shader.Keywords[i]).Append('\n');
        // GLSL wants #version ahead of other code, so leading blanks are dropped and the defines
        // go in after that line.
        string text = source.TrimStart();
        if (text.StartsWith("#version", StringComparison.Ordinal))
        {
            int eol = text.IndexOf('\n');
            // The source is a lone #version line without a line break, so one is added before the
            // defines.
            if (eol < 0) return text + "\n" + defines;
            return text[..(eol + 1)] + defines + text[(eol + 1)..];
        }
        return defines + text;
    }

    public static unsafe uint Compile(string vertex, string fragment)
    {
        // The native call needs zero-terminated UTF-8. These copies are unmanaged memory, freed in
        // the finally block even if the call throws.
        var vs = Marshal.StringToCoTaskMemUTF8(vertex);
        var fs = Marshal.StringToCoTaskMemUTF8(fragment);
        try { return Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }
}
