using System.Collections.Concurrent;

namespace Quillmere.Engine.Assets;

/// <summary>
/// The engine's lookup of shaders by name: the backend's built-in shaders plus every shader
/// loaded from a bundle and not yet destroyed. The last one loaded under a name wins.
/// Safe to call from any thread (shaders are decoded on pool threads).
/// </summary>
public static class ShaderLibrary
{
    private static readonly ConcurrentDictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        s_shaders[shader.Name] = shader;
    }

    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_shaders.TryGetValue(name, out var shader))
        {
            if (!EngineObject.IsMissing(shader)) return shader;
            s_shaders.TryRemove(new KeyValuePair<string, Shader>(name, shader));
        }
        // Shaders of loaded bundles count as loaded even before anything asked for them.
        foreach (var bundle in Bundles.Bundle.GetLoaded())
            if (bundle.LoadAsset<Shader>(name.ToLowerInvariant()) is { } found && found.Name == name)
                return found;
        return null;
    }

    /// <summary>Forgets every registered shader (tests and a full reset).</summary>
    public static void Clear() => s_shaders.Clear();
}
