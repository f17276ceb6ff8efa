/*
 * Drives the bundle builder over a small UI package and checks both ways a build can end. The
 * failing path feeds broken descriptions to the build and expects a BuildException that carries
 * the source file and the place in the JSON. The passing path builds two pictures, loads the
 * finished bundle through the engine and compares the atlas with the source picture pixel by
 * pixel. Package supplies the JSON and Picture the image files; both must be in place before the
 * build is started.
 */
using System.Text.Json;
using Quillmere.BundleBuilder;
using Quillmere.Engine.Assets;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>UI package descriptions: checked with the file and the place, pictures packed into atlases.</summary>
// Loads and unloads bundles, which the engine keeps process-wide: not beside the other builder tests.
[Collection("engine")]
public sealed class UiPackageBuildTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so every case starts with
    /// its own fixture, released in Dispose.
    /// </summary>
    private readonly BuilderFixture _fx = new();

    /// <summary>
    /// Serves both as the path the description is written to and as the SourcePath expected in the
    /// error. Inside this class the name hides System.IO.File, so file calls have to spell out the
    /// namespace.
    /// </summary>
    private const string File = "ui/shop/shop.uipkg.json";

    private void Picture(string name, string source)
    {
        // The fixture's textures as the package's pictures.
        string target = _fx.ContentFile("ui/shop/shop.images/" + name);
        // File.Copy does not create missing folders, so the image folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        System.IO.File.Copy(_fx.ContentFile("textures/props/" + source), target, overwrite: true);
    }

    /// <summary>
    /// Both arguments are raw JSON pasted into the description unchecked, which lets a row break
    /// one part and keep the rest valid. The doubled dollar sign makes single braces literal text
    /// and double braces the inserted values.
    /// </summary>
    private static string Package(string components, string images = """{ "card": { "file": "card.png", "scale9": [1, 1, 2, 2] } }""")
        => $$"""{ "name": "shop", "images": {{images}}, "components": {{components}} }""";

    /// <summary>
    /// Each row holds a label, the description and a fragment of the expected message. The label
    /// just tells the rows apart in the test output; the test ignores it.
    /// </summary>
    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        { "unknown element", Package("""{ "Main": { "size": [10, 10], "children": [ { "type": "video", "name": "v" } ] } }"""), "components.Main.children[0].type: unknown element type 'video'" },
        { "missing size", Package("""{ "Main": { "children": [] } }"""), "components.Main: missing field 'size'" },
        { "missing picture", Package("""{ "Main": { "size": [10, 10], "children": [ { "type": "image", "name": "bg", "image": "nope" } ] } }"""), "components.Main.children[0] ('bg').image: refers to missing picture 'nope'" },
        { "image without picture", Package("""{ "Main": { "size": [10, 10], "children": [ { "type": "image", "name": "bg" } ] } }"""), "components.Main.children[0] ('bg'): an image needs field 'image'" },
        { "cycle", Package("""{ "A": { "size": [1, 1], "children": [ { "type": "component", "src": "B" } ] }, "B": { "size": [1, 1], "children": [ { "type": "component", "src": "A" } ] } }"""), "components contain each other in a circle: A -> B -> A" },
        { "absurd size", Package("""{ "Main": { "size": [100000, 10], "children": [] } }"""), "components.Main.size: 100000 is out of range" },
        { "bad relation", Package("""{ "Main": { "size": [10, 10], "children": [ { "type": "graph", "name": "g", "relations": ["Sideways"] } ] } }"""), "unknown relation 'Sideways'" },
        { "missing file", Package("""{ "Main": { "size": [10, 10], "children": [] } }""", """{ "card": { "file": "gone.png" } }"""), "images.card.file: image file 'gone.png' not found" },
        { "file outside", Package("""{ "Main": { "size": [10, 10], "children": [] } }""", """{ "card": { "file": "../../../textures/props/white.png" } }"""), "lies outside the package's image folder" },
        { "grid outside", Package("""{ "Main": { "size": [10, 10], "children": [] } }""", """{ "card": { "file": "card.png", "scale9": [0, 0, 64, 64] } }"""), "images.card.scale9: the grid must lie inside" },
        { "broken JSON", """{ "name": "shop", """, "line 1: not valid JSON" },
        { "future version", """{ "name": "shop", "version": 9, "components": {} }""", "version: version 9 is not supported" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_stops_the_build_naming_the_file_and_the_place(string _, string description, string problem)
    {
        // The picture is there for every row, so a row fails for the reason it states and not
        // because card.png is missing.
        Picture("card.png", "checker.png");
        _fx.Write(File, description);
        // Assert.Throws accepts this exact exception type, so an unwrapped JSON or I/O exception
        // fails the row.
        var error = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Equal(File, error.SourcePath);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Pictures_are_packed_into_an_atlas_and_the_description_names_their_rectangles()
    {
        Picture("card.png", "checker.png");
        Picture("dot.png", "white.png");
        _fx.Write(File, Package("""{ "Main": { "size": [10, 10], "children": [ { "type": "image", "name": "bg", "image": "card" } ] } }""",
            """{ "card": { "file": "card.png", "scale9": [1, 1, 2, 2] }, "dot": { "file": "dot.png" } }"""));
        _fx.Build();
        var bundle = _fx.Load("ui/shop");
        var data = bundle.LoadAsset<UiPackageData>("shop")!;
        var atlas = bundle.LoadAsset<Texture>("shop_atlas0")!;
        // Two pictures went in and one resource name comes out: both share a single atlas.
        Assert.Equal(["shop_atlas0"], data.ResourceNames);
        // The picture files are no assets of their own.
        Assert.Null(bundle.LoadAsset<Texture>("card"));
        using var doc = JsonDocument.Parse(data.Description);
        var card = doc.RootElement.GetProperty("images").GetProperty("card");
        Assert.Equal("shop_atlas0", card.GetProperty("atlas").GetString());
        // The build replaces the file field with atlas and rect, since the picture no longer
        // exists as a file at run time.
        Assert.False(card.TryGetProperty("file", out _));
        // The order is x, y, width, height.
        var rect = card.GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // Importing the same source that was copied to card.png gives the expected size and
        // pixels, so the test hard-codes neither.
        var source = Quillmere.BundleBuilder.Importers.TextureImporter.Import(_fx.ContentFile("textures/props/checker.png"), "checker");
        Assert.Equal((source.Width, source.Height), (rect[2], rect[3]));
        // Checked before the pixels, because a rectangle crossing the right edge would make the
        // row slices below run on into the next atlas row. Pixels take 4 bytes: with an atlas 64
        // wide and a rectangle at (2, 3), picture row 1 starts at byte ((3 + 1) * 64 + 2) * 4 =
        // 1032.
        Assert.True(rect[0] + rect[2] <= atlas.Width && rect[1] + rect[3] <= atlas.Height);
        // The atlas holds the picture's pixels at its rectangle.
        for (int y = 0; y < source.Height; y++)
            Assert.Equal(source.Pixels.AsSpan(y * source.Width * 4, source.Width * 4).ToArray(),
                atlas.Pixels.AsSpan(((rect[1] + y) * atlas.Width + rect[0]) * 4, source.Width * 4).ToArray());
    }

    public void Dispose() => _fx.Dispose();
}
