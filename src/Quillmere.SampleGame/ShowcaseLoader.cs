using Quillmere.Engine;
using Quillmere.Engine.Animation;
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

    /// <summary>
    /// A clip ("bundle:asset") the world's animator plays, for looking at an imported character;
    /// empty for none. It starts <see cref="clipTime"/> seconds in and runs at <see cref="clipSpeed"/>
    /// (0 holds that pose, as a screenshot needs).
    /// </summary>
    public string clip = string.Empty;

    public float clipTime;

    public float clipSpeed = 1f;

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
        if (!string.IsNullOrEmpty(clip)) PlayClip(instance);
    }

    private void PlayClip(SceneObject target)
    {
        var (bundleName, assetName) = AssetAddress.Split(clip);
        var animation = Bundle.FindLoaded(bundleName)?.LoadAsset<AnimationClip>(assetName);
        var animator = target.GetComponent<PoseAnimator>() ?? target.GetComponentInChildren<PoseAnimator>();
        if (animation is null || animator is null)
        {
            EngineLog.Error("The showcase clip '{0}' or an animator to play it is missing; the world stays in its rest pose.", clip);
            return;
        }
        animator.Graph = new StateGraph { Name = clip, States = [new GraphState("Preview") { Clip = animation }] };
        animator.Play("Preview", 0, animation.Length > 0 ? clipTime / animation.Length : 0f);
        animator.Speed = clipSpeed;
    }
}
