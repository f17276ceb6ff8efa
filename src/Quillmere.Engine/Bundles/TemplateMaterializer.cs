using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>
/// Hands object templates out as scene objects: a load of the scene-object type finds template
/// assets and yields their dormant root, the same object for every load.
/// </summary>
internal static class TemplateMaterializer
{
    public static bool Fits(AssetKind kind, Type type) => kind == AssetKind.ObjectTemplate && type.IsAssignableFrom(typeof(SceneObject));

    /// <summary>Main thread only. Null (and an error in the log) when the template's data cannot be built.</summary>
    public static object? Materialize(Asset asset, Type type)
    {
        if (asset is not ObjectTemplate template || !type.IsAssignableFrom(typeof(SceneObject))) return null;
        try
        {
            return template.GetRoot();
        }
        catch (Exception e) when (e is SceneDataException or InvalidOperationException or ArgumentException)
        {
            BundleLog.Error($"Failed to build object template '{template.Name}' of bundle '{template.BundleName}': {e.Message}");
            return null;
        }
    }
}
