namespace Quillmere.Engine.Bundles;

/// <summary>
/// The built-in resource folder of the application package: assets packed with the application
/// (the pack "BuiltinResources" beside the bundles) and addressed by their path below the
/// content's built-in folder, without extension, e.g. "materials/outline".
/// </summary>
public static class BuiltinResources
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal readonly object s_lock = new();
        internal Bundle? s_pack;
        internal string? s_failedPath;
        internal string? s_packPath;
    }

    private static State S => EngineHost.Current.BuiltinPack;

    public const string PackName = "BuiltinResources";



    /// <summary>The pack file; by default in the packaged read-only folder as it is configured now.</summary>
    public static string PackPath
    {
        get => S.s_packPath ?? Path.Combine(AppEnvironment.StreamingAssetsPath, PackName);
        set => S.s_packPath = value;
    }

    private static Bundle? Pack()
    {
        lock (S.s_lock)
        {
            if (S.s_pack is not null && !S.s_pack.IsUnloaded) return S.s_pack;
            string path = PackPath;
            S.s_pack = Bundle.FindLoaded(PackName);
            if (S.s_pack is not null) return S.s_pack;
            if (!File.Exists(path))
            {
                if (S.s_failedPath != path) EngineLog.Warning($"The built-in resource pack '{path}' is missing");
                S.s_failedPath = path;
                return null;
            }
            S.s_pack = Bundle.LoadFromFile(path);
            return S.s_pack;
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
}
