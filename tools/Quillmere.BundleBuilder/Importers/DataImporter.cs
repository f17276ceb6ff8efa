/*
 * Checks scene, template, text and raw files and turns them into what a bundle stores. Scene data
 * is parsed twice: SceneReader validates it, then a JsonNode tree of the same text is walked so
 * that asset references can be rewritten in place before it is serialised again. The walk passes
 * each reference to the ImportSink and collects the qualified address that comes back. Text and
 * raw files both become a TextAsset built from the file's bytes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>Object templates, scenes, UI packages and plain text or bytes.</summary>
public static class DataImporter
{
    /// <summary>
    /// An object template (".template.json", exactly one root object) or a scene (".scene.json")
    /// in the engine's scene data format. Asset references are <c>{"asset": "bundle:name"}</c>
    /// (or <c>{"asset": "name"}</c> for this bundle); they are checked and written back fully
    /// qualified.
    /// </summary>
    public static (string SceneData, string[] References) ImportSceneData(string fullPath, string sourcePath, ImportSink sink, bool isTemplate)
    {
        string text = File.ReadAllText(fullPath);
        SceneDocument doc;
        try
        {
            doc = SceneReader.Parse(text, sourcePath);
        }
        catch (SceneDataException e)
        {
            // The reader's message already starts with the source.
            string message = e.Message.StartsWith(sourcePath + ": ", StringComparison.Ordinal) ? e.Message[(sourcePath.Length + 2)..] : e.Message;
            throw new BuildException(sourcePath, message, e);
        }
        if (isTemplate && doc.Objects.Count != 1)
            throw new BuildException(sourcePath, $"an object template needs exactly one root object in \"objects\", found {doc.Objects.Count}");
        var root = JsonNode.Parse(text, documentOptions: JsonOptions.Document)!;
        var refs = new List<string>();
        // Has to run before ToJsonString, because it edits the tree in place. An asset used twice
        // is added to refs twice and reduced to one entry on return.
        QualifyReferences(root, "", sourcePath, sink, refs);
        return (root.ToJsonString(), refs.Distinct(StringComparer.Ordinal).ToArray());
    }

    private static void QualifyReferences(JsonNode node, string path, string sourcePath, ImportSink sink, List<string> refs)
    {
        switch (node)
        {
            case JsonObject obj:
                // Only an object whose sole property is a string "asset" counts as a reference.
                // {"asset": 5} or {"asset": "a", "x": 1} is walked as ordinary data.
                if (obj.Count == 1 && obj["asset"] is JsonValue v && v.TryGetValue<string>(out var address))
                {
                    string qualified = sink.Require(sourcePath, address, null, $"field '{path}'");
                    refs.Add(qualified);
                    obj["asset"] = qualified;
                    return;
                }
                // The path names the field for error messages: key "objects", index 0 and key
                // "mesh" give "objects[0].mesh". Null children hold no reference and are skipped.
                foreach (var (key, child) in obj.ToArray())
                    if (child is not null) QualifyReferences(child, path.Length == 0 ? key : path + "." + key, sourcePath, sink, refs);
                break;
            case JsonArray arr:
                for (int i = 0; i < arr.Count; i++)
                    if (arr[i] is { } child) QualifyReferences(child, $"{path}[{i}]", sourcePath, sink, refs);
                break;
        }
    }

    public static TextAsset ImportText(string fullPath, string sourcePath)
    {
        byte[] bytes = File.ReadAllBytes(fullPath);
        try
        {
            // Decoded only for the exception: the second argument makes invalid bytes throw
            // instead of becoming replacement characters. The string is discarded and the original
            // bytes are passed on, including a byte order mark.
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
