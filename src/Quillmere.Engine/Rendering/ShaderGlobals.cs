using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Values every shader can read: the light, the ambient colour, the time, and keywords on for
/// every draw. A shader input takes the material's value when the material sets it, else the
/// global of that name, else the default the shader declares.
/// </summary>
public static class ShaderGlobals
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);
        internal readonly HashSet<string> KeywordSet = new(StringComparer.Ordinal) { GammaSpaceKeyword };
    }

    private static State S => EngineHost.Current.Render.ShaderGlobals;

    public const string LightDirection = "_LightDir";
    public const string LightColor = "_LightColor";
    public const string Ambient = "_Ambient";
    public const string Time = "_Time";

    /// <summary>On in every draw: this engine blends and writes colours without sRGB conversion.</summary>
    public const string GammaSpaceKeyword = "GAMMA_SPACE";


    /// <summary>Whether pictures are produced in gamma space (true: no linear-space conversion anywhere).</summary>
    public static bool GammaColorSpace => true;

    public static void SetFloat(string name, float value) => S.Floats[name] = value;
    public static void SetVector(string name, Vector4 value) => S.Vectors[name] = value;
    public static void SetColor(string name, Color value) => S.Vectors[name] = value.ToVector4();
    public static void SetTexture(string name, Texture? value)
    {
        if (value is null) S.Textures.Remove(name);
        else S.Textures[name] = value;
    }

    public static bool TryGetFloat(string name, out float value) => S.Floats.TryGetValue(name, out value);
    public static bool TryGetVector(string name, out Vector4 value) => S.Vectors.TryGetValue(name, out value);
    public static bool TryGetTexture(string name, out Texture value) => S.Textures.TryGetValue(name, out value!);

    public static void EnableKeyword(string keyword) => S.KeywordSet.Add(keyword);
    public static void DisableKeyword(string keyword) => S.KeywordSet.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => S.KeywordSet.Contains(keyword);
}

/// <summary>Reads one shader input the way every backend must: material, then global, then declared default.</summary>
public static class ShaderInputs
{
    public static float Float(Material m, ShaderProperty p)
    {
        if (m.Floats.TryGetValue(p.Name, out var v)) return v;
        if (ShaderGlobals.TryGetFloat(p.Name, out v)) return v;
        return p.Default.Length > 0 ? p.Default[0] : 0f;
    }

    public static Vector4 Vector(Material m, ShaderProperty p)
    {
        if (p.Kind == ShaderPropertyKind.Color && m.Colors.TryGetValue(p.Name, out var c)) return c.ToVector4();
        if (m.Vectors.TryGetValue(p.Name, out var v)) return v;
        if (m.Colors.TryGetValue(p.Name, out c)) return c.ToVector4();
        if (ShaderGlobals.TryGetVector(p.Name, out v)) return v;
        var d = p.Default;
        return d.Length >= 4 ? new Vector4(d[0], d[1], d[2], d[3]) : p.Kind == ShaderPropertyKind.Color ? Vector4.One : Vector4.Zero;
    }

    /// <summary>The texture to bind: the material's, a global, or the built-in texture the shader names as default.</summary>
    public static Texture Texture(Material m, ShaderProperty p)
    {
        var t = m.GetTexture(p.Name);
        if (t is not null) return t;
        if (m.TextureAddresses.ContainsKey(p.Name)) return MissingAssetReport.MissingTexture(m, p.Name);
        if (ShaderGlobals.TryGetTexture(p.Name, out var g) && !EngineObject.IsMissing(g)) return g;
        return BuiltinTextures.ByName(p.DefaultTexture);
    }

    /// <summary>Keywords of the draw as a bit mask over <see cref="Shader.Keywords"/>.</summary>
    public static uint KeywordMask(Shader shader, Material? material)
    {
        uint mask = 0;
        var kws = shader.Keywords;
        for (int i = 0; i < kws.Length && i < 32; i++)
            if ((material is not null && material.IsKeywordEnabled(kws[i])) || ShaderGlobals.IsKeywordEnabled(kws[i]))
                mask |= 1u << i;
        return mask;
    }
}

/// <summary>Logs each missing shader or texture once per material, so a broken asset shows up in the log without flooding it.</summary>
public static class MissingAssetReport
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal readonly HashSet<(Material, string)> Reported = new();
    }

    private static State S => EngineHost.Current.Render.MissingAssetReport;


    internal static Texture MissingTexture(Material m, string property)
    {
        if (S.Reported.Add((m, property)))
            EngineLog.Warning("Material '{0}': texture '{1}' of {2} is not loaded; drawing the missing-texture pattern.", m.Name, m.TextureAddresses[property], property);
        return BuiltinTextures.Missing;
    }

    internal static void MissingShader(Material m)
    {
        if (S.Reported.Add((m, "<shader>")))
            EngineLog.Error("Material '{0}' has no shader (\"{1}\" is not loaded); drawing it with the error shader.", m.Name, m.ShaderName);
    }
}
