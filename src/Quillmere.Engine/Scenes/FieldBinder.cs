/*
 * Writes JSON values into the public members of a component through reflection. Apply takes the
 * fields one by one: FindMember picks the member, Convert turns the node into that member's type,
 * and the result is assigned. Convert calls itself for nullables, arrays and lists, and relies on
 * small readers that throw FormatException when a node has the wrong shape. Scene references go
 * through the caller's resolveRef, assets through the static AssetResolver. Apply rewraps
 * conversion and setter failures as SceneDataException, so the message names the component and the
 * field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Quillmere.Engine;

/// <summary>
/// Sets public fields and settable properties of components from data. Supported values:
/// numbers, booleans, texts, enums (name or number), vectors and quaternions as number arrays
/// (a quaternion may be three Euler angles), colours as arrays or "#RRGGBB[AA]", rectangles,
/// arrays and lists of those, scene objects and components by path (<c>{"ref": "Root/Child"}</c>)
/// and assets (<c>{"asset": "bundle/name"}</c>) through <see cref="AssetResolver"/>; a mixer group
/// is its mixer asset and its name (<c>{"asset": "BuiltinResources:audio/gamemixer", "group": "Music"}</c>).
/// </summary>
public static class FieldBinder
{
    /// <summary>Resolves an asset reference to an object of the wanted type, or null when missing.</summary>
    public static Func<string, Type, object?>? AssetResolver { get; set; } = Bundles.Bundle.ResolveForSceneData;

    /// <summary>Applies every field of <paramref name="fields"/>; object references are resolved by <paramref name="resolveRef"/>.</summary>
    public static void Apply(Component target, JsonObject fields, string where, Func<string, Type, object?> resolveRef)
    {
        var type = target.GetType();
        // Members are set in document order, so a property setter sees the fields listed before it
        // already assigned. An exception ends the loop and leaves those earlier values in place.
        foreach (var (name, value) in fields)
        {
            var member = FindMember(type, name)
                ?? throw new SceneDataException($"{where}: {type.Name} has no public field or settable property \"{name}\"");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? converted;
            // The filter covers bad shapes, overflowing casts and unresolved references from
            // Convert. They must become SceneDataException because SceneLoader.RunPendingLoad
            // catches only that type and logs it.
            try { converted = Convert(value, memberType, resolveRef); }
            catch (Exception e) when (e is FormatException or InvalidCastException or InvalidOperationException or OverflowException)
            {
                throw new SceneDataException($"{where}.{name}: {e.Message}", e);
            }
            try
            {
                // Reflection wraps whatever a property setter throws in TargetInvocationException,
                // so the catch below reports the inner exception, whose message says what the
                // setter refused.
                if (member is FieldInfo fi) fi.SetValue(target, converted);
                else ((PropertyInfo)member).SetValue(target, converted);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new SceneDataException($"{where}.{name}: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    /// <summary>
    /// Names match by exact case, fields before properties, inherited public members included. A
    /// readonly field or a property without a public setter does not qualify, and the null result
    /// makes Apply reject the name.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { IsInitOnly: false } f) return f;
        if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic) return p;
        return null;
    }

    /// <summary>
    /// The first matching case returns, so special cases must stay above general ones. A null
    /// result is a value to assign, not a failure; data that does not fit the type throws.
    /// </summary>
    public static object? Convert(JsonNode? node, Type type, Func<string, Type, object?> resolveRef)
    {
        // Unwrapping first lets the type tests below see int rather than int?, and makes null
        // acceptable for a nullable value type before the null check refuses it.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return node is null ? null : Convert(node, underlying, resolveRef);
        if (node is null)
        {
            if (type.IsValueType) throw new FormatException($"null is not a value of {type.Name}");
            return null;
        }

        if (type == typeof(string)) return Scalar<string>(node, "a string");
        if (type == typeof(bool)) return Scalar<bool>(node, "true or false");
        // The integer cases read a double, then cast: the fraction is dropped and a value out of
        // range throws OverflowException. For an int, 2.9 gives 2 and 3000000000 throws; for a
        // byte, 255 passes and 256 throws.
        if (type == typeof(int)) return checked((int)Number(node));
        if (type == typeof(long)) return checked((long)Number(node));
        if (type == typeof(float)) return Float(node);
        if (type == typeof(double)) return Number(node);
        if (type == typeof(byte)) return checked((byte)Number(node));
        if (type.IsEnum) return EnumValue(node, type);
        if (type == typeof(Vector2)) { var a = Numbers(node, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Numbers(node, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Numbers(node, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Rect)) { var a = Numbers(node, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion))
        {
            // The element count selects the meaning: three numbers are Euler angles, four are x,
            // y, z, w. Four numbers are normalized, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            if (node is JsonArray { Count: 3 }) { var e = Numbers(node, 3); return Rotations.FromEuler(e[0], e[1], e[2]); }
            var q = Numbers(node, 4);
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        if (type == typeof(Color))
        {
            if (node is JsonValue v && v.TryGetValue<string>(out var hex))
                return Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"\"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            if (node is JsonArray { Count: 3 }) { var c3 = Numbers(node, 3); return new Color(c3[0], c3[1], c3[2]); }
            var c4 = Numbers(node, 4);
            return new Color(c4[0], c4[1], c4[2], c4[3]);
        }
        // This must come before the general object case, which would look up "asset" alone and
        // ignore "group". An object without a text "group" goes on to that case.
        if (type == typeof(Audio.AudioMixerGroup) && node is JsonObject groupRef && groupRef["group"] is JsonValue gv && gv.TryGetValue<string>(out var groupName))
        {
            // A mixer group: the mixer asset and the group's name or path, {"asset": "...", "group": "Music"}.
            // Sound routing is not worth a scene that fails to load: a missing mixer or group leaves the source unrouted.
            string mixerAddress = groupRef["asset"] is JsonValue mv && mv.TryGetValue<string>(out var m) ? m : "";
            // With no resolver installed the mixer counts as missing and only a warning follows,
            // whereas the plain asset case below throws.
            var mixer = AssetResolver?.Invoke(mixerAddress, typeof(Audio.AudioMixer)) as Audio.AudioMixer;
            if (mixer?.FindGroup(groupName) is { } group) return group;
            EngineLog.Warning("Mixer group \"{0}\" of \"{1}\" was not found; the source plays without a group.", groupName, mixerAddress);
            return null;
        }
        // When both keys are present "ref" wins. An object with neither as a text reaches the
        // FormatException at the end.
        if (node is JsonObject refObj)
        {
            if (refObj["ref"] is JsonValue r && r.TryGetValue<string>(out var path))
                return resolveRef(path, type) ?? throw new InvalidOperationException($"no {type.Name} at \"{path}\"");
            if (refObj["asset"] is JsonValue av && av.TryGetValue<string>(out var asset))
            {
                var resolver = AssetResolver ?? throw new InvalidOperationException($"asset \"{asset}\" cannot be resolved: no asset resolver is installed");
                return resolver(asset, type) ?? throw new InvalidOperationException($"asset \"{asset}\" ({type.Name}) was not found");
            }
        }
        // Elements convert recursively, so an array may hold references or further arrays. A null
        // element is kept for a reference type and refused for a plain value type.
        if (type.IsArray && node is JsonArray arr)
        {
            var elem = type.GetElementType()!;
            var result = Array.CreateInstance(elem, arr.Count);
            for (int i = 0; i < arr.Count; i++) result.SetValue(Convert(arr[i], elem, resolveRef), i);
            return result;
        }
        // The member must be declared as List<T> itself; an interface such as IList<T> does not
        // match. A new list is assigned, so defaults in the component's own list are replaced, not
        // appended to.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && node is JsonArray list)
        {
            var elem = type.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) result.Add(Convert(item, elem, resolveRef));
            return result;
        }
        throw new FormatException($"cannot set a {type.Name} from {node.ToJsonString()}");
    }

    private static T Scalar<T>(JsonNode node, string what)
        => node is JsonValue v && v.TryGetValue<T>(out var value) ? value : throw new FormatException($"{node.ToJsonString()} is not {what}");

    private static double Number(JsonNode node)
    {
        if (node is not JsonValue v || !v.TryGetValue<double>(out var d)) throw new FormatException($"{node.ToJsonString()} is not a number");
        // JSON has no infinity; a literal too large to hold is a broken file, not a value.
        if (!double.IsFinite(d)) throw new FormatException($"{node.ToJsonString()} is not a finite number");
        return d;
    }

    /// <summary>
    /// The check comes after narrowing because a finite double can still exceed float: 1e39 passes
    /// Number but becomes infinity here.
    /// </summary>
    private static float Float(JsonNode node)
    {
        var f = (float)Number(node);
        return float.IsFinite(f) ? f : throw new FormatException($"{node.ToJsonString()} is too large for a float");
    }

    private static float[] Numbers(JsonNode node, int count)
    {
        if (node is not JsonArray a || a.Count != count) throw new FormatException($"{node.ToJsonString()} is not an array of {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = Float(a[i]!);
        return r;
    }

    /// <summary>
    /// Names match by exact case. Numbers are not checked against the declared members, so a
    /// combined flags value such as 3 for 1 and 2 is accepted.
    /// </summary>
    private static object EnumValue(JsonNode node, Type type)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
            return Enum.TryParse(type, s, ignoreCase: false, out var e) ? e! : throw new FormatException($"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        return Enum.ToObject(type, (long)Number(node));
    }
}
