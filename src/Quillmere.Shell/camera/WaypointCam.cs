using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// Collects the waypoints of the fly-through camera at creation: its own transform first, then
/// every descendant depth first. The list is shared by all fly cameras. The markers drawn in the
/// authoring view (<see cref="WaypointsColor"/>, <see cref="draw"/>) are kept as data only.
/// </summary>
public sealed class WaypointCam : Behaviour
{
    public Color WaypointsColor = new(1f, 0f, 0f, 1f);
    public bool draw = true;

    public static Transform[]? waypoints
    {
        get => ShellHost.Current.Scene.Waypoints;
        set => ShellHost.Current.Scene.Waypoints = value;
    }

    protected override void OnCreated()
    {
        var list = new List<Transform>();
        Collect(Transform, list);
        waypoints = [.. list];
    }

    protected override void OnDestroyed()
    {
        if (waypoints is { Length: > 0 } w && w[0] == Transform) waypoints = null;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
