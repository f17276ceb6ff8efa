using System.Collections.Concurrent;

namespace Quillmere.Engine.Assets;

/// <summary>
/// A host's lookup of shaders by name: the backend's built-in shaders plus every shader
/// loaded from a bundle and not yet destroyed. The last one loaded under a name wins.
/// Safe to call from any thread (shaders are decoded on pool threads).
/// </summary>
public static class ShaderLibrary
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    }

    private static State S => EngineHost.Current.Shaders;


    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        S.ByName[shader.Name] = shader;
    }

    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (S.ByName.TryGetValue(name, out var shader))
        {
            if (!EngineObject.IsMissing(shader)) return shader;
            S.ByName.TryRemove(new KeyValuePair<string, Shader>(name, shader));
        }
        // Shaders of loaded bundles count as loaded even before anything asked for them.
        foreach (var bundle in Bundles.Bundle.GetLoaded())
            if (bundle.LoadAsset<Shader>(name.ToLowerInvariant()) is { } found && found.Name == name)
                return found;
        return null;
    }

    /// <summary>Forgets every registered shader (tests and a full reset).</summary>
    public static void Clear() => S.ByName.Clear();
}
