namespace Quillmere.Engine.Assets;

public enum ShaderPropertyKind : byte { Float = 0, Range = 1, Vector = 2, Color = 3, Texture = 4 }

/// <summary>A declared shader input with its default (a colour/vector default uses all four values).</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, float[] Default, string DefaultTexture = "")
{
    public float RangeMin { get; init; }
    public float RangeMax { get; init; } = 1f;
}

public enum BlendMode : byte { Opaque = 0, Alpha = 1, Additive = 2, Premultiplied = 3 }

public enum CullMode : byte { Back = 0, Front = 1, Off = 2 }

/// <summary>One drawing pass: GLSL sources and fixed render state.</summary>
public sealed record ShaderPass(string Name, string VertexSource, string FragmentSource)
{
    public BlendMode Blend { get; init; }
    public CullMode Cull { get; init; }
    public bool DepthWrite { get; init; } = true;
    public bool DepthTest { get; init; } = true;
}

/// <summary>
/// A named GPU program description: declared properties, passes and the keywords its variants
/// switch on. Compiling is the backend's job; a variant is the pass sources with a set of
/// keywords defined.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name) => Name = name;

    public ShaderProperty[] Properties { get; set; } = [];
    public ShaderPass[] Passes { get; set; } = [];
    public string[] Keywords { get; set; } = [];
    public int RenderQueue { get; set; } = 2000;

    /// <summary>
    /// Whether every pass's vertex stage can pose a skinned mesh from a bone palette: its source
    /// handles the SKINNED define (see docs/rendering.md).
    /// </summary>
    public bool CanSkin => EveryVertexStageHandles("SKINNED", ref _skinCheckedFor, ref _canSkin);

    private ShaderPass[]? _skinCheckedFor;
    private bool _canSkin;

    /// <summary>
    /// Whether every pass's vertex stage can draw many copies of a mesh in one call, each placed
    /// (and posed) by the device's per-copy data: its source handles the INSTANCED define (see
    /// docs/rendering.md).
    /// </summary>
    public bool CanInstance => EveryVertexStageHandles("INSTANCED", ref _instanceCheckedFor, ref _canInstance);

    private ShaderPass[]? _instanceCheckedFor;
    private bool _canInstance;

    // Answered once per set of passes (a shader's passes are replaced, not edited, on reload).
    private bool EveryVertexStageHandles(string define, ref ShaderPass[]? checkedFor, ref bool answer)
    {
        if (!ReferenceEquals(checkedFor, Passes))
        {
            checkedFor = Passes;
            answer = Passes.Length > 0 && Array.TrueForAll(Passes, p => p.VertexSource.Contains(define, StringComparison.Ordinal));
        }
        return answer;
    }

    /// <summary>Set by the backend once the variants it was asked to warm are compiled.</summary>
    public int WarmedVariantCount { get; internal set; }

    /// <summary>Takes a rebuilt shader's passes and properties in place; the backend compiles it again.</summary>
    internal void TakeContentOf(Shader source)
    {
        Properties = source.Properties;
        Passes = source.Passes;
        Keywords = source.Keywords;
        RenderQueue = source.RenderQueue;
        DropBackendData();
    }

    public ShaderProperty? FindProperty(string name)
    {
        foreach (var p in Properties)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }
}

/// <summary>One variant to prepare ahead of use: a shader, a pass and the keywords defined.</summary>
public readonly record struct ShaderVariant(string ShaderName, string PassName, string[] Keywords);

/// <summary>A list of shader variants to compile ahead of use so that the first draw does not stall.</summary>
public sealed class ShaderVariantCollection : Asset
{
    public ShaderVariant[] Variants { get; set; } = [];

    public bool IsWarmedUp { get; private set; }

    /// <summary>
    /// Compiles every variant now through the installed compiler; without a backend (headless)
    /// this only checks that each variant's shader is known and counts it.
    /// </summary>
    public void WarmUp(Func<string, Shader?> findShader)
    {
        foreach (var v in Variants)
        {
            var shader = findShader(v.ShaderName);
            if (shader is null) continue;
            ShaderCompiler.Current?.Compile(shader, v);
            shader.WarmedVariantCount++;
        }
        IsWarmedUp = true;
    }
}

/// <summary>The backend hook that compiles shader variants; null in the headless backend.</summary>
public interface IShaderCompiler
{
    void Compile(Shader shader, ShaderVariant variant);
}

public static class ShaderCompiler
{
    /// <summary>
    /// The compiler of the host the caller runs in (its window's GPU); null for a headless host, so
    /// headless bots beside a window never compile for, or from the thread of, the window's context.
    /// </summary>
    public static IShaderCompiler? Current
    {
        get => EngineHost.CurrentOrNull?.ShaderVariantCompiler;
        set => EngineHost.Current.ShaderVariantCompiler = value;
    }
}
