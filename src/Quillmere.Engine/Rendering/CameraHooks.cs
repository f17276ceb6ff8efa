/*
 * Finds by reflection which camera hooks a type declares below Behaviour, and caches the answer
 * per type so that later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Engine.Rendering;

/// <summary>Which camera hooks a behaviour type overrides, so a camera only calls those.</summary>
internal readonly record struct CameraHooks(bool BeforeDraw, bool PostProcess, bool AfterDraw)
{
    private static readonly ConcurrentDictionary<Type, CameraHooks> Cache = new();

    public bool Any => BeforeDraw || PostProcess || AfterDraw;

    public static CameraHooks Of(Type type) => Cache.GetOrAdd(type, static t => new CameraHooks(
        Overrides(t, "OnBeforeCameraDraw"),
        Overrides(t, "OnPostProcess"),
        Overrides(t, "OnAfterCameraDraw")));

    private static bool Overrides(Type type, string name)
    {
        // DeclaredOnly limits each step to one class, and stopping at Behaviour keeps its own
        // declarations from counting; a hook declared in an intermediate base class still does.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            if (t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null)
                return true;
        return false;
    }
}
