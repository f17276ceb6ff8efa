using Quillmere.Engine;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell.DevTools;

/// <summary>F6: every loaded bundle whose file the builder rebuilt is read again (textures, materials and shaders in place).</summary>
public sealed class BundleHotReload
{
    /// <summary>Refreshes the changed bundles and logs what changed; returns the refreshes that found a new build.</summary>
    public IReadOnlyList<BundleRefresh> ReloadChangedBundles()
    {
        var changed = new List<BundleRefresh>();
        foreach (var bundle in Bundle.GetLoaded())
        {
            var refresh = bundle.RefreshFromFile();
            if (refresh.Error is { } error)
                EngineLog.Error("Bundle reload: '{0}' cannot be read again, the loaded version stays: {1}", bundle.Location, error);
            if (!refresh.Changed) continue;
            changed.Add(refresh);
            EngineLog.Info("Bundle reload: {0} rebuilt, {1} textures, materials and shaders updated.", refresh.BundleName, refresh.AssetsUpdated);
        }
        if (changed.Count == 0) EngineLog.Info("Bundle reload: no loaded bundle was rebuilt.");
        return changed;
    }
}
