using System.Numerics;
using Brenlow;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Lua.Native;

namespace Quillmere.Shell;

public static partial class LuaHelper
{
    // ---- managers ----

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => ShellHost.Current.Managers.Sound;

    public static LuaManager? GetLuaManager() => ShellHost.Current.Managers.Lua;

    public static SDKManager? GetSDKManager() => ShellHost.Current.Managers.Sdk;

    public static GameManager? GetGameManager() => ShellHost.Current.Managers.Game;

    /// <summary>The character loader's singleton, created on first use.</summary>
    public static Brenlow.CharacterLoader GetCharacterLoader() => Brenlow.CharacterLoader.Instance;

    // ---- callbacks ----

    /// <summary>Calls the function with the bytes as a Lua string, then logs the byte count.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        int length = data?.Length ?? 0;
        if (!LuaRef.IsNone(func))
        {
            int top = func!.Begin();
            LuaApi.PushBytes(func.State.Handle, data ?? []);
            if (func.FinishReported(top, 1, 0))
                func.State.SetTop(top);
        }
        EngineLog.Warning("OnCallLuaFunc length:>>" + length);
    }

    /// <summary>Logs the text and its length, then calls the function with the text.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        data ??= string.Empty;
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (!LuaRef.IsNone(func))
            func!.TryCall(data);
    }

    // ---- components by class name ----

    /// <summary>The first component of the named class on the object or its descendants, inactive ones included.</summary>
    public static Component? GetComponentInChildren(SceneObject? obj, string classname)
    {
        var type = GetType(classname);
        if (type is null || EngineObject.IsMissing(obj))
            return null;
        return FirstInTree(obj!, type);
    }

    private static Component? FirstInTree(SceneObject obj, Type type)
    {
        var own = obj.GetComponent(type);
        if (own is not null)
            return own;
        foreach (var child in obj.Transform.Children)
        {
            var hit = FirstInTree(child.SceneObject, type);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>
    /// Adds a component of the named class (full name, or the short name of a component class, as
    /// <see cref="GetComponent"/> takes them); none for a missing object.
    /// </summary>
    /// <exception cref="ArgumentException">No class of that name.</exception>
    public static Component? AddComponent(SceneObject? obj, string classname)
    {
        if (EngineObject.IsMissing(obj))
            return null;
        var type = GetType(classname)
                   ?? (ComponentRegistry.TryGetType(classname ?? string.Empty, out var component) ? component : null)
                   ?? throw new ArgumentException($"AddComponent: there is no class named '{classname}'", nameof(classname));
        var added = obj!.AddComponent(type);
        // Remembered so that a restart of the scripts removes what they added.
        ShellHost.Current.Managers.Lua?.RememberScriptComponent(added);
        return added;
    }

    /// <summary>The object's first component whose class has that name (short or full); none for a missing object.</summary>
    public static Component? GetComponent(SceneObject? obj, string classname)
    {
        if (EngineObject.IsMissing(obj))
            return null;
        foreach (var component in obj!.Components)
        {
            var type = component.GetType();
            if (!component.IsDestroyed && (type.Name == classname || type.FullName == classname))
                return component;
        }
        return null;
    }

    // ---- camera and transforms ----

    /// <summary>
    /// Whether the point falls inside the main camera's view rectangle: 0 ≤ x &lt; 1 and 0 ≤ y &lt; 1 in
    /// viewport coordinates. Depth is not tested, so a point behind the camera can answer true.
    /// </summary>
    public static bool IsInCamera(float x, float y, float z)
    {
        var camera = GetLuaManager()?.MainCamera;
        if (EngineObject.IsMissing(camera))
            return false;
        var viewport = ViewportProjection.WorldToViewport(camera!, new Vector3(x, y, z));
        return viewport.X >= 0f && viewport.X < 1f && viewport.Y >= 0f && viewport.Y < 1f;
    }

    /// <summary>The descendant named (or at the path) <paramref name="name"/>; at every level a direct hit wins over a deeper one.</summary>
    public static Transform? GetChild(Transform? trans, string name)
    {
        if (EngineObject.IsMissing(trans))
            return null;
        var direct = trans!.Find(name);
        if (direct is not null)
            return direct;
        foreach (var child in trans.Children)
        {
            var hit = GetChild(child, name);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>Sets the local scale of every direct child; deeper descendants keep theirs.</summary>
    public static void SetChildScale(Transform? trans, float x, float y, float z)
    {
        if (EngineObject.IsMissing(trans))
            return;
        var scale = new Vector3(x, y, z);
        foreach (var child in trans!.Children)
            child.LocalScale = scale;
    }
}
