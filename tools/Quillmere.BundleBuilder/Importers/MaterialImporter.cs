/*
 * Turns a material description into a Material, checked against the shader it names. Import parses
 * the file and hands the root element to Read, which looks the shader up in the ShaderTable and
 * then applies queue, keywords and properties. The table must therefore hold the shader before the
 * material is imported. Needs on shaders and textures are recorded in the ImportSink, while the
 * material itself is returned to the caller.
 */
using System.Text.Json;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// A material (".mat.json"). Property values are read by the kind the shader declares; a
/// property the shader does not declare is an error. Textures are asset references
/// ("textures/hero:skin", or "skin" for this bundle).
/// <code>
/// { "shader": "Mobile/Diffuse", "queue": 2000, "keywords": [],
///   "properties": { "_Color": [1, 0.5, 0.5, 1], "_MainTex": "textures/hero:skin" } }
/// </code>
/// </summary>
public static class MaterialImporter
{
    public static Material Import(string fullPath, string sourcePath, ShaderTable shaders, ImportSink sink)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), JsonOptions.Document);
            // Read has to copy out everything the material keeps, because the document is disposed
            // when this method returns.
            return Read(doc.RootElement, sourcePath, shaders, sink);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new BuildException(sourcePath, e.Message, e);
        }
    }

    /// <summary>
    /// Reports bad content as a FormatException without a path; Import catches it and adds the
    /// source path.
    /// </summary>
    public static Material Read(JsonElement root, string sourcePath, ShaderTable shaders, ImportSink sink)
    {
        string shaderName = Json.RequiredString(root, "shader");
        // The table compares names ordinally, so the shader's name must match in case too.
        if (!shaders.TryGet(shaderName, out _, out var shader)) throw new FormatException($"unknown shader '{shaderName}'");
        sink.ShaderRequirements.Add(new ShaderRequirement(sourcePath, shaderName, "material shader"));
        // Without "queue" the material gets -1, whereas ShaderImporter gives a shader 2000.
        var material = new Material(shaderName) { RenderQueue = Json.OptionalInt(root, "queue", -1) };
        foreach (var k in Json.OptionalStrings(root, "keywords"))
        {
            if (!shader.Keywords.Contains(k)) throw new FormatException($"unknown keyword '{k}' for shader '{shaderName}'");
            material.EnableKeyword(k);
        }
        if (root.TryGetProperty("properties", out var props))
        {
            if (props.ValueKind != JsonValueKind.Object) throw new FormatException("'properties' must be an object");
            foreach (var p in props.EnumerateObject())
            {
                var decl = shader.FindProperty(p.Name) ?? throw new FormatException($"unknown shader property '{p.Name}' (shader '{shaderName}' declares {string.Join(", ", shader.Properties.Select(x => x.Name))})");
                // The declared kind, not the shape of the JSON, picks the reader: 0.5 stays 0.5
                // for a float but becomes (0.5, 0, 0, 0) for a vector.
                switch (decl.Kind)
                {
                    case ShaderPropertyKind.Float:
                    case ShaderPropertyKind.Range:
                        material.SetFloat(p.Name, Json.Number(p.Value, $"property '{p.Name}'"));
                        break;
                    case ShaderPropertyKind.Vector:
                        material.SetVector(p.Name, Json.Vector(p.Value, $"property '{p.Name}'", 0));
                        break;
                    case ShaderPropertyKind.Color:
                        material.SetColor(p.Name, Quillmere.Engine.Color.FromVector4(Json.Vector(p.Value, $"property '{p.Name}'", 0)));
                        break;
                    case ShaderPropertyKind.Texture:
                        if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"property '{p.Name}' must be a texture reference");
                        // Require notes that a texture must exist at this address and returns the
                        // address with its bundle, so "skin" in the bundle "ui" is stored as
                        // belonging to "ui".
                        material.TextureAddresses[p.Name] = sink.Require(sourcePath, p.Value.GetString()!, AssetKind.Texture, $"texture of '{p.Name}'");
                        break;
                }
            }
        }
        return material;
    }
}
