namespace Quillmere.Client.Tests.Architecture;

/// <summary>
/// The allowed references between the assemblies and between the shell's folders, checked on the
/// built assemblies (what the compiler actually emitted), naming the offending type.
/// </summary>
public sealed class LayeringTests
{
    private static readonly string Bin = AppContext.BaseDirectory;

    /// <summary>Each assembly of the product and the project assemblies it may use; arrows point down only.</summary>
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Quillmere.Engine", [] },
        { "Quillmere.Engine.Raylib", ["Quillmere.Engine"] },
        { "Quillmere.Lua", ["Quillmere.Engine"] },
        { "Quillmere.UI", ["Quillmere.Engine"] },
        { "Quillmere.Shell", ["Quillmere.Engine", "Quillmere.Lua", "Quillmere.UI"] },
        { "Quillmere.SampleGame", ["Quillmere.Engine", "Quillmere.Lua", "Quillmere.UI", "Quillmere.Shell"] },
        { "Quillmere.DemoServer", [] },
        { "quillmere", ["Quillmere.Engine", "Quillmere.Engine.Raylib", "Quillmere.Lua", "Quillmere.UI", "Quillmere.Shell", "Quillmere.SampleGame", "Quillmere.DemoServer"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_assembly_refers_only_to_the_layers_below_it(string assembly, string[] allowed)
    {
        var graph = new AssemblyGraph(Path.Combine(Bin, assembly + ".dll"));
        var offending = graph.References
            .Where(r => r.Key.StartsWith("Quillmere", StringComparison.OrdinalIgnoreCase) && !r.Key.Contains(".Generator", StringComparison.Ordinal) && !allowed.Contains(r.Key))
            .Select(r => $"{assembly} uses {r.Key} (type {r.Value})").ToList();
        Assert.Empty(offending);
    }

    /// <summary>Shell folder → a folder whose types (or only whose statics) it must not use, and why.</summary>
    public static TheoryData<string, string, bool> ForbiddenFolderUses => new()
    {
        // The connection is a product service; the developer tools watch it, never the other way round.
        { "network", "devtools", false },
        // The pools hand out objects; they take what they need from their caller, not from the script state's statics.
        { "pools", "script", true },
        // Nothing below the tools reaches up into them.
        { "resources", "devtools", false },
        { "audio", "devtools", false },
        { "camera", "devtools", false },
    };

    [Theory]
    [MemberData(nameof(ForbiddenFolderUses))]
    public void The_shells_folders_keep_to_their_layer(string folder, string forbidden, bool staticStateOnly)
    {
        var graph = new AssemblyGraph(Path.Combine(Bin, "Quillmere.Shell.dll"));
        bool In(string type, string f) => graph.FoldersOf.TryGetValue(type, out var folders) && folders.Contains(f);
        Assert.Contains(graph.FoldersOf.Values, f => f.Contains(folder)); // the PDB was read and the folder exists
        var offending = new List<string>();
        foreach (var (type, uses) in staticStateOnly ? graph.StaticStateUses : graph.Uses)
        {
            // A type whose code lies in the forbidden folder too (a partial class) is judged there.
            if (!In(type, folder) || In(type, forbidden)) continue;
            foreach (var used in uses)
                if (In(used, forbidden))
                    offending.Add($"{type} ({folder}/) uses {(staticStateOnly ? "the statics of " : "")}{used} ({forbidden}/)");
        }
        Assert.Empty(offending);
    }
}
