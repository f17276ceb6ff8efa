/*
 * Expands a list of shader variants into one ShaderVariant per shader, pass and keyword set. Each
 * entry is checked against the ShaderTable, which must already hold the shader, and its shader is
 * recorded in the ImportSink as a requirement. Errors in an entry are thrown as FormatException
 * and leave Import as a BuildException with the source path.
 */
using System.Text.Json;
using Quillmere.Engine.Assets;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// A shader variant collection (".variants.json"):
/// <code>{ "variants": [ { "shader": "Mobile/Diffuse", "pass": "Forward", "keywords": ["FOG_ON"] } ] }</code>
/// Without "pass" every pass of the shader is listed.
/// </summary>
public static class VariantsImporter
{
    public static ShaderVariantCollection Import(string fullPath, string sourcePath, ShaderTable shaders, ImportSink sink)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), JsonOptions.Document);
            var variants = new List<ShaderVariant>();
            if (!doc.RootElement.TryGetProperty("variants", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("missing list 'variants'");
            foreach (var v in list.EnumerateArray())
            {
                string shaderName = Json.RequiredString(v, "shader");
                if (!shaders.TryGet(shaderName, out _, out var shader)) throw new FormatException($"unknown shader '{shaderName}'");
                sink.ShaderRequirements.Add(new ShaderRequirement(sourcePath, shaderName, "variant"));
                string[] keywords = Json.OptionalStrings(v, "keywords");
                foreach (var k in keywords)
                    if (!shader.Keywords.Contains(k)) throw new FormatException($"shader '{shaderName}' has no keyword '{k}'");
                string? pass = Json.OptionalString(v, "pass");
                // Without this check a misspelt pass would match nothing in the loop below, and
                // the entry would vanish without an error.
                if (pass is not null && !shader.Passes.Any(p => p.Name == pass)) throw new FormatException($"shader '{shaderName}' has no pass '{pass}'");
                // For a shader with the passes "Forward" and "Shadow", an entry without "pass"
                // adds two variants with the same keywords, and one naming "Shadow" adds one.
                foreach (var p in shader.Passes.Where(p => pass is null || p.Name == pass))
                    variants.Add(new ShaderVariant(shaderName, p.Name, keywords));
            }
            return new ShaderVariantCollection { Variants = variants.ToArray() };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new BuildException(sourcePath, e.Message, e);
        }
    }
}
