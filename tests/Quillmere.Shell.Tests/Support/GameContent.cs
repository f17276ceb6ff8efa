using Quillmere.BundleBuilder;

namespace Quillmere.Shell.Tests.Support;

/// <summary>
/// The sample game's content (game/content) built once per test run by the real builder into a
/// temporary packaged folder, for boots that need a real manifest and the common shaders.
/// </summary>
public static class GameContent
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A packaged read-only folder holding the manifest bundle and every game bundle.</summary>
    public static string StreamingAssets => Built.Value;

    private static string Build()
    {
        var output = Path.Combine(Path.GetTempPath(), "qm-game-content-" + Environment.ProcessId);
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        new ContentBuilder(new BuildOptions(Path.Combine(Repository.Root, "game", "content"), output)).Build();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        };
        return output;
    }
}
