using Quillmere.Engine;
using Quillmere.Shell.Emulation;

namespace Quillmere.Client;

/// <summary>
/// Checks at start-up what would otherwise fail only later, half-way into a run: the writable
/// data folder must be a folder that can be written, and an application package that is a file
/// must be a zip archive. Each failure is one line for the user.
/// </summary>
internal static class StartupChecks
{
    /// <summary>Null when the folder can be written (it is created when missing), else why not.</summary>
    public static string? CheckWritableFolder(string path)
    {
        if (File.Exists(path))
            return $"the writable data folder '{path}' is a file, not a folder";
        string probe = Path.Combine(path, ".quillmere-write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(path);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the writable data folder '{path}' cannot be written (settings and downloads could not be kept): {e.Message}";
        }
    }

    /// <summary>
    /// Null when the package can be served: a folder, a readable zip file, or (for the default
    /// package only) nothing at all; else why not.
    /// </summary>
    public static string? CheckPackage(string path, bool givenOnTheCommandLine)
    {
        if (Directory.Exists(path))
            return null;
        if (!File.Exists(path))
            return givenOnTheCommandLine ? $"the application package '{path}' does not exist" : null;
        try
        {
            ApplicationPackage.Open(path).Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return e.Message.StartsWith("application package", StringComparison.Ordinal) ? e.Message : $"the application package '{path}' cannot be read: {e.Message}";
        }
    }
}
