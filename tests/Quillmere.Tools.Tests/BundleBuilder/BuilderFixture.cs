/*
 * Gives a test its own copy of the fixture content to edit, an output folder and a headless
 * engine. The constructor copies the files, Build runs the builder from Content into Out, and Load
 * reads a built bundle back or throws. Write and ContentFile let a test change the copy between
 * builds. Dispose unloads the bundles before it deletes the folder.
 */
using Quillmere.BundleBuilder;
using Quillmere.Engine.Bundles;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>A copy of the fixture content and an output folder in a temporary place.</summary>
public sealed class BuilderFixture : IDisposable
{
    public static readonly string FixtureContent = Path.Combine(AppContext.BaseDirectory, "BundleBuilder", "Fixtures", "content");

    /// <summary>
    /// The random part keeps fixtures out of each other's folders, and the folder is new, so the
    /// copy below meets no existing file.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qm-builder-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string Out => Path.Combine(Root, "out");

    /// <summary>The engine the built bundles are loaded back into; each fixture has its own.</summary>
    public Quillmere.Engine.EngineHost Engine { get; } = Quillmere.Engine.EngineHost.CreateHeadless();

    public BuilderFixture()
    {
        foreach (var file in Directory.EnumerateFiles(FixtureContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Content, Path.GetRelativePath(FixtureContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Messages pile up over successive builds; clear the list to look at one build alone.
    /// </summary>
    public List<string> Progress { get; } = [];

    /// <summary>
    /// No builder object is kept between calls, so a second build has to find out from disk what is
    /// up to date.
    /// </summary>
    public BuildReport Build(bool force = false) =>
        new ContentBuilder(new BuildOptions(Content, Out) { Force = force, Progress = Progress.Add }).Build();

    public string ContentFile(string relative) => Path.Combine(Content, relative.Replace('/', Path.DirectorySeparatorChar));

    public void Write(string relative, string text)
    {
        string path = ContentFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every output file with its bytes, to show that a failed build changed nothing.</summary>
    public Dictionary<string, byte[]> Snapshot() => !Directory.Exists(Out) ? [] :
        Directory.EnumerateFiles(Out, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Out, f), File.ReadAllBytes);

    public Bundle Load(string bundleName) => Bundle.LoadFromFile(ContentBuilder.BundlePath(Out, bundleName))
        ?? throw new InvalidOperationException($"bundle {bundleName} did not load");

    public void Dispose()
    {
        Engine.Bundles.UnloadAll(true);
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
