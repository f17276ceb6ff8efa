using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

public static partial class Util
{
    /// <summary>
    /// The script form of the two overloads below: Lua has one number type, so two whole numbers ask for
    /// an integer in [min, max) and anything else for a float in [min, max].
    /// </summary>
    public static double Random(double min, double max)
    {
        static bool Whole(double v) => Math.Floor(v) == v && v >= int.MinValue && v <= int.MaxValue;
        return Whole(min) && Whole(max) ? Random((int)min, (int)max) : Random((float)min, (float)max);
    }

    /// <summary>A random integer in [min, max): max is never returned (min when the range is empty).</summary>
    [LuaHidden]
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random float in [min, max], both ends included.</summary>
    [LuaHidden]
    public static float Random(float min, float max)
    {
        // 2^24 + 1 equally spaced steps, so both ends can come up.
        const int Steps = 1 << 24;
        float t = System.Random.Shared.Next(Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }

    /// <summary>The descendant at the "/"-path below the object.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => EngineObject.IsMissing(go) ? null : Child(go!.Transform, subnode);

    /// <summary>The descendant at the "/"-path below the transform.</summary>
    public static SceneObject? Child(Transform? go, string subnode)
    {
        if (EngineObject.IsMissing(go))
            return null;
        return go!.Find(subnode)?.SceneObject;
    }

    /// <summary>The object at the "/"-path below the object's parent: a sibling or one of its descendants.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => EngineObject.IsMissing(go) ? null : Peer(go!.Transform, subnode);

    /// <summary>The object at the "/"-path below the transform's parent.</summary>
    public static SceneObject? Peer(Transform? go, string subnode)
    {
        if (EngineObject.IsMissing(go) || go!.Parent is not { } parent)
            return null;
        return parent.Find(subnode)?.SceneObject;
    }

    /// <summary>Destroys (at the end of the frame) every child's object, from the last child to the first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (EngineObject.IsMissing(go))
            return;
        for (int i = go!.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>The writable data folder.</summary>
    public static string DataPath => AppEnvironment.PersistentDataPath;

    /// <summary>Where packaged files are, as a file URL: the writable folder on a phone, the packaged folder elsewhere.</summary>
    public static string GetRelativePath() =>
        AppEnvironment.IsMobile ? FileUrl(AppEnvironment.PersistentDataPath) : FileUrl(AppEnvironment.StreamingAssetsPath) + "/";

    // "file:///" then the path with "/" separators; an absolute Unix path does not add a fourth slash.
    private static string FileUrl(string path) => "file:///" + path.Replace('\\', '/').TrimStart('/');

    /// <summary>0: the development checks of the editor do not apply to this client.</summary>
    public static int CheckRuntimeFile() => 0;

    public static void Log(string str) => EngineLog.Info(str);

    public static void LogWarning(string str) => EngineLog.Warning(str);

    public static void LogError(string str) => EngineLog.Error(str);

    /// <summary>Calls the script function module.func; none when the script host is not registered.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var host = LuaHelper.GetLuaManager();
        return host is null ? null : host.CallFunction(module + "." + func, args);
    }

    /// <summary>Adds a fresh component of kind T after destroying every one already on the object.</summary>
    [LuaHidden]
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (EngineObject.IsMissing(go))
            return null;
        foreach (var existing in go!.GetComponents<T>())
            EngineObject.Destroy(existing);
        return go.AddComponent<T>();
    }

    /// <summary>The component of kind T on the descendant at the path below an object, transform or component.</summary>
    [LuaHidden]
    public static T? Get<T>(EngineObject? go, string subnode) where T : class
    {
        Transform? root = go switch
        {
            SceneObject o when !o.IsDestroyed => o.Transform,
            Component c when !c.IsDestroyed => c.Transform,
            _ => null,
        };
        return root?.Find(subnode)?.SceneObject.GetComponent<T>();
    }
}
