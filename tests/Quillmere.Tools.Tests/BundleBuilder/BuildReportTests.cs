/*
 * Checks the build report in two ways: as the HTML page that the command line writes for the
 * sample content, and as the rows and markup made from a report of two successive builds. The
 * first test takes the bundle names from the manifest that was just built and looks for each in
 * the page, so new sample content needs no change here. Both tests write into the temporary
 * folders of a fixture, which are removed on disposal.
 */
using System.Text.RegularExpressions;
using Quillmere.BundleBuilder;
using Quillmere.Engine.Bundles;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>The builder's HTML report: every bundle, sizes, assets, the graph, and the changes between builds.</summary>
[Collection("engine")]
public sealed partial class BuildReportTests : IDisposable
{
    private readonly BuilderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Quillmere.slnx; when the
    /// tests run outside the repository, the climb ends in the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root");
    }

    /// <summary>
    /// Finds src or href whose quoted value does not start with #: href="#b-ui-main" passes,
    /// href="style.css" is caught.
    /// </summary>
    [GeneratedRegex("""(?:src|href)\s*=\s*["'](?!#)""", RegexOptions.IgnoreCase)]
    private static partial Regex OutsideReference();

    [Fact]
    public void The_report_of_the_sample_content_lists_every_bundle_and_needs_no_other_file()
    {
        string report = Path.Combine(_fx.Root, "reports", "build.html");
        var stdout = new StringWriter();
        int code = BuilderCommand.Run(["build", Path.Combine(RepositoryRoot(), "game", "content"), "--out", _fx.Out, "--report", report], stdout, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Contains("build report: " + report, stdout.ToString(), StringComparison.Ordinal);
        string html = File.ReadAllText(report);
        using var manifestBundle = new BundleHandle(Bundle.LoadFromFile(Path.Combine(_fx.Out, BundleFormat.ManifestBundleName))!);
        var names = manifestBundle.Bundle.LoadAsset<BundleManifest>(BundleFormat.ManifestAssetName)!.GetAllBundleNames();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            // Slashes become dashes in the anchor, so ui/main is linked as #b-ui-main.
            Assert.Contains($"<a href=\"#b-{name.Replace('/', '-')}\"><code>{name}</code></a>", html, StringComparison.Ordinal);
            // Graph labels hold at most 30 characters: a longer name is cut to 29 and an ellipsis.
            Assert.Contains($">{(name.Length > 30 ? name[..29] + "…" : name)}</text>", html, StringComparison.Ordinal);
        }
        Assert.Contains("This is the first build", html, StringComparison.Ordinal);
        Assert.DoesNotMatch(OutsideReference(), html.Replace("xmlns=\"http://www.w3.org/2000/svg\"", "", StringComparison.Ordinal));
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<link", html, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Changes_since_the_previous_build_are_listed_per_bundle_and_asset()
    {
        // This build is the baseline; without it the second report would have nothing to compare
        // with.
        _fx.Build();
        _fx.Write("data/notes/extra.txt", "new note");
        // With its sound gone the bundle sfx/ui/click drops out of the build, yet it must still
        // get a row, marked as removed.
        File.Delete(_fx.ContentFile("sfx/ui/click/click.wav"));
        var report = _fx.Build();

        var rows = BuildReportPage.Rows(report).ToDictionary(r => r.Name);
        Assert.Equal(BuildReportPage.Change.Rebuilt, rows["data/notes"].Change);
        Assert.Equal(["extra"], rows["data/notes"].AssetsAdded);
        Assert.True(rows["data/notes"].Size > rows["data/notes"].PreviousSize);
        Assert.Equal(BuildReportPage.Change.Removed, rows["sfx/ui/click"].Change);
        Assert.Equal(BuildReportPage.Change.Unchanged, rows["model/crate"].Change);
        Assert.Contains(rows["model/crate"].Assets, a => a.Name == "crate" && a.Size > 0);

        string html = BuildReportPage.Render(report);
        Assert.Contains("<td><code>data/notes</code></td><td class=\"Rebuilt\">rebuilt</td>", html, StringComparison.Ordinal);
        Assert.Contains("+extra", html, StringComparison.Ordinal);
        Assert.Contains("<td><code>sfx/ui/click</code></td><td class=\"Removed\">removed</td>", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lets a using declaration unload the bundle when the test ends, even after a failed
    /// assertion.
    /// </summary>
    private sealed class BundleHandle(Bundle bundle) : IDisposable
    {
        public Bundle Bundle { get; } = bundle;
        public void Dispose() => Bundle.Unload(true);
    }
}
