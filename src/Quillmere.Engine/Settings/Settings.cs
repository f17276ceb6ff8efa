using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Engine;

/// <summary>
/// Persistent key-value settings: integers, floats and texts under exact keys, kept in one file
/// in the writable data folder. Changes are written soon after they happen (and on quit) by
/// replacing the file atomically, so a crash mid-write leaves the previous values intact.
/// </summary>
public static class Settings
{
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal readonly object Lock = new();
        internal Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
        internal string? _path;
        internal bool _loaded;
        internal bool _dirty;
        internal float _dirtySince;
    }

    private static State S => EngineHost.Current.Settings;

    public const string FileName = "settings.json";

    internal enum Kind { Int, Float, Text }

    internal readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);


    /// <summary>Seconds of real time a change may wait before it is written.</summary>
    public const float WriteDelay = 1f;

    /// <summary>The settings file (in the writable data folder unless set otherwise).</summary>
    public static string FilePath
    {
        get
        {
            lock (S.Lock) return S._path ??= Path.Combine(AppEnvironment.PersistentDataPath, FileName);
        }
    }

    /// <summary>Points the store at a file and forgets what was loaded; the file is read on first use.</summary>
    public static void UseFile(string path)
    {
        lock (S.Lock)
        {
            S._path = Path.GetFullPath(path);
            S._values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            S._loaded = false;
            S._dirty = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (S.Lock) return Find(key) is { Kind: Kind.Int } e ? (int)e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (S.Lock) return Find(key) is { Kind: Kind.Float } e ? (float)e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (S.Lock) return Find(key) is { Kind: Kind.Text } e ? e.Text ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? string.Empty));

    public static bool HasKey(string key)
    {
        lock (S.Lock) return Find(key) is not null;
    }

    public static void DeleteKey(string key)
    {
        lock (S.Lock)
        {
            EnsureLoaded();
            if (S._values.Remove(key)) MarkDirty();
        }
    }

    public static void DeleteAll()
    {
        lock (S.Lock)
        {
            EnsureLoaded();
            S._values.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (S.Lock)
        {
            if (!S._dirty) return;
            WriteFile();
        }
    }

    /// <summary>Called by the frame loop: writes changes that have waited long enough.</summary>
    internal static void SaveIfDue(float realTime)
    {
        lock (S.Lock)
        {
            if (S._dirty && realTime - S._dirtySince >= WriteDelay) WriteFile();
        }
    }

    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return S._values.TryGetValue(key, out var e) ? e : null;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Lock)
        {
            EnsureLoaded();
            // Storing the value a key already holds changes nothing to write (a game storing its
            // defaults at every start would otherwise rewrite the file each time).
            if (S._values.TryGetValue(key, out var held) && held == entry) return;
            S._values[key] = entry;
            MarkDirty();
        }
    }

    private static void MarkDirty()
    {
        if (!S._dirty) S._dirtySince = GameTime.RealTimeSinceStart;
        S._dirty = true;
    }

    /// <summary>A settings file larger than this is not read (a few hundred keys take a few kilobytes).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static void EnsureLoaded()
    {
        if (S._loaded) return;
        S._loaded = true;
        var path = FilePath;
        if (!File.Exists(path)) return;
        if (FileKind.ProblemReading(path, MaxFileBytes) is { } problem)
        {
            EngineLog.Warning("Settings file '{0}' could not be read (it {1}); starting with empty settings.", path, problem);
            S._values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            return;
        }
        try
        {
            // Duplicate keys are refused while parsing: the nodes would otherwise throw on first access.
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            if (root["values"] is not JsonObject values) throw new JsonException("\"values\" is missing");
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var (key, node) in values)
            {
                if (node is not JsonObject v) throw new JsonException($"value of \"{key}\" is not an object");
                if (v["int"] is JsonValue i) loaded[key] = new Entry(Kind.Int, i.GetValue<long>(), 0, null);
                else if (v["float"] is JsonValue f) loaded[key] = new Entry(Kind.Float, 0, f.GetValue<double>(), null);
                else if (v["text"] is JsonValue t) loaded[key] = new Entry(Kind.Text, 0, 0, t.GetValue<string>());
                else throw new JsonException($"value of \"{key}\" has no int, float or text");
            }
            S._values = loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // The file will be replaced by the next write; until then the settings read as empty.
            EngineLog.Warning("Settings file '{0}' could not be read ({1}); starting with empty settings.", path, e.Message);
            S._values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    private static void WriteFile()
    {
        var path = FilePath;
        var values = new JsonObject();
        foreach (var (key, e) in S._values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            values[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                Kind.Float => new JsonObject { ["float"] = e.Float },
                _ => new JsonObject { ["text"] = e.Text },
            };
        }
        var doc = new JsonObject { ["version"] = 1, ["values"] = values };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    doc.WriteTo(w);
                fs.Flush(flushToDisk: true);
            }
            // A rename replaces the old file in one step: readers see the old or the new file, never half of one.
            File.Move(tmp, path, overwrite: true);
            S._dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Settings could not be written to '{0}': {1}", path, e.Message);
            S._dirtySince = GameTime.RealTimeSinceStart;
        }
    }
}
