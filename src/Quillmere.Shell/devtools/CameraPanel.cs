/*
 * Draws the inspector page for the camera and the trigger areas, reading live engine state each
 * time it is drawn and keeping nothing between frames. Draw writes the camera section first and
 * the trigger areas under it, so a long list of areas is what gets cut when the column runs out of
 * room. References are tested with EngineObject.IsMissing before their names are read, because the
 * camera, its targets and the listed objects can be gone while something still refers to them.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// The main camera's controller (state, target, distance and rotation, the running move and
/// shakes, the occluders it faded) and the trigger areas with the objects inside them.
/// </summary>
public sealed class CameraPanel : IInspectorPanel
{
    /// <summary>
    /// The position in this array is the state number, so the order must follow the state values of
    /// CameraControl: state 7 shows as MOVE. Inserting a name in the middle would shift the ones
    /// after it.
    /// </summary>
    private static readonly string[] StateNames =
        ["NONE", "LOCK_SIGHT", "CG", "CLOST_TO_TARGET", "LOCK_SIGHT2", "VICTORY", "LOCK_SIGHT3", "MOVE", "CG2", "CG3"];

    public string Title => "Camera";

    /// <summary>
    /// A number outside the table is shown as digits, so 10 gives "10" and -1 gives "-1" instead of
    /// an index error.
    /// </summary>
    public static string StateName(int state) => state >= 0 && state < StateNames.Length ? StateNames[state] : state.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Draw(InspectorUi ui)
    {
        DrawCamera(ui);
        ui.NextRow(4);
        DrawTriggers(ui);
    }

    private static string NameOf(Transform? t) => EngineObject.IsMissing(t) ? "none" : t!.SceneObject.Name;

    private static string Show(Vector3 v) => $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})";

    private static void DrawCamera(InspectorUi ui)
    {
        var cam = CameraControl.Instance;
        if (cam is null || EngineObject.IsMissing(cam)) { ui.Label("there is no camera control", InspectorUi.Dim); return; }
        ui.Heading("camera: " + StateName(cam.CurrentState));
        ui.Label($"target {NameOf(cam.target)}" + (EngineObject.IsMissing(cam.m_target2) ? "" : $", second target {NameOf(cam.m_target2)}"));
        ui.Label($"distance {cam.m_distance:0.##}   rotation x {cam.m_rotationX:0.#}  y {cam.m_rotationY:0.#}   at {Show(cam.Transform.Position)}");
        float now = GameTime.Time;
        // Set by each branch below that prints a line; if it is still false at the end, the page
        // says that nothing runs.
        bool running = false;
        if (cam.m_currentAnim is { } orbit)
        {
            running = true;
            ui.Label($"orbit move: {now - orbit.startTime:0.0} of {orbit.length:0.0} s, distance {orbit.originalDis:0.#} -> {orbit.targetDis:0.#}");
        }
        if (cam.m_currentAnim2 is { } pose)
        {
            running = true;
            ui.Label($"pose move: {now - pose.startTime:0.0} of {pose.length:0.0} s, to {Show(pose.targetPos)}");
        }
        // This move and the next are recognised by the controller's state, while the two above are
        // recognised by their animation object being set.
        if (cam.CurrentState == CameraControl.CLOST_TO_TARGET)
        {
            running = true;
            ui.Label($"closing in on {NameOf(cam.targetToCloseTo)}, distance {cam.targetToCloseToDistance:0.#}");
        }
        if (cam.CurrentState == CameraControl.MOVE)
        {
            running = true;
            ui.Label($"moving to {Show(cam.moveTarget)} over {cam.moveTime:0.0} s");
        }
        // Both kinds of shake share one start time and length, so they get a single line; if both
        // flags are set it reads "shake".
        if (cam.m_isShaking || cam.m_isShaking2)
        {
            running = true;
            ui.Label($"{(cam.m_isShaking ? "shake" : "offset shake")}: {now - cam.m_animStarTime:0.0} of {cam.m_animLength:0.0} s" + (cam.m_isAttenuates ? ", fading out" : ""));
        }
        if (!running) ui.Label("no move or shake running", InspectorUi.Dim);
        var faded = cam.lastObjects;
        // The count takes in the whole list, while the names leave out missing objects and stop at
        // eight, so fewer names than the count is normal.
        ui.Label($"faded occluders: {faded.Count}" + (faded.Count > 0 ? "   " + string.Join(", ", faded.Where(o => !EngineObject.IsMissing(o)).Take(8).Select(o => o.Name)) : ""));
    }

    private static void DrawTriggers(InspectorUi ui)
    {
        var areas = TriggerArea.Live;
        int live = 0;
        // Counts only areas that still exist, matching the rows below, which skip the missing ones
        // too.
        for (int i = 0; i < areas.Count; i++) if (!EngineObject.IsMissing(areas[i])) live++;
        ui.Heading($"trigger areas: {live}" + (TriggerMgr.GetInstance() is null && live > 0 ? "  (no relay in the scene)" : ""));
        foreach (var area in areas)
        {
            if (!ui.HasRoom) return;
            if (EngineObject.IsMissing(area)) continue;
            // Names are made distinct, so two objects with the same name inside one area appear as
            // one entry.
            var inside = area.Inside.Where(o => !EngineObject.IsMissing(o)).Select(o => o.Name).Distinct().ToList();
            ui.Label($"{area.Id,5}  {area.SceneObject.Name}   " + (inside.Count == 0 ? "empty" : "inside: " + string.Join(", ", inside)),
                inside.Count == 0 ? InspectorUi.Dim : InspectorUi.Text);
        }
    }
}
