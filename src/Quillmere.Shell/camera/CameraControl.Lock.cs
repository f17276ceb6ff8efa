using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// The second-target locks (the camera behind the player on the line from a boss through the
/// player, tilted by the height difference) and the fading of tagged objects that stand between
/// the camera and the anchor.
/// </summary>
public sealed partial class CameraControl
{
    public const string TransparentShaderName = "Mobile/Diffuse_Transparent";
    public const string OpaqueShaderName = "Mobile/Diffuse";
    private const string ColorProperty = "_Color";

    /// <summary>How long a shader that could not be found is not asked for again (its lookup logs an error).</summary>
    private const float ShaderRetrySeconds = 1f;

    internal readonly HashSet<SceneObject> lastObjects = new();
    private readonly List<RaycastHit> _occluderHits = new();
    private readonly List<RaycastHit> _feetHits = new();
    private Shader? _transparentShader, _opaqueShader;
    private float _transparentRetryAt, _opaqueRetryAt;

    /// <summary>Locks onto a second target now: behind the player on the line from the target, tilted by the height difference. The state is not changed.</summary>
    public void LockSight3(Transform? target2)
    {
        if (IsMissing(target2) || !HasAnchor)
        {
            LockSight();
            return;
        }
        m_target2 = target2;
        var P = target!.Position;
        var B = target2!.Position;
        var v = B - P;
        float h = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        float D = h + m_lockDIS;
        if (D < m_lockMinDIS) D = m_lockMinDIS;
        // With no horizontal direction (the target straight above, below or on the anchor) the camera goes behind along −Z.
        var n = h > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
        float c = MathF.Cos(m_rotationX * 0.017453292f);
        if (MathF.Abs(c) < 1e-4f) c = c < 0f ? -1e-4f : 1e-4f;
        var q = B - n * D / c;
        var position = new Vector3(q.X, P.Y, q.Z);
        var rotation = CameraMath.LookAt(position, P, Transform.Rotation);

        float dy = B.Y - P.Y;
        float a = dy > 0f ? D * (m_rotationX + MathF.Atan2(D, dy) * 57.29578f - 90f) / m_lockMinDIS : m_rotationX;
        if (n.X > 0f && n.Z != 0f) a = -m_rotationX;
        // The axis (−n.z ÷ n.x, 0, 1) is level and square to the way to the target; with n.x = 0 that
        // is the x axis, taken in the sense that lifts the camera for a positive angle.
        var axis = n.X != 0f ? new Vector3(-n.Z / n.X, 0f, 1f) : new Vector3(n.Z >= 0f ? 1f : -1f, 0f, 0f);
        CameraMath.TurnAbout(P, axis, a, ref position, ref rotation);
        Place(position, rotation);
    }

    /// <summary>State <see cref="LOCK_SIGHT2"/>: the lock onto <see cref="m_target2"/>, then a turn about the anchor by the yaw.</summary>
    public void LockSight2()
    {
        CurrentState = LOCK_SIGHT2;
        LockSight3(m_target2);
        if (m_state != LOCK_SIGHT2 || !HasAnchor) return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        CameraMath.TurnAbout(target!.Position, Vector3.UnitY, m_rotationY, ref position, ref rotation);
        Place(position, rotation);
    }

    /// <summary>Locks onto a boss: level angles, the anchor raised to <see cref="m_lockSightHeight"/> (for good), state <see cref="LOCK_SIGHT3"/>.</summary>
    public void lockBoss(Transform? boss)
    {
        CurrentState = LOCK_SIGHT3;
        m_rotationX = 0f;
        m_rotationY = 0f;
        if (HasAnchor && float.IsFinite(m_lockSightHeight)) target!.LocalPosition = new Vector3(0f, m_lockSightHeight, 0f);
        LockSight3(boss);
    }

    // ---- occluder fading ----

    private void FadeOccluders()
    {
        var from = Transform.Position;
        // What hides the hero stands between the camera and the hero itself: its anchor (the chest)
        // or its feet. In a lock the camera looks past the hero at the second target, so the rays
        // go to the hero, not along the view.
        CastTowards(from, target!.Position, _occluderHits);
        if (target.Parent is { } body)
        {
            CastTowards(from, body.Position, _feetHits);
            _occluderHits.AddRange(_feetHits);
        }

        if (lastObjects.Count > 0)
        {
            foreach (var o in lastObjects)
                if (!IsMissing(o)) Restore(o.Transform);
            lastObjects.Clear();
        }
        for (int i = 0; i < _occluderHits.Count; i++)
        {
            var hitObject = _occluderHits[i].SceneObject;
            if (!withoutTestObjectTags.Contains(hitObject.Tag)) continue;
            var tf = hitObject.Transform;
            Fade(tf, shiedAlpha);
            var children = tf.Children;
            for (int k = 0; k < children.Count; k++) Fade(children[k], shiedAlpha);
        }
    }

    private static void CastTowards(Vector3 from, Vector3 to, List<RaycastHit> hits)
    {
        hits.Clear();
        float length = Vector3.Distance(to, from);
        if (float.IsFinite(length) && length > 0f)
            PhysicsQueries.RaycastAll(new Ray(from, (to - from) / length), hits, length);
    }

    private void Fade(Transform? tf, float alpha)
    {
        if (IsMissing(tf)) return;
        var shader = Lookup(TransparentShaderName, ref _transparentShader, ref _transparentRetryAt);
        // Without the transparent shader there is nothing to fade with; the objects stay as they are.
        if (shader is null) return;
        var renderer = tf!.SceneObject.GetComponent<Renderer>();
        if (renderer is null) return;
        var materials = renderer.OwnMaterials;
        for (int i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            if (m is null) continue;
            if (!string.Equals(m.ShaderName, shader.Name, StringComparison.Ordinal))
            {
                m.Shader = shader;
                lastObjects.Add(tf.SceneObject);
            }
            if (m.HasProperty(ColorProperty) || m.Shader?.FindProperty(ColorProperty) is not null)
                m.SetColor(ColorProperty, new Color(1f, 1f, 1f, alpha));
        }
    }

    private void Restore(Transform? tf)
    {
        if (IsMissing(tf)) return;
        var renderer = tf!.SceneObject.GetComponent<Renderer>();
        if (renderer is null) return;
        var shader = Lookup(OpaqueShaderName, ref _opaqueShader, ref _opaqueRetryAt);
        // Without the opaque shader the object keeps the transparent one rather than losing its shader.
        if (shader is null) return;
        var materials = renderer.OwnMaterials;
        for (int i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            if (m is not null && !string.Equals(m.ShaderName, shader.Name, StringComparison.Ordinal)) m.Shader = shader;
        }
    }

    /// <summary>A shader through the shader manager (the engine's lookup without one), kept once found.</summary>
    private static Shader? Lookup(string name, ref Shader? cached, ref float retryAt)
    {
        if (!IsMissing(cached)) return cached;
        cached = null;
        if (GameTime.RealTimeSinceStart < retryAt) return null;
        var mgr = ShaderMgr.GetInstance();
        cached = mgr is not null ? mgr.FindShader(name) : ShaderLibrary.Find(name);
        if (cached is null) retryAt = GameTime.RealTimeSinceStart + ShaderRetrySeconds;
        return cached;
    }
}
