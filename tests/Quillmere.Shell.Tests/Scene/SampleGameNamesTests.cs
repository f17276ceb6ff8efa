using System.Text.Json;
using System.Text.RegularExpressions;
using Quillmere.Engine;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.Scene;

/// <summary>
/// The names the sample game's data and scripts use for native classes resolve in a client set
/// up as the client sets itself up: a class that moves to another assembly or namespace, or is no
/// longer registered, fails here instead of leaving a scene object without its component or a
/// script with nil.
/// </summary>
public sealed partial class SampleGameNamesTests : ShellTest
{
    private static readonly string GameFolder = Path.Combine(Repository.Root, "game");

    [Fact]
    public void Every_component_type_of_the_scenes_scene_bundles_and_templates_is_registered()
    {
        var files = Directory.EnumerateFiles(Path.Combine(GameFolder, "Scenes"), "*.scene.json")
            .Concat(Directory.EnumerateFiles(Path.Combine(GameFolder, "content"), "*.template.json", SearchOption.AllDirectories))
            .Concat(Directory.EnumerateFiles(Path.Combine(GameFolder, "content"), "*.scene.json", SearchOption.AllDirectories))
            .ToList();
        Assert.Contains(files, f => f.EndsWith("world.template.json", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("Field.scene.json", StringComparison.Ordinal));

        var unknown = new List<string>();
        int seen = 0;
        foreach (string file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (string type in ComponentTypes(doc.RootElement))
            {
                seen++;
                if (!ComponentRegistry.TryGetType(type, out _)) unknown.Add($"{Path.GetRelativePath(GameFolder, file)}: {type}");
            }
        }
        Assert.True(seen > 0, "no component types found: the walk no longer matches the file format");
        Assert.True(unknown.Count == 0, "component types no registration knows:\n" + string.Join("\n", unknown));
    }

    [Fact]
    public void Every_class_name_the_sample_scripts_and_docs_pass_resolves()
    {
        var sources = Directory.EnumerateFiles(Path.Combine(GameFolder, "Brenlow"), "*.lua", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(Repository.Root, "docs"), "*.md"));
        var names = new List<(string File, string Name)>();
        foreach (string file in sources)
            foreach (Match m in ClassNameLiteral().Matches(File.ReadAllText(file)))
                names.Add((Path.GetRelativePath(Repository.Root, file), m.Groups[1].Value));
        Assert.Contains(names, n => n.Name == "Quillmere.SampleGame.HudText");

        var missing = names.Where(n => LuaHelper.GetType(n.Name) is null).Select(n => $"{n.File}: {n.Name}").Distinct().ToList();
        Assert.True(missing.Count == 0, "class names that LuaHelper.GetType does not find:\n" + string.Join("\n", missing));
    }

    // Every "components" array of the tree, at any depth (children, nested templates).
    private static IEnumerable<string> ComponentTypes(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "components" && p.Value.ValueKind == JsonValueKind.Array)
                {
                    foreach (var c in p.Value.EnumerateArray())
                        if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String)
                            yield return t.GetString()!;
                }
                foreach (string nested in ComponentTypes(p.Value)) yield return nested;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (string nested in ComponentTypes(item)) yield return nested;
        }
    }

    // A quoted full class name of the project's own assemblies in argument position, as scripts
    // pass them to LuaHelper (`GetComponent(obj, "Quillmere.Shell.KinemoControl")`).
    [GeneratedRegex(",\\s*[\"'](Quillmere(?:\\.[A-Za-z_][A-Za-z0-9_]*)+)[\"']")]
    private static partial Regex ClassNameLiteral();
}
