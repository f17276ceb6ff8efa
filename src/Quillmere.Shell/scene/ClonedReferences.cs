/*
 * Rewrites the reference fields of a freshly cloned component through the clone map. Remap takes
 * the field list for the component's runtime type from a cache that Find fills by reflection, so
 * later clones of that type skip the scan, then replaces single references and array elements on
 * the copy.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// Points a cloned component's object references (fields holding scene objects, components or
/// their arrays) at the copies made in the same clone, so a copy never drives its source tree.
/// </summary>
internal static class ClonedReferences
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component copy, CloneMap map)
    {
        foreach (var f in Fields.GetOrAdd(copy.GetType(), Find))
        {
            var value = f.GetValue(copy);
            if (value is EngineObject single) f.SetValue(copy, map.Remap(single));
            else if (value is Array array)
            {
                // Elements are changed in a new array, so one still shared with the source is left
                // alone.
                var fresh = (Array)array.Clone();
                for (int i = 0; i < fresh.Length; i++)
                    if (fresh.GetValue(i) is EngineObject o) fresh.SetValue(map.Remap(o), i);
                f.SetValue(copy, fresh);
            }
        }
    }

    private static FieldInfo[] Find(Type type)
    {
        var list = new List<FieldInfo>();
        // Reflection omits private fields of base classes, so each level is read separately; the
        // walk ends before Component's own fields.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                var ft = f.FieldType;
                bool objectRef = (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft));
                bool objectArray = ft.IsArray && (typeof(SceneObject).IsAssignableFrom(ft.GetElementType()!) || typeof(Component).IsAssignableFrom(ft.GetElementType()!));
                if (objectRef || objectArray) list.Add(f);
            }
        return list.ToArray();
    }
}
