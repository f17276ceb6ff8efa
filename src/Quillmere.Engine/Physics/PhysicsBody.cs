using System.Numerics;

namespace Quillmere.Engine.Physics;

/// <summary>
/// Makes the colliders of its object and its descendants a moving body: trigger volumes report
/// contacts only between pairs where at least one side belongs to a body. At each fixed step a
/// body that is not kinematic moves by its <see cref="Velocity"/>, which gravity accelerates when
/// <see cref="UseGravity"/> is on. There is no collision response: bodies pass through each other
/// and through static colliders; scripts and behaviours that need more move kinematic bodies themselves.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    private Vector3 _velocity;

    internal int Slot = -1;

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved only by whoever sets its transform; the fixed step leaves it where it is.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>World units per second. A value that is not finite is refused and leaves the body at rest.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.Zero;
    }

    protected override void OnEnabled() => PhysicsWorld.AddBody(this);

    protected override void OnDisabled() => PhysicsWorld.RemoveBody(this);

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        Slot = -1;
    }

    internal void Integrate(float dt)
    {
        if (IsKinematic) return;
        if (UseGravity) Velocity = _velocity + PhysicsWorld.Gravity * dt;
        if (_velocity == Vector3.Zero) return;
        var next = Transform.Position + _velocity * dt;
        if (float.IsFinite(next.X) && float.IsFinite(next.Y) && float.IsFinite(next.Z)) Transform.Position = next;
        else _velocity = Vector3.Zero;
    }
}
