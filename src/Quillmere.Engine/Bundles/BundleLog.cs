namespace Quillmere.Engine.Bundles;

/// <summary>Where the bundle code writes its messages (the engine log; callable from any thread).</summary>
internal static class BundleLog
{
    public static void Error(string message) => EngineLog.Error(message);
    public static void Warning(string message) => EngineLog.Warning(message);
}
