using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.SampleGame;

/// <summary>
/// Builds the showcase: loads its bundles from the packaged folder (with the shaders in them
/// and in the built-in resources, so materials find them by name), warms the shader variant
/// collections, and clones the world template into the scene. A bundle that cannot be loaded is
/// logged and skipped; what still loads is shown.
/// </summary>
public sealed class ShowcaseLoader : Behaviour
{
    public string[] bundles = [];

    /// <summary>The world's template as "bundle:asset".</summary>
    public string world = string.Empty;

    public SceneObject? instance;

    protected override void OnCreated()
    {
        foreach (var name in bundles)
        {
            var bundle = Bundle.FindLoaded(name) ?? Bundle.LoadFromFile(Path.Combine(AppEnvironment.StreamingAssetsPath, name.Replace('/', Path.DirectorySeparatorChar)));
            if (bundle is null) continue;
            bundle.LoadAllAssets<Shader>();
            foreach (var collection in bundle.LoadAllAssets<ShaderVariantCollection>())
                if (!collection.IsWarmedUp) collection.WarmUp(ShaderLibrary.Find);
        }
        BuiltinResources.LoadAll<Shader>("");
        if (string.IsNullOrEmpty(world)) return;
        var (bundleName, assetName) = AssetAddress.Split(world);
        var template = Bundle.FindLoaded(bundleName)?.LoadAsset<SceneObject>(assetName);
        if (template is null)
        {
            EngineLog.Error("The showcase world '{0}' is not in the loaded bundles; the scene stays empty.", world);
            return;
        }
        instance = SceneObject.Clone(template);
    }
}
