namespace Quillmere.Engine.Bundles;

/// <summary>Where the bundle code writes its messages.</summary>
internal static class BundleLog
{
    public static Action<string>? ErrorSink { get; set; }
    public static Action<string>? WarningSink { get; set; }

    public static void Error(string message) => (ErrorSink ?? Console.Error.WriteLine)(message);
    public static void Warning(string message) => (WarningSink ?? Console.Error.WriteLine)(message);
}
