namespace Quillmere.BundleBuilder;

/// <summary>A source that cannot be built. <see cref="SourcePath"/> is relative to the content folder.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string sourcePath, string problem, Exception? inner = null)
        : base($"{sourcePath}: {problem}", inner)
    {
        SourcePath = sourcePath;
        Problem = problem;
    }

    public string SourcePath { get; }
    public string Problem { get; }
}
