using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// Applies poses pushed by its owner to a controlled transform: the position at once, the
/// rotation eased in (about six times the frame's share of the remaining angle per update); calls a
/// registered script function each time the component is enabled. Poses that are not finite are ignored.
/// </summary>
public sealed class TransformControl : Behaviour
{
    public Transform? m_Transform;
    public Quaternion m_Roatation = Quaternion.Identity;
    private LuaFunction? onEnable;

    public void Init(Transform? transform) => m_Transform = transform;

    public void UpdateTransform(Vector3 pos, Quaternion rotation)
    {
        if (IsMissing(m_Transform) || !CameraMath.IsFinite(pos) || !CameraMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) return;
        m_Roatation = rotation;
        m_Transform!.Position = pos;
        var current = m_Transform.Rotation;
        if (current != rotation)
            m_Transform.Rotation = Quaternion.Slerp(current, Quaternion.Normalize(rotation), CameraMath.Clamp01(GameTime.DeltaTime * 6f));
    }

    /// <summary>Registers the function called when the component is enabled (replacing and releasing an earlier one).</summary>
    public void RegistBecameVisiable(LuaFunction? onEnable)
    {
        if (!ReferenceEquals(this.onEnable, onEnable)) this.onEnable?.Dispose();
        this.onEnable = onEnable;
    }

    protected override void OnEnabled()
    {
        if (!LuaRef.IsNone(onEnable)) onEnable!.TryCall();
    }

    protected override void OnDestroyed()
    {
        onEnable?.Dispose();
        onEnable = null;
    }
}
