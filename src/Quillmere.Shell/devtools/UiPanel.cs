using System.Numerics;
using Quillmere.Engine;
using Quillmere.UI;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// The UI toolkit: the packages held with the scripts' reference counts, and the root's element
/// tree (type, name, screen rect, visibility) with the element under the pointer filled in the
/// tree and tinted on screen; pointing at a row tints its element too. The wheel scrolls the tree.
/// </summary>
public sealed class UiPanel : IInspectorPanel
{
    private static readonly Color UnderPointerFill = new(1f, 0.85f, 0.3f, 0.25f);
    /// <summary>
    /// Tree elements to skip before the first drawn row; the package list does not count.
    /// </summary>
    private int _scroll;
    private int _row;
    private GObject? _hoveredRow;

    public string Title => "UI";

    public void Draw(InspectorUi ui)
    {
        var held = UIPackage.Held;
        ui.Heading($"UI packages held: {held.Count}");
        foreach (var package in held.OrderBy(p => p.name, StringComparer.Ordinal))
        {
            if (!ui.HasRoom) break;
            ui.Label($"{package.name}   refs {ExUIPackage.RefCount(package.name)}   {package.Items.Count} items");
        }
        ui.NextRow(4);

        var root = GRoot.Current;
        if (root is null) { ui.Label("there is no UI root", InspectorUi.Dim); return; }
        var p = ui.Pointer;
        var under = root.ObjectUnder(new Vector2(p.X, p.Y));
        ui.Heading($"root {root.screenWidth} x {root.screenHeight}, under the pointer: " + (under is null ? "nothing" : Describe(under)));
        if (under is not null)
        {
            var at = under.LocalToGlobal(Vector2.Zero);
            ui.Fill(at.X, at.Y, under.width, under.height, UnderPointerFill);
        }
        if (InspectorUi.Wheel != 0 && ui.Hovered(ui.ColumnLeft, ui.Y, ui.ColumnWidth, ui.ColumnBottom - ui.Y))
            _scroll -= 3 * Math.Sign(InspectorUi.Wheel);
        // The tree stops at its end: its last row at the column's bottom at most.
        int visible = Math.Max(1, (int)((ui.ColumnBottom - ui.Y) / InspectorUi.RowHeight));
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, CountRows(root) - visible));
        _row = 0;
        _hoveredRow = null;
        for (int i = 0; i < root.numChildren; i++) DrawTree(ui, root.Children[i], 0, under);
        if (_hoveredRow is { } pointed)
        {
            var at = pointed.LocalToGlobal(Vector2.Zero);
            ui.Fill(at.X, at.Y, pointed.width, pointed.height, UnderPointerFill);
        }
        if (_row == 0) ui.Label("the root holds no elements", InspectorUi.Dim);
    }

    /// <summary>How far the tree is scrolled, in rows.</summary>
    internal int Scroll => _scroll;

    private static int CountRows(GComponent parent)
    {
        int n = 0;
        for (int i = 0; i < parent.numChildren; i++)
        {
            n++;
            if (parent.Children[i] is GComponent c) n += CountRows(c);
        }
        return n;
    }

    private static string Describe(GObject o) => $"{o.GetType().Name} '{o.name}'";

    private void DrawTree(InspectorUi ui, GObject o, int depth, GObject? under)
    {
        if (!ui.HasRoom) return;
        // With _scroll at 2, the elements numbered 0 and 1 are counted but not drawn, and the
        // third gets the first row.
        if (_row++ >= _scroll)
        {
            var at = o.LocalToGlobal(Vector2.Zero);
            ui.Indent = depth * 14;
            if (ui.Hovered(ui.ColumnLeft + ui.Indent, ui.Y, ui.ColumnWidth - ui.Indent, InspectorUi.RowHeight)) _hoveredRow = o;
            ui.SelectableRow($"{Describe(o)}   ({at.X:0}, {at.Y:0}, {o.width:0} x {o.height:0})" + (o.visible ? "" : "   hidden"),
                ReferenceEquals(o, under), o.visible ? InspectorUi.Text : InspectorUi.Dim);
            ui.Indent = 0;
        }
        // Outside the row check, so a skipped parent's children can still appear.
        if (o is GComponent c)
            for (int i = 0; i < c.numChildren; i++) DrawTree(ui, c.Children[i], depth + 1, under);
    }
}
