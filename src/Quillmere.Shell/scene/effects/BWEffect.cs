/*
 * Turns the picture black and white through one material, handing the current blend strength to
 * the shader on each post-processing call.
 */
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>A black-and-white filter blended in by <see cref="intensity"/>; its default material comes from the built-in resources.</summary>
[Quillmere.Lua.LuaExport]
public sealed class BWEffect : ImageEffectBase
{
    public const string DefaultMaterialPath = "ImageEffect/Hidden_BWDiffuse";

    public float intensity = 1f;
    public Material? material;

    protected override void OnFirstFrame()
    {
        // A material assigned earlier is kept; the built-in one is loaded just when none is
        // usable.
        if (material is null || IsMissing(material)) material = BuiltinResources.Load<Material>(DefaultMaterialPath);
    }

    protected override void OnPostProcess(RenderTexture source, RenderTexture? destination)
    {
        // Written as a negated comparison so that a NaN intensity also takes the plain copy, as
        // zero and negative values do.
        if (material is null || IsMissing(material) || !(intensity > 0f))
        {
            DefaultStep(source, destination);
            return;
        }
        material.SetFloat("_bwBlend", intensity);
        RenderOps.Copy(source, RenderDestination(source, destination), material, -1);
    }
}
