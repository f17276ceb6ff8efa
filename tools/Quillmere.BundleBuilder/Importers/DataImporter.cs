using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>Object templates, scenes, UI packages and plain text or bytes.</summary>
public static class DataImporter
{
    /// <summary>Prefix that marks a text value in scene data as an asset reference.</summary>
    public const string AssetRefPrefix = "asset:";

    /// <summary>
    /// An object template (".template.json") or a scene (".scene.json"): scene data whose text
    /// values "asset:bundle:name" (or "asset:name" in this bundle) refer to assets. References are
    /// checked and written back fully qualified.
    /// </summary>
    public static (string SceneData, string[] References) ImportSceneData(string fullPath, string sourcePath, ImportSink sink)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(fullPath), documentOptions: JsonOptions.Document);
        }
        catch (JsonException e)
        {
            throw new BuildException(sourcePath, $"not valid JSON: {e.Message}", e);
        }
        if (root is not JsonObject) throw new BuildException(sourcePath, "scene data must be a JSON object");
        var refs = new List<string>();
        QualifyReferences(root, sourcePath, sink, refs);
        return (root.ToJsonString(), refs.Distinct(StringComparer.Ordinal).ToArray());
    }

    private static void QualifyReferences(JsonNode node, string sourcePath, ImportSink sink, List<string> refs)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(kv => kv.Key).ToArray())
                {
                    var child = obj[key];
                    if (child is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith(AssetRefPrefix, StringComparison.Ordinal))
                        obj[key] = Qualify(s, key, sourcePath, sink, refs);
                    else if (child is not null) QualifyReferences(child, sourcePath, sink, refs);
                }
                break;
            case JsonArray arr:
                for (int i = 0; i < arr.Count; i++)
                {
                    var child = arr[i];
                    if (child is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith(AssetRefPrefix, StringComparison.Ordinal))
                        arr[i] = Qualify(s, $"item {i}", sourcePath, sink, refs);
                    else if (child is not null) QualifyReferences(child, sourcePath, sink, refs);
                }
                break;
        }
    }

    private static string Qualify(string value, string field, string sourcePath, ImportSink sink, List<string> refs)
    {
        string address = sink.Require(sourcePath, value[AssetRefPrefix.Length..], null, $"field '{field}'");
        refs.Add(address);
        return AssetRefPrefix + address;
    }

    /// <summary>
    /// A UI package (".uipkg.json"): the toolkit's description, kept as JSON text; its optional
    /// "name" is the package name (default: the asset name) and "resources" lists assets of this
    /// bundle it uses.
    /// </summary>
    public static UiPackageData ImportUiPackage(string fullPath, string sourcePath, string assetName, ImportSink sink)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), JsonOptions.Document);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a UI package must be a JSON object");
            string name = Json.OptionalString(root, "name") ?? assetName;
            string[] resources = Json.OptionalStrings(root, "resources").Select(r => r.ToLowerInvariant()).ToArray();
            foreach (var r in resources) sink.Require(sourcePath, r, null, "package resource");
            return new UiPackageData(name, root.GetRawText()) { ResourceNames = resources };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new BuildException(sourcePath, e.Message, e);
        }
    }

    public static TextAsset ImportText(string fullPath, string sourcePath)
    {
        byte[] bytes = File.ReadAllBytes(fullPath);
        try
        {
            _ = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new BuildException(sourcePath, "text file is not valid UTF-8 (name it .bytes to store raw bytes)", e);
        }
        return new TextAsset(bytes);
    }

    public static TextAsset ImportBytes(string fullPath) => new(File.ReadAllBytes(fullPath));
}
