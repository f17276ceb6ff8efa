using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Support;

/// <summary>
/// Temporary application folders (data, packaged, writable, package) configured as the running
/// application's for the life of the object; writes files into them by relative path.
/// </summary>
public sealed class TestFolders : IDisposable
{
    public TestFolders(AppPlatform platform = AppPlatform.Desktop, int pointerSize = 8)
    {
        Root = Directory.CreateTempSubdirectory("quillmere-").FullName;
        Data = Path.Combine(Root, "data");
        Streaming = Path.Combine(Root, "streaming");
        Persistent = Path.Combine(Root, "persistent");
        Package = Path.Combine(Root, "package");
        foreach (var dir in new[] { Data, Streaming, Persistent })
            Directory.CreateDirectory(dir);
        AppEnvironment.Configure(Data, Streaming, Persistent, platform, pointerSize, Package);
    }

    public string Root { get; }
    public string Data { get; }
    public string Streaming { get; }
    public string Persistent { get; }
    public string Package { get; }

    /// <summary>Writes text to root-relative "/"-path and returns the full path.</summary>
    public string Write(string relativePath, string text)
    {
        string full = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        AppEnvironment.Configure("game");
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a dying worker: the temp folder is cleaned up by the system.
        }
    }
}
