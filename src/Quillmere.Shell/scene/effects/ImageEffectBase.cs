using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// Base of the one-material screen filters: takes the camera of its object when enabled and
/// copies the picture unchanged unless a derived filter draws it.
/// </summary>
[Quillmere.Lua.LuaExport]
public abstract class ImageEffectBase : Behaviour
{
    protected override void OnCloned(Component source, CloneMap map) => ClonedReferences.Remap(this, map);

    public Camera? m_Camera;

    protected override void OnEnabled() => m_Camera = GetComponent<Camera>();

    /// <summary>
    /// Where a filter writes: the window when <paramref name="destination"/> is none; the
    /// destination when it carries the same name as the source (a picture of the same chain);
    /// otherwise the window.
    /// </summary>
    public static RenderTexture? RenderDestination(RenderTexture source, RenderTexture? destination)
    {
        if (destination is null) return null;
        return string.Equals(destination.Name, source.Name, StringComparison.Ordinal) ? destination : null;
    }

    /// <summary>The plain step: the picture copied to the destination-rule target.</summary>
    protected void DefaultStep(RenderTexture source, RenderTexture? destination)
        => RenderOps.Copy(source, RenderDestination(source, destination));

    protected override void OnPostProcess(RenderTexture source, RenderTexture? destination) => DefaultStep(source, destination);
}
