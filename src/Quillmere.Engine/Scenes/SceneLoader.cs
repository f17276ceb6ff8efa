using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Engine;

/// <summary>A loaded scene: its name and its position in the scene list (-1 for scenes from other sources).</summary>
public sealed record SceneInfo(string Name, int BuildIndex, string Source);

/// <summary>Supplies scenes that are not in the scene list, such as streamed-scene bundles.</summary>
public interface ISceneSource
{
    bool TryGetScene(string name, out SceneDocument document);
}

/// <summary>
/// Loads scenes by build index or name. The scene list is a folder with "scenes.json" naming the
/// scenes in build order; scene N is the file "&lt;name&gt;.scene.json" beside it. A requested load
/// happens at the end of the current frame: every object not kept across loads is destroyed,
/// the new scene is built, and <see cref="SceneLoaded"/> fires with its build index.
/// </summary>
public static class SceneLoader
{
    public const string CatalogFileName = "scenes.json";
    public const string SceneFileSuffix = ".scene.json";

    private static readonly List<string> BuildList = new();
    private static readonly List<ISceneSource> Sources = new();
    private static string _folder = string.Empty;
    private static (string? Name, int Index)? _pending;

    /// <summary>Raised after a scene has been built, on the main thread.</summary>
    public static event Action<SceneInfo>? SceneLoaded;

    public static SceneInfo? ActiveScene { get; private set; }

    public static IReadOnlyList<string> BuildScenes => BuildList;

    /// <summary>Reads the scene list of a folder. Errors name the file.</summary>
    public static void UseCatalog(string folder)
    {
        var path = Path.Combine(folder, CatalogFileName);
        BuildList.Clear();
        _folder = Path.GetFullPath(folder);
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(path), documentOptions: SceneReader.Options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{path}: cannot read the scene list: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{path}: line {(e.LineNumber ?? 0) + 1}: not valid JSON ({SceneReader.FirstSentence(e.Message)})", e);
        }
        if (root?["scenes"] is not JsonArray scenes || scenes.Any(s => s is not JsonValue v || !v.TryGetValue<string>(out _)))
            throw new SceneDataException($"{path}: \"scenes\" must be an array of scene names");
        foreach (var s in scenes) BuildList.Add(s!.GetValue<string>());
    }

    public static void AddSource(ISceneSource source)
    {
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    public static void RemoveSource(ISceneSource source) => Sources.Remove(source);

    /// <summary>Asks for a scene load at the end of this frame.</summary>
    public static void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list has {BuildList.Count} scenes.");
        _pending = (null, buildIndex);
    }

    /// <summary>
    /// Asks for a scene load by name at the end of this frame: the scene list first, then the
    /// added sources, then the scenes of the loaded streamed-scene bundles.
    /// </summary>
    public static void Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _pending = (name, -1);
    }

    /// <summary>Loads a scene immediately. Throws <see cref="SceneDataException"/> for missing or malformed data.</summary>
    public static SceneInfo LoadNow(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)BuildList.Count)
            throw new SceneDataException($"There is no scene with build index {buildIndex} (the scene list has {BuildList.Count}).");
        var name = BuildList[buildIndex];
        var doc = SceneReader.ReadFile(Path.Combine(_folder, name + SceneFileSuffix));
        return Activate(doc, name, buildIndex);
    }

    public static SceneInfo LoadNow(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index >= 0) return LoadNow(index);
        foreach (var source in Sources)
            if (source.TryGetScene(name, out var doc)) return Activate(doc, name, -1);
        if (StreamedSceneBundles.Instance.TryGetScene(name, out var streamed)) return Activate(streamed, name, -1);
        throw new SceneDataException($"There is no scene named '{name}' in the scene list or a loaded scene bundle.");
    }

    /// <summary>Loads a scene from data directly (tests, tools).</summary>
    public static SceneInfo LoadNow(SceneDocument doc, int buildIndex = -1) => Activate(doc, doc.Name, buildIndex);

    private static SceneInfo Activate(SceneDocument doc, string name, int buildIndex)
    {
        World.ClearForSceneLoad();
        SceneBuilder.Build(doc);
        var info = new SceneInfo(name, buildIndex, doc.Source);
        ActiveScene = info;
        SceneLoaded?.Invoke(info);
        return info;
    }

    /// <summary>Frame loop: performs a requested load after the frame's teardown.</summary>
    internal static void RunPendingLoad()
    {
        if (_pending is not { } p) return;
        _pending = null;
        try
        {
            if (p.Name is null) LoadNow(p.Index);
            else LoadNow(p.Name);
        }
        catch (SceneDataException e)
        {
            EngineLog.Error("Scene load failed: {0}", e.Message);
        }
    }

    internal static void Reset()
    {
        _pending = null;
        ActiveScene = null;
        SceneLoaded = null;
        Sources.Clear();
    }
}
