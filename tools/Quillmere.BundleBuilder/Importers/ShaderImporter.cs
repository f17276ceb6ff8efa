/*
 * Builds a Shader from its JSON description and embeds the text of the GLSL files it names. Import
 * reads the top-level fields, hands each property to ReadProperty and each pass to ReadPass, and
 * ReadPass loads its two sources through ReadSource. The helpers report problems as
 * FormatException without knowing the source path; Import catches those and adds the path in a
 * BuildException. GLSL text is stored as read and is not compiled here.
 */
using System.Text.Json;
using Quillmere.Engine.Assets;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// A shader description (".shader.json") with the GLSL files it names:
/// <code>
/// { "name": "Mobile/Diffuse", "queue": 2000, "keywords": ["FOG_ON"],
///   "properties": [ { "name": "_MainTex", "kind": "texture", "default": "white" },
///                   { "name": "_Color", "kind": "color", "default": [1,1,1,1] } ],
///   "passes": [ { "name": "Forward", "vertex": "diffuse.vert", "fragment": "diffuse.frag",
///                 "blend": "opaque", "cull": "back", "depthWrite": true, "depthTest": true } ] }
/// </code>
/// </summary>
public static class ShaderImporter
{
    public static Shader Import(string fullPath, string sourcePath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), JsonOptions.Document);
            var root = doc.RootElement;
            var shader = new Shader(Json.RequiredString(root, "name"))
            {
                RenderQueue = Json.OptionalInt(root, "queue", 2000),
                Keywords = Json.OptionalStrings(root, "keywords"),
            };
            // A missing list means no properties, while a value that is not an array makes
            // EnumerateArray throw, which the catch below reports.
            shader.Properties = root.TryGetProperty("properties", out var props)
                ? props.EnumerateArray().Select(ReadProperty).ToArray()
                : [];
            // Names are compared case-sensitively, so "_Color" and "_color" can stand side by
            // side.
            var dupProp = shader.Properties.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1);
            if (dupProp is not null) throw new FormatException($"property '{dupProp.Key}' is declared twice");
            if (!root.TryGetProperty("passes", out var passes) || passes.ValueKind != JsonValueKind.Array || passes.GetArrayLength() == 0)
                throw new FormatException("a shader needs at least one pass in 'passes'");
            // GLSL file names are relative to the folder of the description, not to the working
            // directory.
            string dir = Path.GetDirectoryName(fullPath)!;
            // Passes keep their order from the file, and the position supplies the fallback name
            // of an unnamed pass.
            shader.Passes = passes.EnumerateArray().Select((p, i) => ReadPass(p, i, dir)).ToArray();
            return shader;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            // I/O errors are included because the description and the GLSL files are both read
            // inside the try.
            throw new BuildException(sourcePath, e.Message, e);
        }
    }

    private static ShaderProperty ReadProperty(JsonElement p)
    {
        string name = Json.RequiredString(p, "name");
        var kind = Json.RequiredString(p, "kind") switch
        {
            "float" => ShaderPropertyKind.Float,
            "range" => ShaderPropertyKind.Range,
            "vector" => ShaderPropertyKind.Vector,
            "color" => ShaderPropertyKind.Color,
            "texture" => ShaderPropertyKind.Texture,
            var other => throw new FormatException($"property '{name}': unknown kind '{other}' (float, range, vector, color, texture)"),
        };
        // The result is ignored on purpose: when there is no default, def keeps the kind
        // Undefined, which both branches below test for.
        p.TryGetProperty("default", out var def);
        if (kind == ShaderPropertyKind.Texture)
        {
            // A texture's default is a name, not numbers, so its value array stays empty; without
            // a string here the name is "white".
            string tex = def.ValueKind == JsonValueKind.String ? def.GetString()! : "white";
            return new ShaderProperty(name, kind, [], tex);
        }
        // Without a default, a color is opaque white, a vector is four zeros, and a float or range
        // is a single 0.
        float[] values = def.ValueKind == JsonValueKind.Undefined
            ? kind is ShaderPropertyKind.Color ? [1, 1, 1, 1] : kind is ShaderPropertyKind.Vector ? [0, 0, 0, 0] : [0]
            : Json.Numbers(def, $"default of '{name}'", kind is ShaderPropertyKind.Float or ShaderPropertyKind.Range ? 1 : 4);
        var prop = new ShaderProperty(name, kind, values);
        if (kind == ShaderPropertyKind.Range)
        {
            // Without "range" the limits are 0 and 1. Equal limits such as [2, 2] are accepted,
            // reversed ones such as [1, 0] are not.
            var range = p.TryGetProperty("range", out var r) ? Json.Numbers(r, $"range of '{name}'", 2) : [0f, 1f];
            if (range.Length != 2 || range[0] > range[1]) throw new FormatException($"property '{name}': 'range' must be [min, max]");
            prop = prop with { RangeMin = range[0], RangeMax = range[1] };
        }
        return prop;
    }

    private static ShaderPass ReadPass(JsonElement p, int index, string dir)
    {
        // The name is settled before the sources are read so that their errors can mention it; an
        // unnamed third pass becomes "pass2".
        string name = Json.OptionalString(p, "name") ?? $"pass{index}";
        string vertex = ReadSource(dir, Json.RequiredString(p, "vertex"), name);
        string fragment = ReadSource(dir, Json.RequiredString(p, "fragment"), name);
        return new ShaderPass(name, vertex, fragment)
        {
            Blend = (Json.OptionalString(p, "blend") ?? "opaque") switch
            {
                "opaque" => BlendMode.Opaque,
                "alpha" => BlendMode.Alpha,
                "additive" => BlendMode.Additive,
                "premultiplied" => BlendMode.Premultiplied,
                var other => throw new FormatException($"pass '{name}': unknown blend '{other}' (opaque, alpha, additive, premultiplied)"),
            },
            Cull = (Json.OptionalString(p, "cull") ?? "back") switch
            {
                "back" => CullMode.Back,
                "front" => CullMode.Front,
                "off" => CullMode.Off,
                var other => throw new FormatException($"pass '{name}': unknown cull '{other}' (back, front, off)"),
            },
            DepthWrite = Json.OptionalBool(p, "depthWrite", true),
            DepthTest = Json.OptionalBool(p, "depthTest", true),
        };
    }

    /// <summary>
    /// Returns the whole text of one GLSL file, or throws a FormatException naming the pass and the
    /// file.
    /// </summary>
    private static string ReadSource(string dir, string file, string pass)
    {
        // Resolving the path first removes any ".." parts, so the folder check sees where the file
        // really lies: "../x.frag" ends up one level above dir and is refused. An absolute path
        // replaces dir in Combine and meets the same check.
        string full = Path.GetFullPath(Path.Combine(dir, file));
        if (!SourceFiles.IsInside(Path.GetFullPath(dir), full))
            throw new FormatException($"pass '{pass}': GLSL file '{file}' lies outside the shader's folder");
        if (!File.Exists(full)) throw new FormatException($"pass '{pass}': GLSL file '{file}' not found");
        string text = File.ReadAllText(full);
        // This is a plain, case-sensitive text search that catches an empty or wrong file early;
        // it does not parse the GLSL.
        if (!text.Contains("main", StringComparison.Ordinal)) throw new FormatException($"pass '{pass}': '{file}' has no main function");
        return text;
    }
}
