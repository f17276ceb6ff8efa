using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.Physics;

namespace Quillmere.Shell;

/// <summary>
/// A trigger volume of a level: reports its numeric id (the object's name, 0 when the name is
/// not a number) and the colliders that enter and leave it to the <see cref="TriggerMgr"/>. It
/// gives its object a physics body without gravity, so contacts with static colliders count. In a
/// level without a relay the contacts are dropped (with one warning per area).
/// </summary>
public sealed class TriggerArea : Behaviour
{
    internal PhysicsBody? m_rigidbody;
    internal int m_id;
    private bool _warned;
    private static List<TriggerArea> s_live => ShellHost.Current.Scene.TriggerAreas;
    private readonly List<SceneObject> _inside = new();

    public int Id => m_id;

    /// <summary>The areas of the loaded scenes (for tools).</summary>
    public static IReadOnlyList<TriggerArea> Live => s_live;

    /// <summary>The objects whose colliders entered and have not left yet, one entry per collider.</summary>
    public IReadOnlyList<SceneObject> Inside => _inside;

    protected override void OnCreated()
    {
        m_rigidbody = GetComponent<PhysicsBody>() ?? SceneObject.AddComponent<PhysicsBody>();
        if (m_rigidbody is not null) m_rigidbody.UseGravity = false;
        m_id = int.TryParse(SceneObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : 0;
        s_live.Add(this);
    }

    protected override void OnDestroyed() => s_live.Remove(this);

    protected override void OnTriggerEntered(Collider other)
    {
        _inside.Add(other.SceneObject);
        Relay()?.NotifyTriggerEnter(m_id, other.SceneObject, SceneObject);
    }

    protected override void OnTriggerExited(Collider other)
    {
        _inside.Remove(other.SceneObject);
        Relay()?.NotifyTriggerExit(m_id, other.SceneObject, SceneObject);
    }

    private TriggerMgr? Relay()
    {
        var relay = TriggerMgr.GetInstance();
        if (relay is null && !_warned)
        {
            _warned = true;
            EngineLog.Warning("Trigger area '{0}': there is no TriggerMgr in the scene; its contacts are not relayed.", SceneObject.Name);
        }
        return relay;
    }
}
