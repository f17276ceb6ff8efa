/*
 * Lowers the cost of drawing by pointing the camera at a smaller pooled texture before it draws
 * and copying that picture out afterwards. OnBeforeCameraDraw replaces the texture when the scale
 * or camera size changes and sets it as the target; OnPostProcess detaches it again. The texture
 * is held across frames and returned to the pool on replacement or destruction.
 */
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// Renders its camera into a smaller texture (<see cref="m_RTScaleFactor"/> of the camera's
/// size in each direction) and stretches the picture onto the screen. Place it last among the
/// camera's post-processing components.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class DynResEffect : Behaviour
{
    protected override void OnCloned(Component source, CloneMap map) => ClonedReferences.Remap(this, map);

    public float m_RTScaleFactor = 0.7f;
    public Camera? m_Camera;
    public RenderTexture? targetRenderTexutre;
    public int m_renderTargetWidth;
    public int m_renderTargetHeight;
    public float m_CurRTScaleFactor;
    public int m_CurPixelWidth;
    public int m_CurPixelHeight;

    protected override void OnEnabled() => m_Camera = GetComponent<Camera>();

    protected override void OnBeforeCameraDraw()
    {
        var cam = m_Camera;
        if (cam is null || IsMissing(cam)) return;
        if (m_CurRTScaleFactor != m_RTScaleFactor || cam.PixelWidth != m_CurPixelWidth || cam.PixelHeight != m_CurPixelHeight)
        {
            float s = Math.Clamp(m_RTScaleFactor, 0.1f, 1f);
            m_CurRTScaleFactor = s;
            // The clamped value is written back so the comparison above matches on the next draw;
            // a request of 0.05 becomes 0.1 in both fields.
            m_RTScaleFactor = s;
            if (targetRenderTexutre is not null) TemporaryRenderTextures.Release(targetRenderTexutre);
            targetRenderTexutre = null;
            // At full scale no texture is taken, so the target set below is null and the camera
            // draws without the detour.
            if (s != 1f)
            {
                m_CurPixelWidth = cam.PixelWidth;
                m_CurPixelHeight = cam.PixelHeight;
                m_renderTargetWidth = (int)MathF.Floor(m_CurPixelWidth * s);
                m_renderTargetHeight = (int)MathF.Floor(m_CurPixelHeight * s);
                // The scene itself is drawn into this texture, so it asks for a depth buffer. A
                // 1920x1080 camera at scale 0.5 gets 960x540.
                targetRenderTexutre = TemporaryRenderTextures.Get(m_renderTargetWidth, m_renderTargetHeight, 24);
            }
        }
        cam.TargetTexture = targetRenderTexutre;
    }

    protected override void OnPostProcess(RenderTexture source, RenderTexture? destination)
    {
        var cam = m_Camera;
        // Compared before the target is cleared: if the destination is the camera's own small
        // texture, the picture goes to the window instead of back into it.
        bool differs = cam is null || !ReferenceEquals(cam.TargetTexture, destination);
        if (cam is not null) cam.TargetTexture = null;
        RenderOps.Copy(source, differs ? destination : null);
    }

    protected override void OnDestroyed()
    {
        if (targetRenderTexutre is not null) TemporaryRenderTextures.Release(targetRenderTexutre);
        targetRenderTexutre = null;
    }
}
