/*
 * Locates the repository by climbing from the test binaries until a folder holds Quillmere.slnx,
 * derives script folders from that root, and copies folder trees for tests.
 */
namespace Quillmere.Shell.Tests.Support;

/// <summary>Files of the repository the tests run from (the sample game's scripts).</summary>
public static class Repository
{
    /// <summary>
    /// The search runs once, during static initialization, so a failure reaches the caller wrapped
    /// in a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string SampleScripts => Path.Combine(Root, "game", "Brenlow", "Lua");

    public static string NetworkPluginScripts => Path.Combine(Root, "game", "Brenlow", "norvlink_lua_plugins", "Lua");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Quillmere.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies a folder tree.</summary>
    public static void CopyTree(string from, string to)
    {
        // Only files are enumerated, so a folder without files in it has no counterpart in the
        // copy.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
