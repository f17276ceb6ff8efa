using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine;

/// <summary>
/// The scenes of every loaded streamed-scene bundle, however the bundle was loaded. A scene is
/// found by its asset name; the builder stores asset names in lower case, so "Field" finds the
/// scene built from "Field.scene.json".
/// </summary>
internal sealed class StreamedSceneBundles : ISceneSource
{
    public static readonly StreamedSceneBundles Instance = new();

    public bool TryGetScene(string name, out SceneDocument document)
    {
        foreach (var bundle in Bundle.GetLoaded())
        {
            if (!bundle.IsStreamedScene || bundle.IsUnloaded) continue;
            var scene = bundle.LoadAsset<SceneAsset>(name) ?? bundle.LoadAsset<SceneAsset>(name.ToLowerInvariant());
            if (scene is null) continue;
            document = SceneReader.Parse(scene.SceneData, AssetAddress.Join(bundle.BundleName, scene.Name));
            return true;
        }
        document = null!;
        return false;
    }
}
