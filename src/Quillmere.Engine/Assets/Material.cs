using System.Numerics;

namespace Quillmere.Engine.Assets;

/// <summary>
/// A shader with its property values. The shader is named; <see cref="Shader"/> is filled in when
/// the shader is known (the shader manager or the bundle loader resolves it). Texture properties
/// hold a texture, or only the asset address the texture came from when it is not loaded.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName) => ShaderName = shaderName ?? string.Empty;

    public Material(Shader shader) : this(shader.Name) => Shader = shader;

    /// <summary>Copies every setting of <paramref name="source"/>; the copy shares textures and shader.</summary>
    public Material(Material source) : this(source.ShaderName)
    {
        Name = source.Name;
        _shader = source._shader;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source.TextureAddresses) TextureAddresses[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    private Shader? _shader;

    /// <summary>Takes a rebuilt material's settings in place (its textures are resolved again by the caller).</summary>
    internal void TakeContentOf(Material source)
    {
        ShaderName = source.ShaderName;
        _shader = source._shader;
        RenderQueue = source.RenderQueue;
        _floats.Clear();
        _vectors.Clear();
        _colors.Clear();
        _textures.Clear();
        TextureAddresses.Clear();
        _keywords.Clear();
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source.TextureAddresses) TextureAddresses[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    public string ShaderName { get; set; }

    /// <summary>The shader; looked up by <see cref="ShaderName"/> in the loaded shaders when not set.</summary>
    public Shader? Shader
    {
        get => !IsMissing(_shader) ? _shader : _shader = ShaderLibrary.Find(ShaderName);
        set
        {
            _shader = value;
            if (value is not null) ShaderName = value.Name;
        }
    }

    /// <summary>Draw order: 2000 opaque, 3000 transparent; -1 means "the shader's queue".</summary>
    public int RenderQueue { get; set; } = -1;

    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : Shader?.RenderQueue ?? 2000;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
    public IReadOnlySet<string> Keywords => _keywords;

    /// <summary>Bundle asset address ("bundle/name:asset") of each texture property, as built.</summary>
    public Dictionary<string, string> TextureAddresses { get; } = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetColor(string name, Color color) => _colors[name] = color;
    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && !IsMissing(t) ? t : null;
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public void ClearKeywords() => _keywords.Clear();
}
