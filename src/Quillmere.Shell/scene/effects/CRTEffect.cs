/*
 * Draws the picture through one screen-filter material, sending the current mask blend to the
 * shader on each post-processing call.
 */
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>A one-material screen filter (scan lines and mask) blended in by <see cref="maskBlend"/>.</summary>
[Quillmere.Lua.LuaExport]
public sealed class CRTEffect : ImageEffectBase
{
    public float maskBlend = 0.5f;
    public Material? material;

    protected override void OnPostProcess(RenderTexture source, RenderTexture? destination)
    {
        // Zero, negative and NaN blends, like a missing material, lead to the plain copy.
        if (material is null || IsMissing(material) || !(maskBlend > 0f))
        {
            DefaultStep(source, destination);
            return;
        }
        material.SetFloat("_maskBlend", maskBlend);
        RenderOps.Copy(source, RenderDestination(source, destination), material, -1);
    }
}
