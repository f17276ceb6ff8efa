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
    /// <summary>What one host keeps of this (see <see cref="EngineHost"/>).</summary>
    internal sealed class State
    {
        internal readonly List<string> BuildList = new();
        internal readonly List<ISceneSource> Sources = new();
        internal string _folder = string.Empty;
        internal (string? Name, int Index)? _pending;
        internal Action<SceneInfo>? _sceneLoaded;
        internal SceneInfo? _activeScene;

        /// <summary>Scenes built so far (the start scene is the first).</summary>
        internal int BuiltCount;
    }

    private static State S => EngineHost.Current.Scenes;

    public const string CatalogFileName = "scenes.json";
    public const string SceneFileSuffix = ".scene.json";



    /// <summary>Raised after a scene has been built, on the main thread.</summary>
    public static event Action<SceneInfo>? SceneLoaded
    {
        add => S._sceneLoaded += value;
        remove => S._sceneLoaded -= value;
    }

    public static SceneInfo? ActiveScene => S._activeScene;

    public static IReadOnlyList<string> BuildScenes => S.BuildList;


    /// <summary>Reads the scene list of a folder. Errors name the file.</summary>
    public static void UseCatalog(string folder)
    {
        var path = Path.Combine(folder, CatalogFileName);
        S.BuildList.Clear();
        S._folder = Path.GetFullPath(folder);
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
        foreach (var s in scenes) S.BuildList.Add(s!.GetValue<string>());
    }

    public static void AddSource(ISceneSource source)
    {
        if (!S.Sources.Contains(source)) S.Sources.Add(source);
    }

    public static void RemoveSource(ISceneSource source) => S.Sources.Remove(source);

    /// <summary>Asks for a scene load at the end of this frame.</summary>
    public static void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)S.BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list has {S.BuildList.Count} scenes.");
        S._pending = (null, buildIndex);
    }

    /// <summary>
    /// Asks for a scene load by name at the end of this frame: the scene list first, then the
    /// added sources, then the scenes of the loaded streamed-scene bundles.
    /// </summary>
    public static void Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        S._pending = (name, -1);
    }

    /// <summary>Loads a scene immediately. Throws <see cref="SceneDataException"/> for missing or malformed data.</summary>
    public static SceneInfo LoadNow(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)S.BuildList.Count)
            throw new SceneDataException($"There is no scene with build index {buildIndex} (the scene list has {S.BuildList.Count}).");
        var name = S.BuildList[buildIndex];
        var doc = SceneReader.ReadFile(Path.Combine(S._folder, name + SceneFileSuffix));
        return Activate(doc, name, buildIndex);
    }

    public static SceneInfo LoadNow(string name)
    {
        int index = S.BuildList.IndexOf(name);
        if (index >= 0) return LoadNow(index);
        foreach (var source in S.Sources)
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
        S._activeScene = info;
        S.BuiltCount++;
        S._sceneLoaded?.Invoke(info);
        return info;
    }

    /// <summary>Frame loop: performs a requested load after the frame's teardown.</summary>
    internal static void RunPendingLoad()
    {
        if (S._pending is not { } p) return;
        S._pending = null;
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
}
