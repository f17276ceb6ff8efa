/*
 * Draws two columns each frame: the scene's objects on the left, and the chosen object's editable
 * values on the right. ScenePanel.Draw runs the search field, rebuilds the row list, then clamps
 * the scroll position against it, so these steps must stay in this order. A click on a row either
 * folds it or sets Selected, which is handed to ComponentEditor in the same frame. ComponentEditor
 * reads values by reflection, lets the UI edit copies in a small float buffer, and writes back
 * only what was changed.
 */
using System.Numerics;
using System.Reflection;
using Quillmere.Engine;

namespace Quillmere.Shell.DevTools;

/// <summary>The scene tree with a search box, and the selected object's components with their public fields.</summary>
public sealed class ScenePanel : IInspectorPanel
{
    /// <summary>
    /// Keyed by reference, so renaming an object or any equality of its own cannot change whether
    /// its row is open.
    /// </summary>
    private readonly HashSet<SceneObject> _expanded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Refilled by CollectRows, which returns this same list: a result kept by a caller changes on
    /// the next call.
    /// </summary>
    private readonly List<(SceneObject Object, int Depth)> _rows = new();
    private string _search = string.Empty;
    private bool _searchFocused;
    private int _scroll;

    public string Title => "Scene";

    public SceneObject? Selected { get; set; }

    /// <summary>Text the tree is filtered by (names containing it, any case); empty shows the tree.</summary>
    public string Search
    {
        get => _search;
        set { _search = value ?? string.Empty; _scroll = 0; }
    }

    public void Draw(InspectorUi ui)
    {
        var painter = ui.Painter;
        // Taken before the first column is begun, because drawing rows moves ui.Y and the second
        // column must start at the same top.
        float left = ui.ColumnLeft, top = ui.Y, width = ui.ColumnWidth, height = ui.ColumnBottom - ui.Y;
        float treeWidth = MathF.Floor(width * 0.45f);

        ui.BeginColumn(painter, left, top, treeWidth, height);
        // The field writes to _search directly, past the Search setter, so the scroll reset is
        // repeated here.
        if (ui.TextField("search", ref _search, ref _searchFocused)) _scroll = 0;
        CollectRows();
        int visible = Math.Max(1, (int)((ui.ColumnBottom - ui.Y) / InspectorUi.RowHeight));
        // Only the wheel's sign counts: three rows a frame, however large the movement, with a
        // positive value going towards the first row.
        if (ui.Hovered(left, ui.Y, treeWidth, ui.ColumnBottom - ui.Y) && InspectorUi.Wheel != 0)
            _scroll -= 3 * Math.Sign(InspectorUi.Wheel);
        // The list may have shrunk since the last frame through a search, a fold or a removed
        // object. With 100 rows and 20 visible the limit is 80; with fewer rows than fit it is 0.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _rows.Count - visible));
        for (int i = _scroll; i < _rows.Count && ui.HasRoom; i++)
            DrawRow(ui, _rows[i].Object, _rows[i].Depth);
        if (_rows.Count == 0) ui.Label(_search.Length > 0 ? "no object matches" : "the scene is empty", InspectorUi.Dim);

        ui.BeginColumn(painter, left + treeWidth + 12, top, width - treeWidth - 12, height);
        // Selected is not cleared when its object goes missing, so it is tested each frame before
        // anything reads it.
        if (Selected is { } selected && !EngineObject.IsMissing(selected)) ComponentEditor.Draw(ui, selected);
        else ui.Label($"{_rows.Count} objects listed; click one to see its components", InspectorUi.Dim);
    }

    private void DrawRow(InspectorUi ui, SceneObject o, int depth)
    {
        bool hasChildren = o.Transform.ChildCount > 0;
        bool open = _expanded.Contains(o);
        ui.Indent = depth * 12;
        // Search results are a flat list that cannot be folded, so they get the same blank marker
        // as objects without children.
        string marker = !hasChildren || _search.Length > 0 ? "  " : open ? "- " : "+ ";
        float markerX = ui.ColumnLeft + ui.Indent;
        bool clicked = ui.SelectableRow(marker + o.Name, ReferenceEquals(o, Selected), o.ActiveInHierarchy ? null : InspectorUi.Dim);
        if (clicked)
        {
            // The fold zone ends 14 units past the indent and has no left limit: at depth 2 it
            // runs to ColumnLeft + 38, and a click in the indent folds too. Elsewhere on the row
            // the click selects.
            if (hasChildren && _search.Length == 0 && ui.Pointer.X < markerX + 14)
            {
                // Remove returns false when the object was closed, which makes this a toggle.
                // _rows is left alone, so the loop in Draw is undisturbed and the change shows at
                // the next CollectRows.
                if (!_expanded.Remove(o)) _expanded.Add(o);
            }
            else Selected = o;
        }
        ui.Indent = 0;
    }

    /// <summary>The rows of the tree as shown: matches of the search, or the roots and every expanded object's children.</summary>
    internal IReadOnlyList<(SceneObject Object, int Depth)> CollectRows()
    {
        _rows.Clear();
        if (_search.Length > 0)
        {
            World.Walk(o =>
            {
                if (o.Name.Contains(_search, StringComparison.OrdinalIgnoreCase)) _rows.Add((o, 0));
                return true;
            });
            return _rows;
        }
        foreach (var root in World.Roots) AddTree(root, 0);
        return _rows;
    }

    /// <summary>
    /// Adds a parent before its children: an open A with closed children B and C gives (A, 0), (B,
    /// 1), (C, 1). Open objects under a closed one are not reached, but stay in _expanded and show
    /// open again once it is reopened.
    /// </summary>
    private void AddTree(SceneObject o, int depth)
    {
        _rows.Add((o, depth));
        if (!_expanded.Contains(o)) return;
        foreach (var child in o.Transform.Children) AddTree(child.SceneObject, depth + 1);
    }

    /// <summary>
    /// Opens this object only; its row appears in the tree only if its ancestors are open as well.
    /// </summary>
    public void Expand(SceneObject o) => _expanded.Add(o);
}

/// <summary>Shows an object's transform and its components' public fields; numbers, booleans, colours and vectors can be changed.</summary>
public static class ComponentEditor
{
    /// <summary>
    /// Reflection runs once per component type, since the panel asks for the members every frame.
    /// </summary>
    private static readonly Dictionary<Type, MemberInfo[]> s_members = new();
    private static readonly string[] Xyz = ["x ", "y ", "z "];
    private static readonly string[] Xyzw = ["x ", "y ", "z ", "w "];
    private static readonly string[] Rgba = ["r ", "g ", "b ", "a "];

    public static void Draw(InspectorUi ui, SceneObject o)
    {
        ui.Heading($"{o.Name}   tag {o.Tag}, layer {o.Layer}");
        bool active = o.ActiveSelf;
        if (ui.Toggle("active", ref active)) o.SetActive(active);
        var t = o.Transform;
        // One buffer serves all three rows; Vec3 overwrites its first three slots before using
        // them.
        Span<float> v = stackalloc float[4];
        if (Vec3(ui, "position", t.LocalPosition, v, out var p)) t.LocalPosition = p;
        if (Vec3(ui, "rotation", t.LocalEulerAngles, v, out var r, 5f)) t.LocalEulerAngles = r;
        if (Vec3(ui, "scale", t.LocalScale, v, out var s)) t.LocalScale = s;
        foreach (var component in o.Components)
        {
            if (!ui.HasRoom) break;
            if (component is Transform) continue;
            ui.NextRow(2);
            ui.Heading(component.GetType().Name);
            foreach (var member in MembersOf(component.GetType()))
            {
                if (!ui.HasRoom) break;
                DrawMember(ui, component, member);
            }
        }
    }

    private static bool Vec3(InspectorUi ui, string label, Vector3 value, Span<float> v, out Vector3 result, float step = 0.1f)
    {
        v[0] = value.X; v[1] = value.Y; v[2] = value.Z;
        bool changed = ui.Numbers(label, v[..3], Xyz, step);
        result = new Vector3(v[0], v[1], v[2]);
        return changed;
    }

    /// <summary>Public instance fields and editable read-write properties a component type declares (not those of the engine's base classes).</summary>
    public static MemberInfo[] MembersOf(Type type)
    {
        if (s_members.TryGetValue(type, out var cached)) return cached;
        var list = new List<MemberInfo>();
        // Goes from the derived type up, inserting each type's members at the front, so base
        // members come first. For B : A : Component the order is A's properties, A's fields, B's
        // properties, B's fields.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            list.InsertRange(0, t.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral));
            // Properties only of the editable kinds: some getters do work (a renderer's materials
            // are copied on first read), and looking must not change the game.
            list.InsertRange(0, t.GetProperties(flags).Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                && p.GetMethod!.IsPublic && p.SetMethod!.IsPublic && IsEditable(p.PropertyType)));
        }
        return s_members[type] = list.ToArray();
    }

    /// <summary>
    /// Keep in step with the cases in DrawMember: a property type added only here would be shown as
    /// plain text.
    /// </summary>
    private static bool IsEditable(Type t) =>
        t == typeof(bool) || t == typeof(float) || t == typeof(double) || t == typeof(int)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color);

    private static void DrawMember(InspectorUi ui, object target, MemberInfo member)
    {
        object? value;
        bool writable;
        // A property getter runs the component's own code, and reflection wraps what it throws in
        // TargetInvocationException. Such a member gets a row saying so and the others are still
        // drawn.
        try
        {
            (value, writable) = member switch
            {
                FieldInfo f => (f.GetValue(target), true),
                PropertyInfo p => (p.GetValue(target), p.CanWrite && p.SetMethod!.IsPublic),
                _ => (null, false),
            };
        }
        catch (Exception e) when (e is TargetInvocationException or InvalidOperationException)
        {
            ui.Label($"{member.Name}: (cannot be read)", InspectorUi.Dim);
            return;
        }
        Span<float> v = stackalloc float[4];
        object? edited = null;
        string name = member.Name;
        if (!writable) { ui.Label($"{name}: {Describe(value)}", InspectorUi.Dim); return; }
        // Chosen by the value's runtime type, not the declared one: a field declared as object
        // that holds a float is edited as a float, while null falls to the default case.
        switch (value)
        {
            case bool b:
                if (ui.Toggle(name, ref b)) edited = b;
                break;
            case float f:
                v[0] = f;
                if (ui.Numbers(name, v[..1], default)) edited = v[0];
                break;
            case double d:
                // Edited as a float, so the double keeps its full precision until it is changed
                // here.
                v[0] = (float)d;
                if (ui.Numbers(name, v[..1], default)) edited = (double)v[0];
                break;
            case int i:
                v[0] = i;
                // Rounded, not truncated, so 2.9999 becomes 3; exact halves go to the even number,
                // 2.5 to 2.
                if (ui.Numbers(name, v[..1], default, 1f)) edited = (int)MathF.Round(v[0]);
                break;
            case Vector2 v2:
                v[0] = v2.X; v[1] = v2.Y;
                if (ui.Numbers(name, v[..2], Xyz)) edited = new Vector2(v[0], v[1]);
                break;
            case Vector3 v3:
                v[0] = v3.X; v[1] = v3.Y; v[2] = v3.Z;
                if (ui.Numbers(name, v[..3], Xyz)) edited = new Vector3(v[0], v[1], v[2]);
                break;
            case Vector4 v4:
                v[0] = v4.X; v[1] = v4.Y; v[2] = v4.Z; v[3] = v4.W;
                if (ui.Numbers(name, v[..4], Xyzw)) edited = new Vector4(v[0], v[1], v[2], v[3]);
                break;
            case Color c:
                v[0] = c.R; v[1] = c.G; v[2] = c.B; v[3] = c.A;
                // An edit to one channel clamps all four to 0..1; until then, values outside that
                // range are left as they are.
                if (ui.Numbers(name, v[..4], Rgba, 0.05f))
                    edited = new Color(Math.Clamp(v[0], 0, 1), Math.Clamp(v[1], 0, 1), Math.Clamp(v[2], 0, 1), Math.Clamp(v[3], 0, 1));
                break;
            default:
                ui.Label($"{name}: {Describe(value)}", InspectorUi.Dim);
                return;
        }
        // Null means nothing was edited, so setters do not run merely because the panel is open.
        if (edited is null) return;
        try
        {
            if (member is FieldInfo fi) fi.SetValue(target, edited);
            else ((PropertyInfo)member).SetValue(target, edited);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            // A setter's own exception arrives as InnerException, whose message is the useful one;
            // a mismatched type raises ArgumentException directly.
            EngineLog.Warning("Inspector: {0}.{1} refused the value: {2}", target.GetType().Name, name, (e.InnerException ?? e).Message);
        }
    }

    /// <summary>
    /// The order of the arms matters: a missing object is caught before its Name is read. Strings
    /// over 60 characters are cut to 60 plus an ellipsis.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "none",
        string s => '"' + (s.Length > 60 ? s[..60] + "…" : s) + '"',
        EngineObject eo when EngineObject.IsMissing(eo) => "missing",
        EngineObject eo => $"{eo.GetType().Name} '{eo.Name}'",
        System.Collections.ICollection c => $"{value.GetType().Name} ({c.Count})",
        _ => value.ToString() ?? "",
    };
}
