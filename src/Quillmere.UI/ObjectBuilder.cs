/*
 * Turns parsed component descriptions into live UI objects. Build guards the nesting depth and
 * hands over to BuildComponent, which makes the object, runs BuildElement for its children and
 * then ties their relations; BuildElement calls Build again for a child that is itself a
 * component, so the three recurse down the tree. Field values are read from the raw JSON kept in
 * Props, through the readers of PackageDescription. The code leans on the checks made by
 * PackageDescription.Parse for required fields and local names, while references into other
 * packages are resolved only here, so those packages must be held before building starts.
 */
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.UI.Text;
using static Quillmere.UI.PackageDescription;

namespace Quillmere.UI;

/// <summary>Builds UI objects from a package's component descriptions.</summary>
internal static class ObjectBuilder
{
    // Guards against a cycle through other packages, which a single package's check cannot see.
    private const int MaxDepth = 32;
    /// <summary>
    /// Number of Build calls now open on this thread. Being per thread, builds running side by side
    /// do not add to each other's depth.
    /// </summary>
    [ThreadStatic] private static int t_depth;

    /// <summary>
    /// Entry point for a whole component and also the recursive step for nested ones. The package
    /// passed in is the one against which the component's own short references are resolved.
    /// </summary>
    public static GObject Build(UIPackage pkg, ComponentDef def)
    {
        // Tested before the counter goes up, so a refused call leaves the count untouched. With
        // the limit at 32, thirty-two nested components build and the thirty-third throws.
        if (t_depth >= MaxDepth) throw new UIPackageException("components." + def.Name, "components nest too deep (a circle across packages?)");
        t_depth++;
        // The finally matters: a child that fails to build throws through all the open levels, and
        // without the decrement this thread would keep a raised depth and refuse later, harmless
        // builds.
        try { return BuildComponent(pkg, def); }
        finally { t_depth--; }
    }

    /// <summary>
    /// Makes the component at its described size, fills in its children, then applies the
    /// properties belonging to its own kind. Settings given where the component is used come later,
    /// in BuildElement, and so win over these.
    /// </summary>
    private static GComponent BuildComponent(UIPackage pkg, ComponentDef def)
    {
        var comp = (GComponent)UIObjectFactory.NewObject(def.Type);
        comp.resourceURL = UIPackage.URL_PREFIX + pkg.name + "/" + def.Name;
        comp.name = def.Name;
        comp.SetSize(def.Width, def.Height);
        string place = "components." + def.Name;
        // A field left out keeps whatever the new object started with; the same holds for
        // clipChildren.
        if (OptionalBool(def.Props, "opaque", place) is { } opaque) comp.opaque = opaque;
        if (OptionalBool(def.Props, "clipChildren", place) is { } clip) comp.clipChildren = clip;
        // Keeps each description beside its object, because relations have to wait until all the
        // children exist: a child may name a sibling that comes after it in the list.
        var built = new List<(ElementDef Def, GObject Obj)>();
        foreach (var e in def.Children)
        {
            var child = BuildElement(pkg, e);
            comp.AddChild(child);
            built.Add((e, child));
        }
        // An empty target means the component itself. A named one is found by GetChild, whose
        // result is taken as non-null because CheckReferences has already refused targets that are
        // not another child.
        foreach (var (e, obj) in built)
            foreach (var (target, type) in e.Relations)
                obj.AddRelation(target.Length == 0 ? comp : comp.GetChild(target)!, type);
        switch (comp)
        {
            case GButton b:
                // A look whose item is not found comes out as null instead of throwing, unlike the
                // picture of an image element, which stops the build.
                b.upLook = Picture(pkg, OptionalString(def.Props, "up", place));
                b.overLook = Picture(pkg, OptionalString(def.Props, "over", place));
                b.downLook = Picture(pkg, OptionalString(def.Props, "down", place));
                b.disabledLook = Picture(pkg, OptionalString(def.Props, "disabled", place));
                b.sound = OptionalString(def.Props, "sound", place) ?? "";
                b.mode = OptionalString(def.Props, "mode", place) ?? "common";
                // Comes after the four looks and the mode, so that the refresh works from the
                // final values.
                b.Refresh();
                break;
            case GProgressBar bar:
                // The maximum goes in before the value, so the value is set against the final
                // range; left out, they are 100 and 0.
                bar.max = OptionalNumber(def.Props, "max", place) ?? 100;
                bar.value = OptionalNumber(def.Props, "value", place) ?? 0;
                break;
        }
        return comp;
    }

    /// <summary>
    /// Gives null both for a reference left out and for an item that is missing or has no texture;
    /// the caller decides whether that matters.
    /// </summary>
    private static NTexture? Picture(UIPackage pkg, string? reference)
    {
        if (reference is null) return null;
        return Item(pkg, reference)?.texture;
    }

    // Names the package to add when a reference points into one that is not held.
    private static string AddFirst(string reference) =>
        PackageDescription.ForeignPackageOf(reference) is { } other && UIPackage.GetByName(other) is null
            ? $" (UI package '{other}' is not added: add it first)"
            : "";

    /// <summary>
    /// A full URL is looked up among the held packages, a bare name in the package being built.
    /// </summary>
    private static PackageItem? Item(UIPackage pkg, string reference)
        => IsForeign(reference) ? UIPackage.GetItemByURL(reference) : pkg.GetItem(reference);

    /// <summary>
    /// Makes one child in three steps: the object itself, the settings shared by all elements, then
    /// those of its kind. Order counts, since the later steps overwrite what a nested component set
    /// up for itself.
    /// </summary>
    private static GObject BuildElement(UIPackage pkg, ElementDef e)
    {
        var p = e.Props;
        string at = e.Place;
        GObject obj;
        if (e.Type is "component" or "button" or "progress" or "slider")
        {
            // Cannot be null here: ParseElement refuses these four types without a src.
            string src = OptionalString(p, "src", at)!;
            var item = Item(pkg, src);
            if (item?.Component is not { } def)
                throw new UIPackageException(at + ".src", $"component '{src}' is not loaded" + AddFirst(src));
            // Built with the item's own package, not the current one, so that short names inside a
            // component borrowed from another package still find that package's pictures and
            // components.
            obj = Build(item.owner, def);
        }
        else
        {
            obj = UIObjectFactory.NewObject(e.Type);
        }
        obj.name = e.Name;
        obj.SetPivot(e.PivotX, e.PivotY);
        // Width and height are given together or not at all. When given they replace the size a
        // nested component took from its own description.
        if (e.Width is { } w && e.Height is { } h) obj.SetSize(w, h);
        obj.SetXY(e.X, e.Y);
        obj.alpha = e.Alpha;
        obj.visible = e.Visible;
        // Left out, the type's own default stands: a plain text field ignores touches, a text
        // input takes them.
        if (e.Touchable is { } t) obj.touchable = t;
        // Chosen by the object that was built, not by the described type, so an element of type
        // "component" whose src is a button still gets the button fields.
        switch (obj)
        {
            case GImage img:
            {
                string reference = OptionalString(p, "image", at)!;
                var item = Item(pkg, reference);
                if (item?.texture is null) throw new UIPackageException(at + ".image", $"picture '{reference}' is not loaded" + AddFirst(reference));
                img.texture = item.texture;
                img.scale9Grid = item.scale9Grid;
                if (OptionalColor(p, "color", at) is { } c) img.color = c;
                // Without a described size the image takes the size of its picture, which for an
                // atlas sprite is that of the region, not of the whole texture.
                if (e.Width is null) img.SetSize(item.texture.width, item.texture.height);
                break;
            }
            case GGraph g:
                if (OptionalColor(p, "color", at) is { } fill) g.color = fill;
                if (OptionalNumber(p, "lineSize", at) is { } ls) g.lineSize = ls;
                if (OptionalColor(p, "lineColor", at) is { } lc) g.lineColor = lc;
                break;
            // Also catches text inputs, which derive from GTextField; they get the common text
            // fields first and their own afterwards.
            case GTextField tf:
                ApplyText(tf, p, at);
                if (tf is GTextInput input)
                {
                    input.promptText = OptionalString(p, "promptText", at) ?? "";
                    if (OptionalNumber(p, "maxLength", at) is { } ml) input.maxLength = (int)ml;
                }
                break;
            // The url is handed over as written, with no package name put in front.
            case GLoader loader:
                if (OptionalEnum<FillType>(p, "fill", at) is { } fillType) loader.fill = fillType;
                if (OptionalColor(p, "color", at) is { } lcol) loader.color = lcol;
                if (OptionalString(p, "url", at) is { } url) loader.url = url;
                break;
            case GList list:
            {
                string item = OptionalString(p, "defaultItem", at)!;
                list.defaultItem = IsForeign(item) ? item : UIPackage.URL_PREFIX + pkg.name + "/" + item;
                if (OptionalNumber(p, "lineGap", at) is { } gap) list.lineGap = gap;
                break;
            }
            // These override what the button's component set. Fields left out keep the component's
            // values, so a sound described there survives.
            case GButton button:
                if (OptionalString(p, "title", at) is { } title) button.title = title;
                if (OptionalString(p, "sound", at) is { } sound) button.sound = sound;
                if (OptionalString(p, "icon", at) is { } icon) button.icon = icon;
                if (OptionalBool(p, "selected", at) is { } selected) button.selected = selected;
                break;
            case GProgressBar bar:
                if (OptionalNumber(p, "max", at) is { } max) bar.max = max;
                if (OptionalNumber(p, "value", at) is { } value) bar.value = value;
                break;
        }
        // Other components have no text of their own, so "text" goes to their child named "title";
        // without such a child it has no effect.
        if (obj is GComponent && obj is not GButton && OptionalString(p, "text", at) is { } txt && obj is GComponent gc && gc.GetChild("title") is { } tt) tt.text = txt;
        return obj;
    }

    /// <summary>
    /// Sets just the fields present, leaving the rest at the field's defaults (size 16, white, or a
    /// single line for an input). The order is free, as the setters only mark the layout stale and
    /// it is rebuilt when next measured or drawn.
    /// </summary>
    private static void ApplyText(GTextField tf, JsonElement p, string at)
    {
        if (OptionalString(p, "font", at) is { } font) tf.font = font;
        // The cast drops the fraction and the setter clamps to 1 to 512: 15.9 gives 15, and 0
        // gives 1.
        if (OptionalNumber(p, "fontSize", at) is { } size) tf.fontSize = (int)size;
        if (OptionalColor(p, "color", at) is { } c) tf.color = c;
        if (OptionalEnum<AlignType>(p, "align", at) is { } a) tf.align = a;
        if (OptionalEnum<VertAlignType>(p, "verticalAlign", at) is { } va) tf.verticalAlign = va;
        if (OptionalBool(p, "singleLine", at) is { } sl) tf.singleLine = sl;
        if (OptionalEnum<AutoSizeType>(p, "autoSize", at) is { } au) tf.autoSize = au;
        // Cut to whole pixels as well; the setter turns a negative thickness into 0.
        if (OptionalNumber(p, "stroke", at) is { } st) tf.stroke = (int)st;
        if (OptionalColor(p, "strokeColor", at) is { } sc) tf.strokeColor = sc;
        if (OptionalString(p, "text", at) is { } text) tf.text = text;
    }
}
