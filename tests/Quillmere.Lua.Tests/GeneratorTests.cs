/*
 * Runs the export generator in memory on small C# sources and checks the generated text and the
 * diagnostics. Each test hands a source to Run, which compiles it with the generator attached and
 * also requires the combined output to compile unless a name clash was reported. The tests then
 * look for builder calls with quoted script names, so changing how the generator writes those
 * calls breaks them even if the bindings still work.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Quillmere.Lua.Generator;

namespace Quillmere.Lua.Tests;

/// <summary>The export generator run on small sources, checking what it emits and refuses.</summary>
public sealed class GeneratorTests
{
    private static (string Generated, IReadOnlyList<Diagnostic> Diagnostics) Run(string source)
    {
        // This runtime property lists the paths of the platform assemblies, which give the sample
        // its basic types. The Lua and engine assemblies are added so that the export attributes
        // and engine types resolve.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Quillmere.Engine.EngineObject).Assembly.Location));
        // A library needs no Main method, and unsafe code is allowed because one sample declares a
        // pointer parameter.
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new LuaExportGenerator());
        // Drivers are immutable: the run returns a new one, and only that one holds the results
        // read below.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out var diagnostics);
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        // A source refused with QLUA001 may leave output that does not compile, so only then are
        // compile errors accepted.
        Assert.True(diagnostics.Any(d => d.Id == "QLUA001") || errors.Count == 0, string.Join("\n", errors));
        string generated = string.Join("\n", driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        return (generated, diagnostics);
    }

    [Fact]
    public void OnlyScriptableMembersAreWrapped()
    {
        var (code, diagnostics) = Run("""
            using Quillmere.Lua;
            [LuaExport]
            public class Thing
            {
                public int Count { get; private set; }
                public int Size { get; init; }
                public T Make<T>() => default!;
                public void Take(System.Span<byte> data) { }
                public unsafe void Raw(int* p) { }
                public int this[int i] => i;
                [LuaHidden] public void Hidden() { }
                [System.Obsolete] public void Old() { }
                public void Plain(int a, string b = "x") { }
                internal void NotPublic() { }
            }
            """);
        Assert.Empty(diagnostics);
        // Count has a private setter and Size can only be set during construction, so scripts may
        // read them but get no setter for either.
        Assert.Contains(".Getter(\"Count\"", code);
        Assert.DoesNotContain(".Setter(\"Count\"", code);
        Assert.DoesNotContain(".Setter(\"Size\"", code);
        Assert.Contains(".Method(\"Plain\"", code);
        // The quotes are part of the search, so only a script name matches and not the same word
        // elsewhere in the generated code.
        foreach (string absent in new[] { "\"Make\"", "\"Take\"", "\"Raw\"", "\"Hidden\"", "\"Old\"", "\"NotPublic\"" })
            Assert.DoesNotContain(absent, code);
    }

    [Fact]
    public void TypesOfOtherAssembliesAreExportedByTheAssemblyList()
    {
        var (code, _) = Run("""
            [assembly: Quillmere.Lua.LuaExportType(typeof(Quillmere.Engine.SceneObject), Name = "Node")]
            """);
        // The Name argument changes only what scripts see; the generated code still refers to
        // SceneObject by its full name.
        Assert.Contains("LuaClassBuilder.Begin(state, \"Node\", typeof(global::Quillmere.Engine.SceneObject))", code);
        Assert.Contains(".Getter(\"Name\"", code); // inherited from EngineObject
        Assert.Contains(".Static(\"DestroyNow\"", code);
    }

    [Fact]
    public void TwoTypesUnderOneScriptNameAreRefused()
    {
        // Script names leave out the namespace, so A.Item and B.Item both become Item. The pair
        // must give one diagnostic, not one for each class.
        var (_, diagnostics) = Run("""
            using Quillmere.Lua;
            namespace A { [LuaExport] public class Item { } }
            namespace B { [LuaExport] public class Item { } }
            """);
        Diagnostic d = Assert.Single(diagnostics);
        Assert.Equal("QLUA001", d.Id);
        Assert.Contains("'Item'", d.GetMessage());
    }
}
