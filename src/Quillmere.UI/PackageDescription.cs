/*
 * Reads a package's JSON into definitions that can be built from, and refuses a bad one with an
 * exception naming the spot. Parse reads pictures, fonts and components first, and only then runs
 * CheckReferences, since a component may refer to one described further down. The small readers at
 * the end are shared: parsing uses them to validate, and ObjectBuilder uses them again on the
 * Props kept with each definition. References into other packages are recognised but not resolved
 * here; ForeignPackages lists the packages they need.
 */
using System.Globalization;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.UI;

/// <summary>A package description that cannot be used; <see cref="Place"/> says where in the description.</summary>
public sealed class UIPackageException : Exception
{
    /// <summary>
    /// The message is led by the place, as in "components.Main.size: must not be negative"; an
    /// empty place, used when the root itself is wrong, leaves the bare message.
    /// </summary>
    public UIPackageException(string place, string message, Exception? inner = null) : base(place.Length == 0 ? message : place + ": " + message, inner)
    {
        Place = place;
        // The message without its place, for a caller that shows the two apart.
        Problem = message;
    }

    public string Place { get; }
    public string Problem { get; }
}

/// <summary>A picture of a package: a region of an atlas texture of the bundle, or a whole texture, or (in the source form) an image file.</summary>
public sealed record ImageDef(string Name, string? Atlas, Rect? Region, string? File, Rect? Scale9);

/// <summary>One child of a component as described.</summary>
public sealed class ElementDef
{
    public required string Type { get; init; }
    public required string Name { get; init; }
    /// <summary>
    /// Path of the element for error messages, with its name added when it has one:
    /// "components.Main.children[2] ('ok')".
    /// </summary>
    public required string Place { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>
    /// Null when no size was described, which lets an image take its picture's size and a nested
    /// component keep its own. Width and Height are both set or both null.
    /// </summary>
    public float? Width { get; init; }
    public float? Height { get; init; }
    public float PivotX { get; init; }
    public float PivotY { get; init; }
    public float Alpha { get; init; } = 1;
    public bool Visible { get; init; } = true;
    /// <summary>
    /// Null means not described, so the built object keeps the default of its type.
    /// </summary>
    public bool? Touchable { get; init; }
    /// <summary>
    /// Filled by ParseElement in the described order. An empty target stands for the component that
    /// holds the element.
    /// </summary>
    public List<(string Target, RelationType Type)> Relations { get; } = new();
    /// <summary>Every field of the element, for the type's own properties.</summary>
    public JsonElement Props { get; init; }
}

/// <summary>A component of a package: its kind, size and children.</summary>
public sealed class ComponentDef
{
    public required string Name { get; init; }
    public required string Type { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public required ElementDef[] Children { get; init; }
    /// <summary>
    /// All the component's fields, kept raw because which of them matter depends on the kind of
    /// object built from it, such as "up" for a button or "max" for a progress bar.
    /// </summary>
    public JsonElement Props { get; init; }
}

/// <summary>
/// The description of a UI package (JSON): its name, its pictures and its components. Parsing
/// checks everything the toolkit relies on (element types, required fields, pictures and
/// components referred to, cycles between components, sizes), so a package that parses builds.
/// The bundle builder reads the source form (pictures as image files) with the same parser.
/// </summary>
public sealed class PackageDescription
{
    /// <summary>Version of the description layout this toolkit reads.</summary>
    public const int CurrentVersion = 1;

    /// <summary>
    /// Types a child may have. The last four are built from another component and need a src; the
    /// others are made directly. A new type also needs handling in ObjectBuilder.
    /// </summary>
    public static readonly string[] ElementTypes = ["image", "graph", "text", "input", "loader", "list", "component", "button", "progress", "slider"];
    /// <summary>
    /// Types a component itself may declare; "component" is assumed when none is given.
    /// </summary>
    public static readonly string[] ComponentTypes = ["component", "button", "progress", "slider"];

    /// <summary>
    /// Descriptions may be written by hand, so comments and trailing commas are let through.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };

    public required string Name { get; init; }
    public int Version { get; init; } = CurrentVersion;
    /// <summary>
    /// Keyed by exact name: "Icon" and "icon" are two pictures. Components and fonts compare names
    /// in the same way.
    /// </summary>
    public required Dictionary<string, ImageDef> Images { get; init; }
    public required Dictionary<string, ComponentDef> Components { get; init; }
    /// <summary>Face names mapped to font files (paths as given).</summary>
    public required Dictionary<string, string> Fonts { get; init; }

    /// <summary>Parses and checks a description; <paramref name="sourceForm"/> takes pictures as files (the builder's input).</summary>
    public static PackageDescription Parse(string json, string? fallbackName = null, bool sourceForm = false)
    {
        // The parser counts lines from 0 and people count from 1, hence the added one in the place
        // reported for broken JSON.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new UIPackageException($"line {(e.LineNumber ?? 0) + 1}", "not valid JSON: " + e.Message, e); }
        // The document's memory is released on leaving this block, so whatever outlives it has to
        // be a copied string, a number or a cloned element.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new UIPackageException("", "a package description must be a JSON object");
            // The fallback serves only when the field is missing or null. A name written as an
            // empty text is not replaced, and fails on the next check.
            string name = OptionalString(root, "name", "") ?? fallbackName ?? "";
            if (name.Length == 0) throw new UIPackageException("name", "missing package name");
            // A missing version counts as the current one; a number that is not whole, such as
            // 1.5, is refused.
            int version = root.TryGetProperty("version", out var v) ? (v.TryGetInt32(out int n) ? n : throw new UIPackageException("version", "must be a whole number")) : CurrentVersion;
            if (version != CurrentVersion) throw new UIPackageException("version", $"version {version} is not supported (this toolkit reads version {CurrentVersion})");
            var images = ParseImages(root, sourceForm);
            var fonts = new Dictionary<string, string>(StringComparer.Ordinal);
            // Fonts may be left out. Paths are stored as given, and whether the files exist is not
            // looked at here.
            if (root.TryGetProperty("fonts", out var f))
            {
                if (f.ValueKind != JsonValueKind.Object) throw new UIPackageException("fonts", "must be an object of face name to font file");
                foreach (var p in f.EnumerateObject())
                    fonts[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new UIPackageException("fonts." + p.Name, "must be a font file path");
            }
            // The components object is required, though it may be empty, as in a package that only
            // carries pictures.
            if (!root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Object)
                throw new UIPackageException("components", "missing or not an object of component name to component");
            var components = new Dictionary<string, ComponentDef>(StringComparer.Ordinal);
            // Assigning through the indexer means that a name written twice keeps its last
            // description instead of throwing.
            foreach (var c in comps.EnumerateObject()) components[c.Name] = ParseComponent(c.Name, c.Value, "components." + c.Name);
            var desc = new PackageDescription { Name = name, Version = version, Images = images, Components = components, Fonts = fonts };
            // Has to wait for the full set of pictures and components, or a reference to something
            // described later would be reported as missing.
            desc.CheckReferences();
            return desc;
        }
    }

    /// <summary>
    /// Reads the optional picture table; without one the package simply has no pictures. The source
    /// form changes just which field a picture must have, while the checks on its rectangles stay
    /// the same.
    /// </summary>
    private static Dictionary<string, ImageDef> ParseImages(JsonElement root, bool sourceForm)
    {
        var images = new Dictionary<string, ImageDef>(StringComparer.Ordinal);
        if (!root.TryGetProperty("images", out var list)) return images;
        if (list.ValueKind != JsonValueKind.Object) throw new UIPackageException("images", "must be an object of picture name to picture");
        foreach (var p in list.EnumerateObject())
        {
            string place = "images." + p.Name;
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object) throw new UIPackageException(place, "must be an object");
            string? file = OptionalString(e, "file", place);
            // Two spellings of one thing: "atlas" wins, and "texture" is read when it is absent.
            string? atlas = OptionalString(e, "atlas", place) ?? OptionalString(e, "texture", place);
            // A region must cover some area, whereas the scale9 grid may have zero width or
            // height, leaving no stretching middle in that direction.
            Rect? region = OptionalRect(e, "rect", place, allowEmpty: false);
            Rect? grid = OptionalRect(e, "scale9", place, allowEmpty: true);
            // The source form accepts a file or a texture, the built form needs a texture. The
            // conditional splits the whole test, so the && belongs to the source form alone.
            if (sourceForm ? file is null && atlas is null : atlas is null)
                throw new UIPackageException(place, sourceForm ? "needs \"file\" (an image beside the description) or \"texture\"" : "needs \"atlas\" or \"texture\"");
            // The grid is measured from the picture's own corner, so it is held against the
            // region's width and height and not its position. For a 40 by 20 region, [10, 5, 20,
            // 10] ends at 30 and 15 and passes. With no region the picture's size is unknown at
            // this point and the comparison is left out.
            if (grid is { } g && region is { } r && (g.X < 0 || g.Y < 0 || g.XMax > r.Width || g.YMax > r.Height))
                throw new UIPackageException(place + ".scale9", "the grid must lie inside the picture");
            images[p.Name] = new ImageDef(p.Name, atlas, region, file, grid);
        }
        return images;
    }

    /// <summary>
    /// Checks one component and parses its children. Names it refers to are not looked up yet; that
    /// is left to CheckReferences.
    /// </summary>
    private static ComponentDef ParseComponent(string name, JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new UIPackageException(place, "must be an object");
        string type = OptionalString(e, "type", place) ?? "component";
        if (Array.IndexOf(ComponentTypes, type) < 0) throw new UIPackageException(place + ".type", $"unknown component type '{type}' (known: {string.Join(", ", ComponentTypes)})");
        // A component must state its size, while a child element may leave it out.
        var (w, h) = Size(e, place) ?? throw new UIPackageException(place, "missing field 'size' ([width, height])");
        // Checked whatever the component's type, although ObjectBuilder reads the mode for buttons
        // only.
        if (OptionalString(e, "mode", place) is { } mode && mode is not ("common" or "check"))
            throw new UIPackageException(place + ".mode", $"unknown button mode '{mode}' (common or check)");
        var children = new List<ElementDef>();
        if (e.TryGetProperty("children", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new UIPackageException(place + ".children", "must be a list");
            int i = 0;
            // The index goes into the place, counting from 0, so that a child without a name can
            // still be found from an error.
            foreach (var c in list.EnumerateArray()) children.Add(ParseElement(c, $"{place}.children[{i++}]"));
        }
        // Clone cuts the fields loose from the JsonDocument, which Parse disposes before it
        // returns; an uncloned element would throw when ObjectBuilder reads it later.
        return new ComponentDef { Name = name, Type = type, Width = w, Height = h, Children = children.ToArray(), Props = e.Clone() };
    }

    /// <summary>
    /// Reads the fields shared by all element types and checks that those a type cannot do without
    /// are there. The type's other fields stay in Props, and ObjectBuilder reads them when the
    /// element is built.
    /// </summary>
    private static ElementDef ParseElement(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new UIPackageException(place, "must be an object");
        string type = OptionalString(e, "type", place) ?? throw new UIPackageException(place, "missing field 'type'");
        if (Array.IndexOf(ElementTypes, type) < 0) throw new UIPackageException(place + ".type", $"unknown element type '{type}' (known: {string.Join(", ", ElementTypes)})");
        string name = OptionalString(e, "name", place) ?? "";
        // Left out, the position is 0, 0, and so is the pivot below.
        var xy = Numbers(e, "xy", place, 2);
        var size = Size(e, place);
        var pivot = Numbers(e, "pivot", place, 2);
        float alpha = OptionalNumber(e, "alpha", place) ?? 1;
        // Out of range is an error here, not clamped; both ends, 0 and 1, are allowed.
        if (alpha is < 0 or > 1) throw new UIPackageException(place + ".alpha", "must be between 0 and 1");
        var def = new ElementDef
        {
            Type = type,
            Name = name,
            Place = name.Length > 0 ? $"{place} ('{name}')" : place,
            X = xy?[0] ?? 0,
            Y = xy?[1] ?? 0,
            Width = size?.W,
            Height = size?.H,
            PivotX = pivot?[0] ?? 0,
            PivotY = pivot?[1] ?? 0,
            Alpha = alpha,
            Visible = OptionalBool(e, "visible", place) ?? true,
            Touchable = OptionalBool(e, "touchable", place),
            Props = e.Clone(),
        };
        if (type is "image" && OptionalString(e, "image", place) is null) throw new UIPackageException(def.Place, "an image needs field 'image'");
        // The "or" pattern binds tighter than &&, so all four types are tested for a missing src.
        // ObjectBuilder relies on this when it reads src as non-null.
        if (type is "component" or "button" or "progress" or "slider" && OptionalString(e, "src", place) is null) throw new UIPackageException(def.Place, $"a {type} needs field 'src' (a component of this package or \"ui://package/Component\")");
        if (type is "list" && OptionalString(e, "defaultItem", place) is null) throw new UIPackageException(def.Place, "a list needs field 'defaultItem'");
        // A relation is either a bare type name, which ties the element to its parent component,
        // or an object that may name a sibling as target.
        if (e.TryGetProperty("relations", out var rel))
        {
            if (rel.ValueKind != JsonValueKind.Array) throw new UIPackageException(def.Place + ".relations", "must be a list");
            foreach (var r in rel.EnumerateArray())
            {
                string? target = "", typeName;
                if (r.ValueKind == JsonValueKind.String) typeName = r.GetString();
                else if (r.ValueKind == JsonValueKind.Object)
                {
                    typeName = OptionalString(r, "type", def.Place + ".relations");
                    target = OptionalString(r, "target", def.Place + ".relations") ?? "";
                }
                else throw new UIPackageException(def.Place + ".relations", "each relation is a type name or {\"type\", \"target\"}");
                // Enum.TryParse also accepts digits, so "3" would pass as whatever member has that
                // value; the second test refuses it. An object without a type arrives as null and
                // fails the first test.
                if (!Enum.TryParse<RelationType>(typeName, ignoreCase: true, out var rt) || int.TryParse(typeName, out _))
                    throw new UIPackageException(def.Place + ".relations", $"unknown relation '{typeName}' (known: {string.Join(", ", Enum.GetNames<RelationType>())})");
                def.Relations.Add((target, rt));
            }
        }
        return def;
    }

    /// <summary>Pictures, components and relation targets referred to exist; components do not contain themselves.</summary>
    private void CheckReferences()
    {
        foreach (var c in Components.Values)
        {
            // Names that can be relation targets in this component. Unnamed children are left out,
            // because an empty target already means the parent.
            var names = new HashSet<string>(c.Children.Select(ch => ch.Name).Where(n => n.Length > 0), StringComparer.Ordinal);
            foreach (var ch in c.Children)
            {
                // Tested on any element that has the field, whatever its type. Foreign references
                // are passed over, since the other package need not be held while this one is
                // parsed; a missing one shows up when ObjectBuilder builds.
                if (OptionalString(ch.Props, "image", ch.Place) is { } img && !IsForeign(img) && !Images.ContainsKey(img))
                    throw new UIPackageException(ch.Place + ".image", $"refers to missing picture '{img}'");
                if (OptionalString(ch.Props, "src", ch.Place) is { } src && !IsForeign(src) && !Components.ContainsKey(src))
                    throw new UIPackageException(ch.Place + ".src", $"refers to missing component '{src}'");
                if (OptionalString(ch.Props, "defaultItem", ch.Place) is { } item && !IsForeign(item) && !Components.ContainsKey(item))
                    throw new UIPackageException(ch.Place + ".defaultItem", $"refers to missing component '{item}'");
                // A target must be a different child of the same component. This is what lets
                // BuildComponent use the result of GetChild without a null check.
                foreach (var (target, _) in ch.Relations)
                    if (target.Length > 0 && (target == ch.Name || !names.Contains(target)))
                        throw new UIPackageException(ch.Place + ".relations", $"relation target '{target}' is not another child of '{c.Name}'");
            }
            foreach (var look in new[] { "up", "over", "down", "disabled" })
                if (OptionalString(c.Props, look, "components." + c.Name) is { } img && !IsForeign(img) && !Images.ContainsKey(img))
                    throw new UIPackageException($"components.{c.Name}.{look}", $"refers to missing picture '{img}'");
        }
        // A component that holds itself, directly or through others, would never finish building.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        // Starts from each component in turn, because no single root is known to reach them all.
        // Those finished in an earlier walk return at once.
        foreach (var name in Components.Keys) Visit(name, new List<string>());

        // Depth-first walk along the references inside this package. A name without a state has
        // not been seen, 1 means it is on the current path, and 2 means it and all below it are
        // done.
        void Visit(string name, List<string> path)
        {
            if (state.TryGetValue(name, out int s))
            {
                // Meeting a name still on the path closes a circle. The place is where the walk
                // began, and the message drops the steps leading up to the circle: Main to A to B
                // to A is reported at components.Main as "A -> B -> A".
                if (s == 1) throw new UIPackageException("components." + path[0], "components contain each other in a circle: " + string.Join(" -> ", path.SkipWhile(p => p != name).Append(name)));
                return;
            }
            // Marked before going down, since that mark is how a deeper visit notices the way
            // back.
            state[name] = 1;
            path.Add(name);
            // A list's item component counts like a nested one, so a row that holds a list of the
            // same rows is refused. Foreign references are not followed, which leaves circles
            // through other packages to the depth limit in ObjectBuilder.
            foreach (var ch in Components[name].Children)
                foreach (var key in new[] { "src", "defaultItem" })
                    if (OptionalString(ch.Props, key, ch.Place) is { } r && !IsForeign(r) && Components.ContainsKey(r)) Visit(r, path);
            path.RemoveAt(path.Count - 1);
            // Marking it done lets two parents share a component without a false alarm, and keeps
            // it from being walked again.
            state[name] = 2;
        }
    }

    /// <summary>A reference into another package ("ui://package/item").</summary>
    public static bool IsForeign(string reference) => reference.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal);

    /// <summary>The package a foreign reference points into ("ui://common/Button" gives "common"), or null.</summary>
    public static string? ForeignPackageOf(string reference)
    {
        if (!IsForeign(reference)) return null;
        int slash = reference.IndexOf('/', UIPackage.URL_PREFIX.Length);
        return slash > UIPackage.URL_PREFIX.Length ? reference[UIPackage.URL_PREFIX.Length..slash] : null;
    }

    /// <summary>
    /// The other packages this one takes pictures or components from, in the order they are first
    /// mentioned: its objects can only be built while those are held too.
    /// </summary>
    public IReadOnlyList<string> ForeignPackages()
    {
        // A list searched with Contains, not a set, because the order of first mention is part of
        // the result.
        var names = new List<string>();
        void Note(string? reference)
        {
            // Drops bare names and URLs that point back into this package.
            if (reference is not null && ForeignPackageOf(reference) is { } name && name != Name && !names.Contains(name)) names.Add(name);
        }
        foreach (var c in Components.Values)
        {
            // The component's own button looks come before the references of its children, which
            // also include a loader's url.
            foreach (var look in new[] { "up", "over", "down", "disabled" }) Note(OptionalString(c.Props, look, "components." + c.Name));
            foreach (var ch in c.Children)
                foreach (var key in new[] { "image", "src", "defaultItem", "url" })
                    Note(OptionalString(ch.Props, key, ch.Place));
        }
        return names;
    }

    // ---- field readers that name the place ----

    internal static string? OptionalString(JsonElement e, string name, string place)
    {
        // A JSON null counts as the field being left out. The number and true/false readers do not
        // share this: for them null is a wrong type and throws.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new UIPackageException(place + "." + name, "must be a text");
    }

    internal static float? OptionalNumber(JsonElement e, string name, string place)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new UIPackageException(place + "." + name, "must be a number");
        // A number too large for a float, such as 1e60, comes back as infinity rather than
        // failing, so it is caught by the check that follows.
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new UIPackageException(place + "." + name, "must be a finite number");
    }

    /// <summary>
    /// Accepts only the JSON words true and false; a text such as "true" or the number 1 throws.
    /// </summary>
    internal static bool? OptionalBool(JsonElement e, string name, string place)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new UIPackageException(place + "." + name, "must be true or false"),
        };
    }

    /// <summary>
    /// Built on OptionalString, so null counts as left out and a value that is not text is refused
    /// before the colour is tried.
    /// </summary>
    internal static Color? OptionalColor(JsonElement e, string name, string place)
    {
        if (OptionalString(e, name, place) is not { } text) return null;
        return Color.TryParseHex(text, out var c) ? c : throw new UIPackageException(place + "." + name, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    /// <summary>
    /// Names match in any letter case. Digits are refused even though Enum.TryParse takes them, so
    /// a description cannot depend on the numeric values of the enum.
    /// </summary>
    internal static T? OptionalEnum<T>(JsonElement e, string name, string place) where T : struct, Enum
    {
        if (OptionalString(e, name, place) is not { } text) return null;
        return Enum.TryParse<T>(text, ignoreCase: true, out var v) && !int.TryParse(text, out _) ? v
            : throw new UIPackageException(place + "." + name, $"unknown value '{text}' (known: {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()})");
    }

    /// <summary>
    /// Reads a list of exactly the given length, or null when the field is missing. A shorter or
    /// longer list is an error, so callers can index the result without checking.
    /// </summary>
    private static float[]? Numbers(JsonElement e, string name, string place, int count)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw new UIPackageException(place + "." + name, $"must be a list of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle())) throw new UIPackageException(place + "." + name, $"must be a list of {count} numbers");
            result[i++] = n.GetSingle();
        }
        // Positions, sizes and rectangles are held within MaxSize in either direction; a pivot is
        // exempt from this limit. The message is formatted with the invariant culture so the
        // number reads the same on any system.
        if (name != "pivot")
            foreach (var n in result)
                if (Math.Abs(n) > GObject.MaxSize) throw new UIPackageException(place + "." + name, string.Create(CultureInfo.InvariantCulture, $"{n} is out of range (at most {GObject.MaxSize})"));
        return result;
    }

    /// <summary>
    /// Gives both numbers or null, which is why an element's Width and Height are set together.
    /// Zero is allowed.
    /// </summary>
    private static (float W, float H)? Size(JsonElement e, string place)
    {
        var s = Numbers(e, "size", place, 2);
        if (s is null) return null;
        if (s[0] < 0 || s[1] < 0) throw new UIPackageException(place + ".size", "must not be negative");
        return (s[0], s[1]);
    }

    /// <summary>
    /// Reads [x, y, width, height]. With allowEmpty false, a zero width or height is refused along
    /// with negative numbers.
    /// </summary>
    private static Rect? OptionalRect(JsonElement e, string name, string place, bool allowEmpty)
    {
        var n = Numbers(e, name, place, 4);
        if (n is null) return null;
        if (n[0] < 0 || n[1] < 0 || n[2] < 0 || n[3] < 0 || !allowEmpty && (n[2] == 0 || n[3] == 0))
            throw new UIPackageException(place + "." + name, "must be [x, y, width, height] with no negative numbers" + (allowEmpty ? "" : " and a size"));
        return new Rect(n[0], n[1], n[2], n[3]);
    }
}
