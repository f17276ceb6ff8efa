/*
 * Turns JSON text into a SceneDocument and checks its structure, without creating objects or
 * looking up component types. ReadFile loads the text and hands it to Parse, which reads the top
 * level and calls ReadObject for each root; that method recurses into children and calls
 * ReadComponent for components. The typed readers share Value, which separates an absent key from
 * an explicit null. A path string grows along the way, is stored as DataPath and appears in
 * structural errors, and the first error ends the read.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Engine;

/// <summary>
/// Reads the scene data format (JSON). Errors name the source and the line (syntax) or the
/// field path (structure), e.g. "Start.scene.json: objects[1].components[0]: "type" is missing".
/// </summary>
public static class SceneReader
{
    // Duplicate keys are refused while parsing: the nodes would otherwise fail later, on first access.
    internal static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// Any other key in an object entry is refused, so a new key must be added here as well as read
    /// in ReadObject. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "keepAcrossLoads", "position", "rotation", "scale", "components", "children" };

    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled", "fields" };

    /// <summary>
    /// The path doubles as the source name, so later errors from parsing and building name this
    /// file.
    /// </summary>
    public static SceneDocument ReadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{path}: cannot read the scene file: {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static SceneDocument Parse(string json, string source)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: Options); }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : string.Empty;
            throw new SceneDataException($"{source}: {line}not valid JSON ({FirstSentence(e.Message)})", e);
        }
        if (root is not JsonObject obj) throw new SceneDataException($"{source}: the top level must be an object with \"objects\"");
        // The empty path makes Join report a bad name as just "name". Without a name the document
        // takes the file name with its extensions, such as "Start.scene.json". Unknown keys at
        // this level are not refused, unlike those in object and component entries.
        var doc = new SceneDocument { Source = source, Name = ReadString(obj, "name", source, "") ?? Path.GetFileName(source) };
        if (obj["objects"] is not JsonArray objects) throw new SceneDataException($"{source}: \"objects\" is missing or not an array");
        for (int i = 0; i < objects.Count; i++)
            doc.Objects.Add(ReadObject(objects[i], source, $"objects[{i}]"));
        return doc;
    }

    private static ObjectData ReadObject(JsonNode? node, string source, string path)
    {
        if (node is not JsonObject o) throw Error(source, path, "an object entry must be a JSON object");
        // Without this check a misspelt key such as "postion" would be skipped and the object
        // would silently keep its default position.
        foreach (var (key, _) in o)
            if (!ObjectKeys.Contains(key)) throw Error(source, path, $"unknown key \"{key}\"");
        // The readers return null only for an absent key, so each ?? supplies a default and never
        // hides a malformed value.
        var data = new ObjectData
        {
            DataPath = path,
            Name = ReadString(o, "name", source, path) ?? "SceneObject",
            Tag = ReadString(o, "tag", source, path) ?? SceneObject.DefaultTag,
            Layer = ReadInt(o, "layer", source, path) ?? 0,
            Active = ReadBool(o, "active", source, path) ?? true,
            KeepAcrossLoads = ReadBool(o, "keepAcrossLoads", source, path) ?? false,
            Position = ReadVector3(o, "position", source, path) ?? Vector3.Zero,
            Rotation = ReadVector3(o, "rotation", source, path) ?? Vector3.Zero,
            Scale = ReadVector3(o, "scale", source, path) ?? Vector3.One,
        };
        if (data.Layer is < 0 or > 31) throw Error(source, path + ".layer", $"layer {data.Layer} is outside 0 to 31");
        if (Value(o, "components", source, path, "must be an array") is { } comps)
        {
            if (comps is not JsonArray arr) throw Error(source, path + ".components", "must be an array");
            for (int i = 0; i < arr.Count; i++)
                data.Components.Add(ReadComponent(arr[i], source, $"{path}.components[{i}]"));
        }
        // Child paths extend the parent's, giving for example "objects[0].children[2]", which the
        // builder later reuses in its own errors.
        if (Value(o, "children", source, path, "must be an array") is { } children)
        {
            if (children is not JsonArray arr) throw Error(source, path + ".children", "must be an array");
            for (int i = 0; i < arr.Count; i++)
                data.Children.Add(ReadObject(arr[i], source, $"{path}.children[{i}]"));
        }
        return data;
    }

    private static ComponentData ReadComponent(JsonNode? node, string source, string path)
    {
        if (node is not JsonObject o) throw Error(source, path, "a component entry must be a JSON object");
        foreach (var (key, _) in o)
            if (!ComponentKeys.Contains(key)) throw Error(source, path, $"unknown key \"{key}\"");
        var type = ReadString(o, "type", source, path);
        // An empty type is treated like a missing one. Whether the name is registered is found out
        // only when SceneBuilder creates the component.
        if (string.IsNullOrEmpty(type)) throw Error(source, path, "\"type\" is missing");
        var fields = Value(o, "fields", source, path, "must be an object");
        // Only the outer shape is checked here, since the valid names and value types depend on
        // the component; FieldBinder checks them when it applies the fields.
        if (fields is not null and not JsonObject) throw Error(source, path + ".fields", "must be an object");
        return new ComponentData
        {
            DataPath = path,
            Type = type,
            Enabled = ReadBool(o, "enabled", source, path) ?? true,
            Fields = (JsonObject?)fields,
        };
    }

    /// <summary>The value of a key, null when the key is absent; an explicit null is refused.</summary>
    private static JsonNode? Value(JsonObject o, string key, string source, string path, string what)
    {
        // TryGetPropertyValue is needed because the indexer returns null both for an absent key
        // and for an explicit null. Here "layer": null throws, while leaving out "layer" returns
        // null and lets the caller use its default.
        if (!o.TryGetPropertyValue(key, out var n)) return null;
        return n ?? throw Error(source, Join(path, key), what + ", not null");
    }

    private static string? ReadString(JsonObject o, string key, string source, string path)
    {
        var n = Value(o, key, source, path, "must be a string");
        if (n is null) return null;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw Error(source, Join(path, key), "must be a string");
    }

    /// <summary>
    /// Unlike the integer fields bound by FieldBinder, nothing is truncated: 1.5 and 3000000000 are
    /// both refused.
    /// </summary>
    private static int? ReadInt(JsonObject o, string key, string source, string path)
    {
        var n = Value(o, key, source, path, "must be an integer");
        if (n is null) return null;
        if (n is JsonValue v && v.TryGetValue<int>(out var i)) return i;
        throw Error(source, Join(path, key), "must be an integer");
    }

    private static bool? ReadBool(JsonObject o, string key, string source, string path)
    {
        var n = Value(o, key, source, path, "must be true or false");
        if (n is null) return null;
        if (n is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        throw Error(source, Join(path, key), "must be true or false");
    }

    /// <summary>
    /// Each number is tested after narrowing to float, so 1e39 is refused although it is a finite
    /// double. The test also rejects null elements, which the reads after it depend on.
    /// </summary>
    private static Vector3? ReadVector3(JsonObject o, string key, string source, string path)
    {
        const string what = "must be an array of three finite numbers";
        var n = Value(o, key, source, path, what);
        if (n is null) return null;
        if (n is JsonArray { Count: 3 } a && a.All(x => x is JsonValue xv && xv.TryGetValue<double>(out var d) && float.IsFinite((float)d)))
            return new Vector3((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>());
        throw Error(source, Join(path, key), what);
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    private static SceneDataException Error(string source, string path, string what) => new($"{source}: {path}: {what}");

    /// <summary>
    /// Cuts the parser's message before " Path:", because callers add their own location, and trims
    /// the final full stop so the text fits in parentheses. For example "Bad value. Path: $.a"
    /// becomes "Bad value"; a message without that marker is only trimmed.
    /// </summary>
    internal static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }
}
