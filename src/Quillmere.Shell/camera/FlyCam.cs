using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// An unattended fly-through camera: flies forward at constant speed and turns gradually towards
/// the current waypoint of <see cref="WaypointCam.waypoints"/>, taking the next one (in a loop)
/// once it is closer than <see cref="magnitudeMax"/>. Without waypoints it stays where it is (one
/// warning); destroyed waypoints are passed over.
/// </summary>
public sealed class FlyCam : Behaviour
{
    internal int currentWaypoint;
    public float rotateSpeed = 1f;
    public float moveSpeed = 10f;
    public float magnitudeMax = 10f;
    private bool _warned;

    protected override void OnFrame()
    {
        var points = WaypointCam.waypoints;
        if (points is null || points.Length == 0)
        {
            if (!_warned) EngineLog.Warning("FlyCam on '{0}': there are no waypoints (no WaypointCam in the scene); the camera stays where it is.", SceneObject.Name);
            _warned = true;
            return;
        }
        if (currentWaypoint >= points.Length || currentWaypoint < 0) currentWaypoint = 0;
        var waypoint = points[currentWaypoint];
        if (IsMissing(waypoint))
        {
            currentWaypoint = (currentWaypoint + 1) % points.Length;
            return;
        }
        var w = waypoint.Position;
        var k = Transform.InverseTransformPoint(w);
        float dt = GameTime.DeltaTime;
        var dir = w - Transform.Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            var look = Rotations.LookRotation(dir, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, CameraMath.Clamp01(dt * rotateSpeed));
        }
        var next = Transform.Position + Transform.Forward * moveSpeed * dt;
        if (CameraMath.IsFinite(next)) Transform.Position = next;
        if (k.Length() < magnitudeMax) currentWaypoint = (currentWaypoint + 1) % points.Length;
    }
}
