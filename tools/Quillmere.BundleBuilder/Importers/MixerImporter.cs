/*
 * Reads a mixer description into group definitions and builds an AudioMixer from them. The
 * importer checks the shape of the JSON, group by group in file order, and leaves the rules
 * between groups to the AudioMixer constructor. Failures it catches on the way are rethrown as
 * BuildException with the source path.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine.Audio;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// A mixer (".mixer.json"): its groups, parents first, each with an optional parent, level in
/// decibels and exposed parameter name.
/// <code>{ "groups": [ { "name": "Master", "parameter": "MasterVol" }, { "name": "Music", "parent": "Master", "volume": -6 } ] }</code>
/// </summary>
public static class MixerImporter
{
    public static AudioMixer Import(string fullPath, string sourcePath)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(fullPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new BuildException(sourcePath, $"not valid JSON ({e.Message})", e); }
        if (root?["groups"] is not JsonArray groups)
            throw new BuildException(sourcePath, "a mixer needs a \"groups\" array");
        var defs = new List<MixerGroupDefinition>();
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i] is not JsonObject g) throw new BuildException(sourcePath, $"groups[{i}] is not an object");
            // Unknown fields are refused because a misspelt optional one would otherwise go
            // unnoticed: "volum": -6 would leave the group at 0.
            foreach (var (key, _) in g)
                if (key is not ("name" or "parent" or "volume" or "parameter"))
                    throw new BuildException(sourcePath, $"groups[{i}] has the unknown field \"{key}\" (name, parent, volume, parameter)");
            try
            {
                // A missing field and a JSON null both read as null, so "volume" falls back to 0
                // decibels, which leaves the level unchanged. GetValue throws on a value of the
                // wrong type, and the catch below adds the group's index.
                defs.Add(new MixerGroupDefinition(
                    g["name"]?.GetValue<string>() ?? throw new BuildException(sourcePath, $"groups[{i}] has no \"name\""),
                    g["parent"]?.GetValue<string>(),
                    g["volume"]?.GetValue<float>() ?? 0f,
                    g["parameter"]?.GetValue<string>()));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw new BuildException(sourcePath, $"groups[{i}]: {e.Message}", e);
            }
        }
        // ArgumentException appends " (Parameter 'x')" to its message; the split keeps only the
        // text before it.
        try { return new AudioMixer(Path.GetFileName(sourcePath), defs); }
        catch (ArgumentException e) { throw new BuildException(sourcePath, e.Message.Split(" (Parameter")[0], e); }
    }
}
