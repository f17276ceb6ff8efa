using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.SampleGame;

/// <summary>
/// Gives its camera a square render texture and shows that picture on <see cref="surface"/>'s
/// own material ("_MainTex"): the mirror camera's image on the mirror plane.
/// </summary>
public sealed class MirrorPicture : Behaviour
{
    // A copy shows its own copy of the surface (when that was cloned with it) and makes its own
    // picture on its first frame; it must never destroy the source's.
    protected override void OnCloned(Component source, CloneMap map)
    {
        surface = map.Remap(surface);
        picture = null;
    }

    public SceneObject? surface;
    public int resolution = 512;
    public RenderTexture? picture;

    protected override void OnFirstFrame()
    {
        var cam = GetComponent<Camera>();
        int size = Math.Clamp(resolution, 16, 4096);
        picture = new RenderTexture(size, size, 24) { Name = "MirrorPicture" };
        if (cam is not null) cam.TargetTexture = picture;
        var renderer = IsMissing(surface) ? null : surface!.GetComponent<Renderer>();
        if (renderer?.Material is { } m) m.SetTexture(RenderOps.MainTextureName, picture);
        else EngineLog.Warning("MirrorPicture on '{0}': the surface has no renderer with a material; the mirror shows nothing.", SceneObject.Name);
    }

    protected override void OnDestroyed()
    {
        if (picture is not null) DestroyNow(picture);
        picture = null;
    }
}
