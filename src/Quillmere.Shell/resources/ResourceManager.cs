using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The owner of loaded asset bundles, registered third. Until the bundle runtime is in place the
/// manifest load completes at once without a manifest.
/// </summary>
public sealed class ResourceManager : Manager
{
    /// <summary>Starts the manifest load; <paramref name="initOK"/> runs when it is done.</summary>
    public void Initialize(string manifestName, Action initOK)
    {
        EngineLog.Warning("No bundle runtime: '{0}' is not read.", manifestName);
        initOK();
    }

    /// <summary>Unloads every loaded bundle, keeping or destroying what was loaded from them.</summary>
    public static void UnloadAllLoadedBundles(bool unloadAllObjects) { }
}
