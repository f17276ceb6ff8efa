namespace Quillmere.Engine.Bundles;

/// <summary>
/// The built-in resource folder of the application package: assets packed with the application
/// (the pack "BuiltinResources" beside the bundles) and addressed by their path below the
/// content's built-in folder, without extension, e.g. "materials/outline".
/// </summary>
public static class BuiltinResources
{
    public const string PackName = "BuiltinResources";

    private static readonly object s_lock = new();
    private static Bundle? s_pack;
    private static string? s_failedPath;

    private static string? s_packPath;

    /// <summary>The pack file; by default in the packaged read-only folder as it is configured now.</summary>
    public static string PackPath
    {
        get => s_packPath ?? Path.Combine(AppEnvironment.StreamingAssetsPath, PackName);
        set => s_packPath = value;
    }

    private static Bundle? Pack()
    {
        lock (s_lock)
        {
            if (s_pack is not null && !s_pack.IsUnloaded) return s_pack;
            string path = PackPath;
            s_pack = Bundle.FindLoaded(PackName);
            if (s_pack is not null) return s_pack;
            if (!File.Exists(path))
            {
                if (s_failedPath != path) EngineLog.Warning($"The built-in resource pack '{path}' is missing");
                s_failedPath = path;
                return null;
            }
            s_pack = Bundle.LoadFromFile(path);
            return s_pack;
        }
    }

    /// <summary>Normalises a path: "/" separators, lower case, no leading "/", no extension.</summary>
    public static string Normalize(string path)
    {
        string p = path.Replace('\\', '/').Trim('/').ToLowerInvariant();
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        return dot > slash + 1 ? p[..dot] : p;
    }

    /// <summary>The asset of type T at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class => Pack()?.LoadAsset<T>(Normalize(path));

    public static object? Load(string path, Type type) => Pack()?.LoadAsset(Normalize(path), type);

    /// <summary>Every asset of type T at <paramref name="path"/> or in the folder <paramref name="path"/>.</summary>
    public static T[] LoadAll<T>(string path) where T : class
    {
        var pack = Pack();
        if (pack is null) return [];
        string p = Normalize(path);
        var names = pack.GetAllAssetNames().Where(n => p.Length == 0 || n == p || n.StartsWith(p + "/", StringComparison.Ordinal));
        return names.Select(n => pack.LoadAsset<T>(n)).OfType<T>().ToArray();
    }

    /// <summary>Forgets the opened pack (after the pack file was replaced, and between tests).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_pack?.Unload(false);
            s_pack = null;
            s_failedPath = null;
            s_packPath = null;
        }
    }
}
